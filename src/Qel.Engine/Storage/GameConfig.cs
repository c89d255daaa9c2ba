using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Qel.Engine.Storage;

/// <summary>
/// The settings that ship with the game (server address, links, version), read from a flat JSON object of
/// strings, each overridable by an environment variable named <see cref="EnvName"/> of its key.
/// </summary>
/// <remarks>
/// A set, non-empty environment variable wins over the file, so a tester can point the game at another server
/// with <c>QEL_WEBSITE_PATH=http://host:port</c> without touching the shipped file. The environment is read on
/// every lookup.
/// </remarks>
public sealed class GameConfig
{
    private const string EnvPrefix = "QEL_";

    private readonly Dictionary<string, string> defaults;
    private readonly Func<string, string?> env;

    /// <param name="defaults">The values from the shipped file.</param>
    /// <param name="env">Reads an environment variable; defaults to the process environment.</param>
    public GameConfig(IReadOnlyDictionary<string, string> defaults, Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        this.defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            this.defaults[key] = value ?? throw new ArgumentException($"Game setting '{key}' has a null value.", nameof(defaults));
        this.env = env ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>
    /// Reads the shipped settings file. A missing file gives a config with no defaults (environment variables
    /// still apply); a file that is not a flat JSON object of strings throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static GameConfig Load(string jsonFilePath, Func<string, string?>? env = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(jsonFilePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(jsonFilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new GameConfig(new Dictionary<string, string>(), env);
        }

        try
        {
            using JsonDocument document = StoreFile.ParseDocument(bytes);
            return new GameConfig(ParseFlat(document.RootElement), env);
        }
        catch (StoreFormatException ex)
        {
            throw new InvalidDataException($"Game settings file '{jsonFilePath}' is malformed: {ex.Message}.", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"Game settings file '{jsonFilePath}' is malformed: it contains text that is not valid UTF-8.", ex);
        }
    }

    /// <summary>The keys the shipped file defines. Keys set only through the environment are not listed.</summary>
    public IEnumerable<string> Keys => defaults.Keys;

    /// <summary>The value of <paramref name="key"/>; throws <see cref="KeyNotFoundException"/> when neither the file nor the environment has it.</summary>
    public string Get(string key) =>
        TryGet(key, out string? value)
            ? value
            : throw new KeyNotFoundException(
                $"Game setting '{key}' is not in the game settings file and environment variable {EnvName(key)} is not set.");

    /// <summary>The value of <paramref name="key"/>, or <paramref name="fallback"/> when neither the file nor the environment has it.</summary>
    public string Get(string key, string fallback) => TryGet(key, out string? value) ? value : fallback;

    /// <summary>Looks <paramref name="key"/> up in the environment first, then in the file.</summary>
    public bool TryGet(string key, [MaybeNullWhen(false)] out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? fromEnv = env(EnvName(key));
        if (!string.IsNullOrEmpty(fromEnv))
        {
            value = fromEnv;
            return true;
        }
        return defaults.TryGetValue(key, out value);
    }

    /// <summary>
    /// The environment variable that overrides <paramref name="key"/>: the camelCase key in UPPER_SNAKE case,
    /// prefixed with <c>QEL_</c> unless it already starts with it ("privacyPolicyUrl" → "QEL_PRIVACY_POLICY_URL",
    /// "qelWebsitePath" → "QEL_WEBSITE_PATH"). Runs of capitals count as one word ("storeURL" → "QEL_STORE_URL")
    /// and any character other than an ASCII letter or digit becomes a word break.
    /// </summary>
    public static string EnvName(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var name = new StringBuilder(key.Length + 8);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsAsciiLetterOrDigit(c))
            {
                Break(name);
                continue;
            }
            if (char.IsAsciiLetterUpper(c) && i > 0)
            {
                char before = key[i - 1];
                bool lowerAfter = i + 1 < key.Length && char.IsAsciiLetterLower(key[i + 1]);
                // "privacyPolicy" breaks before P; "URLPath" breaks between L and P, not inside "URL".
                if (char.IsAsciiLetterLower(before) || char.IsAsciiDigit(before) || (char.IsAsciiLetterUpper(before) && lowerAfter))
                    Break(name);
            }
            name.Append(char.ToUpperInvariant(c));
        }
        if (name.Length > 0 && name[^1] == '_') name.Length--;
        if (name.Length == 0)
            throw new ArgumentException($"Game setting key '{key}' has no letters or digits to name an environment variable.", nameof(key));

        string snake = name.ToString();
        return snake.StartsWith(EnvPrefix, StringComparison.Ordinal) ? snake : EnvPrefix + snake;

        static void Break(StringBuilder sb)
        {
            if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
    }

    private static Dictionary<string, string> ParseFlat(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new StoreFormatException($"the top level is {StoreFile.Describe(root.ValueKind)}, not an object of strings");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty item in root.EnumerateObject())
        {
            if (item.Value.ValueKind != JsonValueKind.String)
                throw new StoreFormatException($"the value of '{item.Name}' is {StoreFile.Describe(item.Value.ValueKind)}, not a string");
            if (!result.TryAdd(item.Name, item.Value.GetString()!))
                throw new StoreFormatException($"key '{item.Name}' appears more than once");
        }
        return result;
    }
}
