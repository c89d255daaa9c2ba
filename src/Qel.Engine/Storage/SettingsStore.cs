using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qel.Engine.Storage;

/// <summary>
/// The player's key-value settings: ints, floats and strings held in memory and kept on disk as a small,
/// human-readable JSON file.
/// </summary>
/// <remarks>
/// <para>
/// Values are typed. Each key holds exactly one value of one type; setting a key with another type replaces
/// the old value. Reading a key with a type other than the one stored returns the caller's default, exactly
/// as if the key were missing (so <c>SetInt("k", 5)</c> then <c>GetFloat("k", 1f)</c> gives <c>1f</c>).
/// </para>
/// <para>
/// Changes are written by <see cref="Save"/> and by <see cref="Tick"/>, which autosaves at most every
/// <see cref="AutosaveIntervalSeconds"/> while there are unsaved changes. Every write replaces the file
/// atomically, and nothing is written when nothing changed. A file that cannot be read is moved aside to
/// <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> with one log line and the store starts empty.
/// </para>
/// <para>Each game world owns its own store; nothing here is shared between instances.</para>
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>Seconds <see cref="Tick"/> waits after a save before it writes pending changes again.</summary>
    public const double AutosaveIntervalSeconds = 3.0;

    private const int FormatVersion = 1;
    private const string IntsField = "ints";
    private const string FloatsField = "floats";
    private const string StringsField = "strings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people and this game only, never a web page: keep accents and quotes readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        // Floats compare by bits so that -0 and 0 (or two NaNs) are told apart exactly as the file would.
        public bool SameAs(Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Action<string>? log;
    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private readonly bool writeBlocked;
    private bool dirty;
    private double lastSaveAt;
    private double lastTickAt;
    // Background writes, one after another; the file is written by one of them or by Save at a time.
    private readonly object fileGate = new();
    private Task writing = Task.CompletedTask;

    /// <summary>
    /// When set (the desktop program sets it), the saves at a scene change and the autosaves write the file on a
    /// worker thread, so no frame waits for the disk; they keep their order, and <see cref="Save"/> waits for them.
    /// </summary>
    public bool WriteInBackground { get; set; }

    /// <summary>Opens the store at <paramref name="filePath"/>, loading it when the file exists.</summary>
    /// <param name="filePath">The settings file, e.g. <c>Path.Combine(SettingsStore.DefaultDirectory(), "settings.json")</c>.</param>
    /// <param name="log">Receives one line per notable event (unreadable file moved aside, failed autosave). May be null.</param>
    public SettingsStore(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;

        StoreFile.RemoveLeftoverTemp(FilePath, "Settings temp file", log);
        var (outcome, loaded) = StoreFile.Load(FilePath, "Settings file", "started with defaults", Parse, log);
        if (loaded is not null)
            foreach (var (key, entry) in loaded) values[key] = entry;
        writeBlocked = outcome == StoreFile.LoadOutcome.Stuck;
    }

    /// <summary>
    /// Where the game keeps its data: <c>$XDG_DATA_HOME/qel</c> when XDG_DATA_HOME is set to an absolute path,
    /// otherwise <c>~/.local/share/qel</c>.
    /// </summary>
    /// <param name="env">Reads an environment variable; defaults to the process environment.</param>
    public static string DefaultDirectory(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? dataHome = env("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            return Path.Combine(dataHome, "qel");

        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "qel");
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes that are not on disk yet.</summary>
    public bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>A snapshot of the keys currently stored, of any type.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out Entry entry) ? entry.Int : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out Entry entry) ? entry.Float : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out Entry entry) ? entry.Text! : defaultValue;

    /// <summary>Stores an int, replacing any value of any type under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float, replacing any value of any type under <paramref name="key"/>. NaN and infinities are kept too.</summary>
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string, replacing any value of any type under <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/>; does nothing when it is missing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    /// <summary>Removes every key. The file is emptied on the next save.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes now (the game loop calls this on scene change and on quit). Does nothing when
    /// nothing changed. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// file cannot be written; the old file is then left as it was and the changes stay pending.
    /// </summary>
    public void Save()
    {
        WaitForWrites();
        lock (gate)
        {
            if (dirty && !writeBlocked) SaveLocked();
        }
    }

    /// <summary>The save at a scene change: in the background with <see cref="WriteInBackground"/>, else <see cref="Save"/>.</summary>
    public void SaveAtSceneChange()
    {
        if (!WriteInBackground) { Save(); return; }
        lock (gate)
        {
            if (dirty && !writeBlocked) SaveInBackgroundLocked();
        }
    }

    /// <summary>Waits until the background writes begun so far have ended.</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (gate) pending = writing;
        pending.Wait();
    }

    private void SaveInBackgroundLocked()
    {
        var content = Serialize().ToArray();
        dirty = false;
        lastSaveAt = lastTickAt;
        writing = writing.ContinueWith(_ => WriteLater(content), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void WriteLater(byte[] content)
    {
        try
        {
            lock (fileGate) StoreFile.WriteAtomic(FilePath, content, ownerOnly: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The changes stay pending: the next autosave or save tries again.
            lock (gate) dirty = true;
            log?.Invoke($"Could not save settings to '{FilePath}' ({ex.Message}); will try again in {AutosaveIntervalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        }
    }

    /// <summary>
    /// Called every frame with the real seconds since the game started. Saves pending changes once at least
    /// <see cref="AutosaveIntervalSeconds"/> have passed since the last save, so a killed process loses only the
    /// last few seconds. A failed autosave is logged and tried again after another interval, never every frame.
    /// </summary>
    public void Tick(double realSeconds)
    {
        lock (gate)
        {
            // A clock that started over (a new game loop) must not hold autosaves back until it catches up.
            if (realSeconds < lastSaveAt) lastSaveAt = realSeconds;
            lastTickAt = realSeconds;
            if (!dirty || writeBlocked || realSeconds - lastSaveAt < AutosaveIntervalSeconds) return;

            if (WriteInBackground)
            {
                SaveInBackgroundLocked();
                return;
            }
            try
            {
                SaveLocked();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lastSaveAt = realSeconds;
                log?.Invoke($"Could not save settings to '{FilePath}' ({ex.Message}); will try again in {AutosaveIntervalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
            }
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out Entry old) && old.SameAs(entry)) return;
            values[key] = entry;
            dirty = true;
        }
    }

    private void SaveLocked()
    {
        lock (fileGate) StoreFile.WriteAtomic(FilePath, Serialize(), ownerOnly: false);
        dirty = false;
        lastSaveAt = lastTickAt;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            WriteSection(writer, IntsField, Kind.Int);
            WriteSection(writer, FloatsField, Kind.Float);
            WriteSection(writer, StringsField, Kind.String);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter writer, string name, Kind kind)
    {
        writer.WriteStartObject(name);
        // Sorted, so the file reads well and diffs stay small between saves.
        foreach (var (key, entry) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, entry.Int);
                    break;
                case Kind.Float when float.IsFinite(entry.Float):
                    // Writes the shortest text that parses back to the same bits, with '.' in every culture.
                    writer.WriteNumber(key, entry.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinity literal.
                    writer.WriteString(key, float.IsNaN(entry.Float) ? "NaN" : entry.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    writer.WriteString(key, entry.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private static Dictionary<string, Entry> Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new StoreFormatException($"the top level is {StoreFile.Describe(root.ValueKind)}, not an object");
        if (!root.TryGetProperty("version", out JsonElement version))
            throw new StoreFormatException("it has no version field");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
            throw new StoreFormatException($"version {version.GetRawText()} is not one this game reads");

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty field in root.EnumerateObject())
        {
            if (!seen.Add(field.Name))
                throw new StoreFormatException($"field '{field.Name}' appears twice");
            switch (field.Name)
            {
                case "version":
                    break;
                case IntsField:
                    ReadSection(field, result, "a whole number in int range", ReadInt);
                    break;
                case FloatsField:
                    ReadSection(field, result, "a float", ReadFloat);
                    break;
                case StringsField:
                    ReadSection(field, result, "a string", ReadString);
                    break;
                default:
                    throw new StoreFormatException($"it has an unknown field '{field.Name}'");
            }
        }
        return result;
    }

    private static void ReadSection(JsonProperty section, Dictionary<string, Entry> into, string expected, Func<JsonElement, Entry?> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw new StoreFormatException($"'{section.Name}' is {StoreFile.Describe(section.Value.ValueKind)}, not an object");
        foreach (JsonProperty item in section.Value.EnumerateObject())
        {
            Entry entry = read(item.Value)
                ?? throw new StoreFormatException($"'{item.Name}' in '{section.Name}' is not {expected}");
            // One key, one value: a key in two sections (or twice in one) has no single meaning.
            if (!into.TryAdd(item.Name, entry))
                throw new StoreFormatException($"key '{item.Name}' appears more than once");
        }
    }

    private static Entry? ReadInt(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? new Entry(Kind.Int, i, 0f, null) : null;

    private static Entry? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f))
            return new Entry(Kind.Float, 0, f, null);
        if (e.ValueKind == JsonValueKind.String)
        {
            string? s = e.GetString();
            float special = s switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => 0f,
            };
            if (!float.IsFinite(special)) return new Entry(Kind.Float, 0, special, null);
        }
        return null;
    }

    private static Entry? ReadString(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? new Entry(Kind.String, 0, 0f, e.GetString()!) : null;
}
