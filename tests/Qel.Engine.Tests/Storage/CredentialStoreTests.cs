/*
 * Tests a store that keeps named secrets in a JSON file, using real files in a temporary
 * directory. A test makes its changes through one store, then opens another on the same path, so
 * what it reads back has come from disk. Stores opened through Open write their messages to one
 * shared list, which tests search for pieces of the secret. The rest covers file modes on Unix,
 * damaged or leftover files, and writes that fail. Loading happens in the constructor, so a test
 * must prepare the file before it calls Open.
 */
namespace Qel.Engine.Tests.Storage;

using Qel.Engine.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    // Distinctive enough that any part of it showing up in a log line is a leak, not a coincidence.
    private const string Secret = "\u00a7ecret-ZQXJ-\u00b5";
    /// <summary>
    /// Octal 0600: read (0400) plus write (0200) for the owner and nothing for group or others.
    /// </summary>
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly StorageTempDir dir = new();
    /// <summary>
    /// Collects messages from all stores a test opens, so a count covers the earlier ones too.
    /// xUnit builds a new instance per test case, so it starts empty.
    /// </summary>
    private readonly List<string> log = new();

    public void Dispose() => dir.Dispose();

    private string CredentialPath => dir.PathOf("credentials.json");

    private CredentialStore Open(string? path = null) => new(path ?? CredentialPath, log.Add);

    /// <summary>
    /// Looks for the three pieces of the secret separately, because a message that quotes a
    /// fragment leaks as surely as one that quotes it whole. Some damaged inputs hold just the
    /// middle piece.
    /// </summary>
    private void AssertNoSecretLogged()
    {
        foreach (string line in log)
        {
            Assert.DoesNotContain("\u00a7", line);
            Assert.DoesNotContain("ZQXJ", line);
            Assert.DoesNotContain("\u00b5", line);
        }
    }

    /// <summary>
    /// There is no save call: a second store must see the change as soon as Set or Delete returns.
    /// </summary>
    [Fact]
    public void EverySetAndDeleteIsOnDiskBeforeItReturns()
    {
        var store = Open();
        Assert.Null(store.Get("token"));
        Assert.False(store.Has("token"));

        store.Set("token", Secret);
        // Quotes, a backslash and a non-ASCII character would come back changed if escaping on
        // write and unescaping on read did not match.
        store.Set("refresh", "r-1 \"quoted\" \\ \u2713");
        Assert.Equal(Secret, Open().Get("token"));
        Assert.Equal("r-1 \"quoted\" \\ \u2713", Open().Get("refresh"));

        store.Set("token", "rotated");
        Assert.Equal("rotated", Open().Get("token"));

        store.Delete("token");
        // Deleting an absent name must neither throw nor log; the empty log is checked at the end.
        store.Delete("never-there");
        var again = Open();
        Assert.False(again.Has("token"));
        Assert.Null(again.Get("token"));
        Assert.True(again.Has("refresh"));
        // The exact listing also shows that no temporary file stays behind after a write.
        Assert.Equal(new[] { "credentials.json" }, dir.Names());
        Assert.Empty(log);
    }

    /// <summary>
    /// Both stores work in the same directory, so this proves that a secret goes to its own file
    /// and that writing it leaves the settings readable.
    /// </summary>
    [Fact]
    public void CredentialsStayOutOfTheSettingsFile()
    {
        var settings = new SettingsStore(dir.PathOf("settings.json"));
        settings.SetString("pilot", "Ada");
        settings.Save();
        Open().Set("token", Secret);

        Assert.DoesNotContain("ZQXJ", File.ReadAllText(dir.PathOf("settings.json")));
        Assert.Equal("Ada", new SettingsStore(dir.PathOf("settings.json")).GetString("pilot"));
    }

    /// <summary>
    /// The first case lets the store create the missing directory itself. The second plants a temp
    /// file with mode 0646 where the store will write its own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileIsOnlyReadableByTheUser(bool staleWorldReadableTemp)
    {
        // Unix file modes are not supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string path = dir.PathOf("new", "credentials.json");
        var store = Open(path);
        if (staleWorldReadableTemp)
        {
            // Left by a crash after the store opened; its wide mode must not carry over to the secret file.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", "");
            File.SetUnixFileMode(path + ".tmp", OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        }

        store.Set("token", Secret);

        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
        // The mask 0077 keeps the group and other bits: 0700 gives 0, while 0755 would give 0055.
        // It is skipped in the stale case because there the test made the directory, with default
        // permissions.
        if (!staleWorldReadableTemp)
            Assert.Equal(0, (int)(File.GetUnixFileMode(Path.GetDirectoryName(path)!) & (UnixFileMode)0b000_111_111));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The modes are 0644, 0666, 0640, 0604 and 0700. The last gives nothing to group or others,
    /// yet its owner execute bit is still removed.
    /// </summary>
    [Theory]
    [InlineData(0b110_100_100)]
    [InlineData(0b110_110_110)]
    [InlineData(0b110_100_000)]
    [InlineData(0b110_000_100)]
    [InlineData(0b111_000_000)]
    public void WiderPermissionsAreTightenedOnLoad(int widened)
    {
        if (OperatingSystem.IsWindows()) return;
        Open().Set("token", Secret);
        File.SetUnixFileMode(CredentialPath, (UnixFileMode)widened);

        var store = Open();

        // Checked before Get is called, so opening the store must be what tightens the mode.
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(CredentialPath));
        Assert.Equal(Secret, store.Get("token"));
        string line = Assert.Single(log);
        Assert.Contains(CredentialPath, line);
        Assert.Contains("0600", line);
        AssertNoSecretLogged();
    }

    /// <summary>
    /// Modes 0600 and 0400 are no wider than allowed. A file made read-only must stay 0400 and not
    /// gain write permission, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(0b110_000_000)]
    [InlineData(0b100_000_000)]
    public void OwnerOnlyPermissionsAreLeftAlone(int mode)
    {
        if (OperatingSystem.IsWindows()) return;
        Open().Set("token", Secret);
        File.SetUnixFileMode(CredentialPath, (UnixFileMode)mode);

        Assert.Equal(Secret, Open().Get("token"));

        Assert.Equal((UnixFileMode)mode, File.GetUnixFileMode(CredentialPath));
        Assert.Empty(log);
    }

    /// <summary>
    /// Covers cut-off text, bad literals and escapes, wrong types, a wrong or missing version, and
    /// a secret used as a property name. Parser errors often quote the offending text, so each case
    /// puts the secret where such a message could pick it up.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"secrets\": {\"token\": \"\u00a7ecret-ZQXJ-\u00b5")]
    [InlineData("{\"version\": 1, \"secrets\": {\"token\": \u00a7ecret-ZQXJ-\u00b5}}")]
    [InlineData("{\"version\": 1, \"secrets\": {\"token\": nulZQXJ-\u00b5}}")]
    [InlineData("{\"version\": 1, \"secrets\": {\"token\": \"ZQXJ\\q\"}}")]
    [InlineData("{\"version\": 1, \"secrets\": {\"token\": [\"\u00a7ecret-ZQXJ-\u00b5\"]}}")]
    [InlineData("{\"version\": 1, \"secrets\": [\"\u00a7ecret-ZQXJ-\u00b5\"]}")]
    [InlineData("[\"\u00a7ecret-ZQXJ-\u00b5\"]")]
    [InlineData("\u00a7ecret-ZQXJ-\u00b5")]
    [InlineData("{\"version\": \"\u00a7ecret-ZQXJ-\u00b5\", \"secrets\": {}}")]
    [InlineData("{\"secrets\": {\"token\": \"\u00a7ecret-ZQXJ-\u00b5\"}}")]
    [InlineData("{\"version\": 1, \"\u00a7ecret-ZQXJ-\u00b5\": {}}")]
    public void UnreadableFileIsMovedAsideWithoutLoggingItsSecrets(string content)
    {
        File.WriteAllText(CredentialPath, content);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(CredentialPath, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Kept as bytes so that the set-aside copy can be compared exactly, with no decoding to
        // hide a difference.
        byte[] original = File.ReadAllBytes(CredentialPath);

        var store = Open();

        Assert.False(store.Has("token"));
        string aside = Assert.Single(Directory.GetFiles(dir.Root, "credentials.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The set-aside copy may hold secrets too, so it must not stay readable by others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(aside));
        Assert.Contains(log, l => l.Contains("unreadable", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
        AssertNoSecretLogged();

        // The store must stay usable after the move, and its next write must not touch the
        // set-aside copy.
        store.Set("token", "fresh");
        Assert.Equal("fresh", Open().Get("token"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void LeftoverTempIsRemovedWithoutLoggingItsSecret()
    {
        Open().Set("token", "kept");
        File.WriteAllText(CredentialPath + ".tmp", "{\"version\": 1, \"secrets\": {\"token\": \"\u00a7ecret-ZQXJ-\u00b5");

        Assert.Equal("kept", Open().Get("token"));

        Assert.False(File.Exists(CredentialPath + ".tmp"));
        // The first store found nothing wrong, so this single line comes from the second one
        // meeting the leftover.
        Assert.Single(log);
        AssertNoSecretLogged();
    }

    [Fact]
    public void AFailedWriteKeepsThePreviousSecretsInMemoryAndOnDisk()
    {
        var store = Open();
        store.Set("token", "old");
        store.Set("other", "o");
        // A directory at the temp path stops the store from creating its temp file there, so both
        // writes below fail.
        Directory.CreateDirectory(CredentialPath + ".tmp");

        Assert.ThrowsAny<Exception>(() => store.Set("token", "new"));
        Assert.ThrowsAny<Exception>(() => store.Delete("other"));

        // The failed Set and Delete must be undone in memory as well, or the store would report
        // values that a restart loses.
        Assert.Equal("old", store.Get("token"));
        Assert.True(store.Has("other"));
        Directory.Delete(CredentialPath + ".tmp");
        var again = Open();
        Assert.Equal("old", again.Get("token"));
        Assert.Equal("o", again.Get("other"));
    }
}
