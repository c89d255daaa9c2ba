using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qel.Engine.Storage;

/// <summary>
/// Keyed secrets (account tokens and the like), kept apart from <see cref="SettingsStore"/> in a file only the
/// user can read (mode 0600 on Unix).
/// </summary>
/// <remarks>
/// Every <see cref="Set"/> and <see cref="Delete"/> that changes something is written to disk before it returns,
/// atomically, through a temp file that is 0600 before it holds any byte. A file found with wider permissions is
/// tightened on load. Log lines may name keys and paths, never secret values. A file that cannot be read is
/// moved aside to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> with one log line.
/// </remarks>
public sealed class CredentialStore
{
    private const int FormatVersion = 1;
    private const string SecretsField = "secrets";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object gate = new();
    private readonly Action<string>? log;
    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private readonly bool writeBlocked;
    private Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    /// <summary>Opens the store at <paramref name="filePath"/>, loading it when the file exists.</summary>
    /// <param name="filePath">The credential file, e.g. <c>Path.Combine(SettingsStore.DefaultDirectory(), "credentials.json")</c>.</param>
    /// <param name="log">Receives one line per notable event. Lines never contain secret values. May be null.</param>
    public CredentialStore(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;

        StoreFile.RemoveLeftoverTemp(FilePath, "Credential temp file", log);
        // Before reading, so that even a file about to be moved aside stops being readable by others.
        TightenPermissions();
        var (outcome, loaded) = StoreFile.Load(FilePath, "Credential file", "started with no saved credentials", Parse, log);
        if (loaded is not null) secrets = loaded;
        writeBlocked = outcome == StoreFile.LoadOutcome.Stuck;
    }

    /// <summary>The full path of the credential file.</summary>
    public string FilePath { get; }

    /// <summary>The secret stored under <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return secrets.TryGetValue(key, out string? secret) ? secret : null;
    }

    /// <summary>True when a secret is stored under <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return secrets.ContainsKey(key);
    }

    /// <summary>
    /// Stores <paramref name="secret"/> and writes the file before returning. When the write fails the
    /// exception propagates and the store keeps its previous contents, in memory and on disk.
    /// </summary>
    public void Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            if (secrets.TryGetValue(key, out string? old) && string.Equals(old, secret, StringComparison.Ordinal)) return;
            var next = new Dictionary<string, string>(secrets, StringComparer.Ordinal) { [key] = secret };
            Persist(next);
            secrets = next;
        }
    }

    /// <summary>Removes <paramref name="key"/> and writes the file before returning; does nothing when it is missing.</summary>
    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!secrets.ContainsKey(key)) return;
            var next = new Dictionary<string, string>(secrets, StringComparer.Ordinal);
            next.Remove(key);
            Persist(next);
            secrets = next;
        }
    }

    private void Persist(Dictionary<string, string> next)
    {
        if (writeBlocked)
            throw new IOException($"Credential file '{FilePath}' could not be read or moved aside at start-up, so it is left untouched.");

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject(SecretsField);
            foreach (var (key, secret) in next.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteString(key, secret);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        StoreFile.WriteAtomic(FilePath, buffer.WrittenSpan, ownerOnly: true);
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows() || !File.Exists(FilePath)) return;
        try
        {
            UnixFileMode mode = File.GetUnixFileMode(FilePath);
            if ((mode & ~StoreFile.OwnerReadWrite) == 0) return;
            File.SetUnixFileMode(FilePath, StoreFile.OwnerReadWrite);
            log?.Invoke($"Credential file '{FilePath}' had mode {Octal(mode)}, open to other users; restricted it to 0600.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Credential file '{FilePath}' is open to other users and could not be restricted to 0600 ({ex.Message}).");
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8).PadLeft(3, '0');

    private static Dictionary<string, string> Parse(JsonElement root)
    {
        // Reasons name fields and keys only: whatever is in the file may be a secret.
        if (root.ValueKind != JsonValueKind.Object)
            throw new StoreFormatException($"the top level is {StoreFile.Describe(root.ValueKind)}, not an object");
        if (!root.TryGetProperty("version", out JsonElement version))
            throw new StoreFormatException("it has no version field");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
            throw new StoreFormatException(version.ValueKind == JsonValueKind.Number
                ? $"version {version.GetRawText()} is not one this game reads"
                : "its version is not a number");

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        bool sawSecrets = false;
        foreach (JsonProperty field in root.EnumerateObject())
        {
            if (field.Name == "version") continue;
            // Not named: a stray top-level name is not a key, and may be a pasted secret.
            if (field.Name != SecretsField)
                throw new StoreFormatException("it has an unexpected top-level field");
            if (sawSecrets)
                throw new StoreFormatException($"field '{SecretsField}' appears twice");
            sawSecrets = true;
            if (field.Value.ValueKind != JsonValueKind.Object)
                throw new StoreFormatException($"'{SecretsField}' is {StoreFile.Describe(field.Value.ValueKind)}, not an object");
            foreach (JsonProperty item in field.Value.EnumerateObject())
            {
                if (item.Value.ValueKind != JsonValueKind.String)
                    throw new StoreFormatException($"the value of '{item.Name}' is {StoreFile.Describe(item.Value.ValueKind)}, not a string");
                if (!result.TryAdd(item.Name, item.Value.GetString()!))
                    throw new StoreFormatException($"key '{item.Name}' appears more than once");
            }
        }
        return result;
    }
}
