/*
 * Tests a settings store that holds int, float and string values in memory and saves them to a
 * versioned JSON file. Most tests change a store, save it, then open a second one on the same path
 * to see what reached the disk. Changes mark the store dirty until they are written, by Save, by
 * SaveAtSceneChange, or by Tick once the autosave interval has passed. Tick is given the time as a
 * number, so the timing tests need no waiting. Failures are provoked with a directory placed at
 * the temp file's path or at the settings path itself, and messages go to a shared list.
 */
using System.Globalization;
using System.Text;

namespace Qel.Engine.Tests.Storage;

using Qel.Engine.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly StorageTempDir dir = new();
    private readonly List<string> log = new();

    public void Dispose() => dir.Dispose();

    private string SettingsPath => dir.PathOf("settings.json");

    private SettingsStore Open(string? path = null) => new(path ?? SettingsPath, log.Add);

    /// <summary>
    /// Opens a second store on the standard path and checks that loading alone does not mark it
    /// dirty, since that would cause a pointless write.
    /// </summary>
    private SettingsStore Reload()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        return store;
    }

    [Fact]
    public void AllThreeTypesSurviveAReload()
    {
        var store = Open();
        store.SetInt("level", 7);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Zero and the empty string are also the built-in defaults, so they are read back below
        // with other defaults. A lost entry would otherwise look the same as a stored one.
        store.SetInt("zero", 0);
        store.SetFloat("volume", 0.8f);
        store.SetFloat("third", 1f / 3f);
        // Mixes characters JSON must escape (quotes, backslash, newline, tab) with accented
        // letters and an emoji that takes two UTF-16 units.
        store.SetString("pilot", "Ada \"Ace\" Zhou\\ \u00e9\u00e8 \u2713 \U0001F680\nline two\ttab");
        store.SetString("empty", "");
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        var again = Reload();
        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0, again.GetInt("zero", -1));
        Assert.Equal(0.8f, again.GetFloat("volume"));
        Assert.Equal(1f / 3f, again.GetFloat("third"));
        Assert.Equal("Ada \"Ace\" Zhou\\ \u00e9\u00e8 \u2713 \U0001F680\nline two\ttab", again.GetString("pilot"));
        Assert.Equal("", again.GetString("empty", "not empty"));
        Assert.Equal(
            new[] { "empty", "level", "max", "min", "pilot", "third", "volume", "zero" },
            again.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Covers negative zero, the smallest subnormal, both limits and the smallest normal value. NaN
    /// and the infinities are here because JSON has no number form for them.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(123456.789f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsRoundTripBitForBitInACommaDecimalCulture(float value)
    {
        var previous = CultureInfo.CurrentCulture;
        // Cloned because the invariant culture is read-only. The changed separators and minus sign
        // would show up in any number formatted or parsed with the current culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.NumberFormat.NegativeSign = "~";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var store = Open();
            store.SetFloat("f", value);
            store.Save();
            // Compares bits because == treats -0 and 0 as equal and NaN as unequal to itself. The
            // default of 42 makes a missing value fail.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reload().GetFloat("f", 42f)));
            // Had float.MinValue been written with the current culture, its minus sign would
            // appear as a tilde.
            Assert.DoesNotContain("~", File.ReadAllText(SettingsPath));
        }
        finally
        {
            // Restores the culture even when an assertion fails, so later tests on this thread do
            // not inherit it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Fixes the text a person would see: a space after the colon, a dot in decimals, and non-ASCII
    /// letters written as themselves, not as escapes.
    /// </summary>
    [Fact]
    public void FileIsReadableJsonWithAVersion()
    {
        var store = Open();
        store.SetFloat("volume", 0.25f);
        store.SetInt("level", 3);
        store.SetString("name", "\u00c5sa");
        store.Save();

        string text = File.ReadAllText(SettingsPath);
        Assert.Contains("\"version\": 1", text);
        Assert.Contains("\"volume\": 0.25", text);
        Assert.Contains("\"level\": 3", text);
        Assert.Contains("\"name\": \"\u00c5sa\"", text);
    }

    /// <summary>
    /// Stores 5 as one type and reads it as all three. No conversion takes place: a stored float 5
    /// read as an int gives -9, and HasKey is still true.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void GetWithTheWrongTypeReturnsTheDefault(string storedAs)
    {
        var store = Open();
        switch (storedAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        store.Save();

        // Checks the saved store and a reloaded one, so the type must survive in the file and not
        // just in memory.
        foreach (var s in new[] { store, Reload() })
        {
            Assert.Equal(storedAs == "int" ? 5 : -9, s.GetInt("k", -9));
            Assert.Equal(storedAs == "float" ? 5f : -9f, s.GetFloat("k", -9f));
            Assert.Equal(storedAs == "string" ? "5" : "dflt", s.GetString("k", "dflt"));
            Assert.True(s.HasKey("k"));
        }
    }

    /// <summary>
    /// A key holds one value of one type. If an old entry stayed in its section, the file would
    /// have the same key twice and be rejected on the next load.
    /// </summary>
    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetFloat("k", 2.5f);
        store.SetString("k", "three");
        store.Save();

        var again = Reload();
        Assert.Equal("k", Assert.Single(again.Keys));
        Assert.Equal("three", again.GetString("k"));
        Assert.Equal(0, again.GetInt("k"));
        Assert.Equal(0f, again.GetFloat("k"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(4, store.GetInt("nope", 4));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.False(store.HasKey("nope"));
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Deletions need a save like any other change, so they set IsDirty and are checked after a
    /// reload.
    /// </summary>
    [Fact]
    public void DeleteKeyAndDeleteAllPersist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        Assert.True(store.IsDirty);
        store.Save();
        var afterDelete = Reload();
        Assert.Equal(new[] { "a", "c" }, afterDelete.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0f, afterDelete.GetFloat("b"));

        afterDelete.DeleteAll();
        Assert.Empty(afterDelete.Keys);
        afterDelete.Save();
        Assert.Empty(Reload().Keys);
        // Saving after DeleteAll writes a file with no keys; it does not remove the file.
        Assert.True(File.Exists(SettingsPath));
    }

    /// <summary>
    /// A call that leaves the contents as they were must not make the store dirty, and saving a
    /// clean store must not touch the disk. The first half shows this with no file present, the
    /// second with values already stored.
    /// </summary>
    [Fact]
    public void ChangesThatChangeNothingNeverWriteTheFile()
    {
        var fresh = Open();
        fresh.Save();
        fresh.DeleteKey("missing");
        fresh.DeleteAll();
        fresh.Tick(100);
        fresh.Save();
        Assert.False(fresh.IsDirty);
        Assert.False(File.Exists(SettingsPath));

        fresh.SetInt("i", 1);
        fresh.SetFloat("nan", float.NaN);
        fresh.SetFloat("zero", 0f);
        fresh.SetString("s", "x");
        fresh.Save();

        var store = Reload();
        // If anything were written now, the file would come back.
        File.Delete(SettingsPath);
        store.SetInt("i", 1);
        // NaN is not equal to itself under ==, so a plain comparison would see a change here each
        // time.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("zero", 0f);
        store.SetString("s", "x");
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
        store.Save();
        // Far beyond the autosave interval, so the clean state is what prevents the write.
        store.Tick(100);
        Assert.False(File.Exists(SettingsPath));

        // -0 is a different value from 0 and must be kept.
        store.SetFloat("zero", -0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void SaveCreatesMissingDirectoriesAndLeavesNoTempFile()
    {
        string path = dir.PathOf("a", "b", "settings.json");
        var store = Open(path);
        store.SetInt("x", 1);
        store.Save();

        // The exact listing proves that the temp file is gone as well as that the settings file
        // exists.
        Assert.Equal(new[] { "settings.json" }, dir.Names(dir.PathOf("a", "b")));
        Assert.Equal(1, Open(path).GetInt("x"));
    }

    [Fact]
    public void TempFileFromACrashedSaveIsIgnoredAndRemoved()
    {
        var store = Open();
        store.SetInt("level", 4);
        store.Save();
        byte[] good = File.ReadAllBytes(SettingsPath);
        // A save killed half way: the temp has part of a newer file, the real file was never renamed over.
        File.WriteAllText(SettingsPath + ".tmp", "{\n  \"version\": 1,\n  \"ints\": {\n    \"level\": 9");

        // Opening the store does the clean-up. Level must be 4 from the real file, not 9 from the
        // unfinished one.
        var again = Reload();
        Assert.Equal(4, again.GetInt("level"));
        Assert.Equal(good, File.ReadAllBytes(SettingsPath));
        Assert.Equal(new[] { "settings.json" }, dir.Names());
        Assert.Contains(log, l => l.Contains(SettingsPath + ".tmp", StringComparison.Ordinal));
        // The leftover is reported, but the word used for a damaged settings file must not appear,
        // because the real file was fine.
        Assert.DoesNotContain(log, l => l.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedSaveLeavesTheOldFileWholeAndKeepsChangesPending()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.Save();
        byte[] before = File.ReadAllBytes(SettingsPath);

        store.SetInt("level", 2);
        // A directory where the temp file must go makes the write fail before any rename.
        Directory.CreateDirectory(SettingsPath + ".tmp");
        // An explicit Save passes the failure on to its caller, unlike an autosave, which logs it.
        Assert.ThrowsAny<Exception>(store.Save);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.True(store.IsDirty);

        Directory.Delete(SettingsPath + ".tmp");
        // No value is set again before this save, so the 2 on disk shows that the failed attempt
        // kept the pending change.
        store.Save();
        Assert.Equal(2, Reload().GetInt("level"));
    }

    /// <summary>
    /// Inputs that must be rejected as a whole: broken syntax, a missing or unsupported version,
    /// values of the wrong type or range, and unknown or conflicting sections. For example,
    /// 3000000000 is above int.MaxValue (2147483647) and 1e39 is above float.MaxValue (about
    /// 3.4e38). In the last case 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot complete.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{ \"version\": 1, \"ints\": {") },
        { "empty file", Array.Empty<byte>() },
        { "array at top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no version", Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1}}") },
        { "future version", Encoding.UTF8.GetBytes("{\"version\": 2, \"ints\": {}}") },
        { "version as text", Encoding.UTF8.GetBytes("{\"version\": \"1\"}") },
        { "int as text", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": \"one\"}}") },
        { "fraction in ints", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 3000000000}}") },
        { "bool in floats", Encoding.UTF8.GetBytes("{\"version\": 1, \"floats\": {\"a\": true}}") },
        { "word in floats", Encoding.UTF8.GetBytes("{\"version\": 1, \"floats\": {\"a\": \"fast\"}}") },
        { "float too large", Encoding.UTF8.GetBytes("{\"version\": 1, \"floats\": {\"a\": 1e39}}") },
        { "number in strings", Encoding.UTF8.GetBytes("{\"version\": 1, \"strings\": {\"a\": 5}}") },
        { "null in strings", Encoding.UTF8.GetBytes("{\"version\": 1, \"strings\": {\"a\": null}}") },
        { "section as array", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": [1]}") },
        { "key in two sections", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 1}, \"strings\": {\"a\": \"x\"}}") },
        { "unknown section", Encoding.UTF8.GetBytes("{\"version\": 1, \"colours\": {}}") },
        { "bad UTF-8", [.. "{\"version\": 1, \"strings\": {\"a\": \""u8, 0xC3, 0x28, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsMovedAsideLoggedAndReplacedByDefaults(string why, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        Assert.Empty(store.Keys);
        // Falling back to defaults is not a change to be saved, so no new file appears until
        // something is set.
        Assert.False(store.IsDirty);
        string aside = Assert.Single(Directory.GetFiles(dir.Root, "settings.json.corrupt-*"));
        // The suffix is a group of eight digits and one of six, with nothing after it when the
        // name is not yet taken.
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The case description is passed as the failure message, to show which input went wrong.
        Assert.False(File.Exists(SettingsPath), why);
        string line = Assert.Single(log);
        Assert.Contains(SettingsPath, line);
        Assert.Contains(aside, line);
        Assert.Contains("unreadable", line);
        Assert.Contains("defaults", line);

        // The next save starts a clean file and leaves the set-aside copy alone.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The two loads can fall within the same second and so want the same name. The second copy
    /// must then get a different one, which is why the search pattern leaves the end open.
    /// </summary>
    [Fact]
    public void ASecondBadFileDoesNotReplaceTheFirstAsideFile()
    {
        File.WriteAllText(SettingsPath, "first bad");
        Open();
        File.WriteAllText(SettingsPath, "second bad");
        Open();

        var asides = Directory.GetFiles(dir.Root, "settings.json.corrupt-*");
        Assert.Equal(2, asides.Length);
        // GetFiles promises no order, so the contents are sorted before comparing.
        Assert.Equal(new[] { "first bad", "second bad" }, asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void AnUnreadablePathThatCannotBeMovedAsideIsLeftAlone()
    {
        // A directory where the file should be can be neither read nor moved aside as a file.
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "keep.txt"), "mine");

        // Opening, saving and ticking must all pass without an exception, although nothing can be
        // written to this path.
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        store.Tick(100);

        // One line in total: the later Save and Tick add no messages of their own.
        string line = Assert.Single(log);
        Assert.Contains("could not be moved aside", line);
        Assert.Contains(SettingsPath, line);
        // The store still works in memory for the rest of the session.
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(SettingsPath, "keep.txt")));
    }

    [Fact]
    public void TickAutosavesOnlyWhenDirtyAndTheIntervalHasPassed()
    {
        var store = Open();
        // Nothing has been set, so even the tick at 10 must not create a file.
        store.Tick(0.0);
        store.Tick(10.0);
        Assert.False(File.Exists(SettingsPath));

        // Last save counts from the start of the clock.
        store = Open();
        store.SetInt("n", 1);
        // The interval is 3 and counts from 0 here, so 1.0 and 2.999 are too early and 3.0 is the
        // first tick that saves.
        store.Tick(1.0);
        store.Tick(2.999);
        Assert.False(File.Exists(SettingsPath));
        store.Tick(3.0);
        Assert.Equal(1, Open().GetInt("n"));
        Assert.False(store.IsDirty);

        store.SetInt("n", 2);
        // Now counted from the save at 3.0: 5.9 is 2.9 later and too early, while 6.0 is exactly 3
        // later and saves.
        store.Tick(5.9);
        Assert.Equal(1, Open().GetInt("n"));
        store.Tick(6.0);
        Assert.Equal(2, Open().GetInt("n"));

        // Clean again: later ticks must not write (the deleted file stays deleted).
        File.Delete(SettingsPath);
        store.Tick(60.0);
        store.Tick(600.0);
        Assert.False(File.Exists(SettingsPath));
    }

    /// <summary>
    /// Save takes no time argument, so the interval restarts from the latest tick, 10.0. At 12.9
    /// just 2.9 has passed; at 13.0 the full 3 has, and the 2 is written.
    /// </summary>
    [Fact]
    public void AnExplicitSaveRestartsTheAutosaveInterval()
    {
        var store = Open();
        store.Tick(10.0);
        store.SetInt("n", 1);
        store.Save();

        store.SetInt("n", 2);
        store.Tick(11.0);
        store.Tick(12.9);
        Assert.Equal(1, Open().GetInt("n"));
        store.Tick(13.0);
        Assert.Equal(2, Open().GetInt("n"));
    }

    [Fact]
    public void ARestartedClockDoesNotHoldAutosavesBack()
    {
        var store = Open();
        store.SetInt("n", 1);
        store.Tick(500.0);
        Assert.Equal(1, Open().GetInt("n"));

        store.SetInt("n", 2);
        // The time has dropped from 500 to 0.5. If the store went on counting from 500, nothing
        // would be saved until 503.
        store.Tick(0.5);
        // Three after the restarted clock's first tick, so the change must be on disk by now.
        store.Tick(3.5);
        Assert.Equal(2, Open().GetInt("n"));
    }

    [Fact]
    public void BackgroundWritesLandInOrderAndAFailedOneKeepsTheChangesPending()
    {
        var store = Open();
        // With this set, SaveAtSceneChange and Tick may return before the file is written, so the
        // test calls WaitForWrites before it looks at IsDirty or the disk.
        store.WriteInBackground = true;
        store.SetInt("level", 1);
        store.SaveAtSceneChange();
        store.SetInt("level", 2);
        // Queues level 2 after level 1. If the writes landed in the wrong order, the reload below
        // would give 1.
        store.Tick(10.0);
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.Equal(2, Reload().GetInt("level"));

        Directory.CreateDirectory(SettingsPath + ".tmp");
        store.SetInt("level", 3);
        store.SaveAtSceneChange();
        store.WaitForWrites();
        // A background failure has no caller to throw to, so it shows up as one log line and a
        // store that is dirty again.
        Assert.True(store.IsDirty);
        Assert.Single(log);
        Assert.Equal(2, Reload().GetInt("level"));

        Directory.Delete(SettingsPath + ".tmp");
        // Saves the 3 that the failed write left pending, without setting it again.
        store.Save();
        Assert.Equal(3, Reload().GetInt("level"));
    }

    [Fact]
    public void AFailedAutosaveIsLoggedOnceAndRetriedAfterTheInterval()
    {
        var store = Open();
        store.SetInt("n", 1);
        Directory.CreateDirectory(SettingsPath + ".tmp");

        store.Tick(3.0);
        // The failed try at 3.0 restarts the interval, so 3.1 and 5.9 do not try again and the log
        // keeps its single line. The next attempt is due at 6.0.
        store.Tick(3.1);
        store.Tick(5.9);
        Assert.Single(log);
        Assert.Contains(SettingsPath, log[0]);
        Assert.True(store.IsDirty);

        Directory.Delete(SettingsPath + ".tmp");
        store.Tick(6.0);
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("n"));
    }

    /// <summary>
    /// XDG_DATA_HOME is used when it holds an absolute path. If it is empty, missing or relative,
    /// the directory falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ada", "/xdg/data/qel")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/qel")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/qel")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/qel")]
    public void DefaultDirectoryFollowsXdgDataHome(string? xdgDataHome, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        string actual = SettingsStore.DefaultDirectory(name => env.GetValueOrDefault(name));
        // Both sides go through GetFullPath so that differences in separators or drive do not
        // matter on Windows.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(actual));
    }

    [Fact]
    public void DefaultDirectoryWithoutHomeVariableUsesTheUserProfile()
    {
        string expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "qel");
        // The lookup answers null for everything, HOME included, so the base must come from the
        // user profile folder.
        Assert.Equal(expected, SettingsStore.DefaultDirectory(_ => null));
    }
}
