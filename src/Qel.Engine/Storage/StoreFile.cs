using System.Globalization;
using System.Text.Json;

namespace Qel.Engine.Storage;

/// <summary>Raised by our own file readers with a short reason that is safe to log (key names only, never values).</summary>
internal sealed class StoreFormatException : Exception
{
    public StoreFormatException(string reason) : base(reason) { }
}

/// <summary>File plumbing shared by the settings and credential stores.</summary>
internal static class StoreFile
{
    internal const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int MaxAsideAttempts = 1000;

    internal static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> so that a crash at any point leaves
    /// either the old file or the new one, never a mix: the bytes go to a sibling temp file, reach the disk,
    /// and only then does a rename swap it in.
    /// </summary>
    internal static void WriteAtomic(string path, ReadOnlySpan<byte> content, bool ownerOnly)
    {
        bool unix = !OperatingSystem.IsWindows();
        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            if (ownerOnly && unix) Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(directory);
        }

        string temp = TempPathFor(path);
        // A temp left by a crashed save keeps whatever mode it had; start from a new file so the create mode applies.
        if (File.Exists(temp)) File.Delete(temp);

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && unix) options.UnixCreateMode = OwnerReadWrite;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // The create mode already is 0600; set it again on the handle so no umask or filesystem quirk
                // leaves the secret bytes readable by others, even for the moment before the rename.
                if (ownerOnly && unix) File.SetUnixFileMode(stream.SafeFileHandle, OwnerReadWrite);
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a temp file an interrupted save left behind. The real file next to it was never touched.</summary>
    internal static void RemoveLeftoverTemp(string path, string label, Action<string>? log)
    {
        string temp = TempPathFor(path);
        if (!File.Exists(temp)) return;
        if (TryDelete(temp))
            log?.Invoke($"{label} '{temp}' was left by an interrupted save; removed it and kept '{path}'.");
    }

    /// <summary>
    /// Renames <paramref name="path"/> to <c>&lt;path&gt;.corrupt-yyyyMMdd-HHmmss</c>, adding <c>-2</c>, <c>-3</c>, …
    /// when an earlier aside file already has that name, so no set-aside file is ever replaced.
    /// </summary>
    internal static string MoveAside(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= MaxAsideAttempts; n++)
        {
            string target = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took this name between the check and the move; try the next one.
            }
        }
        throw new IOException($"found no free name to move '{path}' aside");
    }

    internal enum LoadOutcome
    {
        /// <summary>No file yet: a first run.</summary>
        Missing,
        Loaded,
        /// <summary>The file was unreadable and now sits under an aside name.</summary>
        SetAside,
        /// <summary>The file was unreadable and could not be moved; the caller must not write over it.</summary>
        Stuck,
    }

    /// <summary>
    /// Reads and parses a store file. An unreadable file is moved aside with one log line, so the caller can
    /// start empty without ever writing over data a player might still want back.
    /// </summary>
    internal static (LoadOutcome Outcome, T? Value) Load<T>(
        string path, string label, string freshStart, Func<JsonElement, T> parse, Action<string>? log)
        where T : class
    {
        string reason;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using JsonDocument document = ParseDocument(bytes);
            return (LoadOutcome.Loaded, parse(document.RootElement));
        }
        catch (FileNotFoundException) { return (LoadOutcome.Missing, null); }
        catch (DirectoryNotFoundException) { return (LoadOutcome.Missing, null); }
        catch (StoreFormatException ex) { reason = ex.Message; }
        // Thrown by JsonElement when a string holds bytes that are not UTF-8.
        catch (InvalidOperationException) { reason = "contains text that is not valid UTF-8"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { reason = ex.Message; }

        try
        {
            string aside = MoveAside(path, DateTime.Now);
            log?.Invoke($"{label} '{path}' was unreadable ({reason}); moved it to '{aside}' and {freshStart}.");
            return (LoadOutcome.SetAside, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{label} '{path}' was unreadable ({reason}) and could not be moved aside ({ex.Message}); "
                + $"{freshStart} and will not write over it.");
            return (LoadOutcome.Stuck, null);
        }
    }

    /// <summary>Parses JSON, turning parser errors into a reason that names a position but quotes no content.</summary>
    internal static JsonDocument ParseDocument(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems add a UTF-8 byte order mark; the reader would reject it.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            // The parser's own message can quote a character of the file, which may be part of a secret.
            throw new StoreFormatException(ex.LineNumber is long line
                ? $"not valid JSON at line {line + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}"
                : "not valid JSON");
        }
    }

    internal static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
