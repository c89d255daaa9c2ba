/*
 * Tests a read-only configuration that takes values from a flat JSON file of strings and lets
 * environment variables override them. Most tests pass their own lookup function in place of the
 * real environment, so variables set on the machine cannot change the outcome. The first tests
 * cover how a key becomes a variable name and which source wins, and the next ones cover loading
 * missing or malformed files. The last two check the settings file and README in the repository
 * against one list of keys, found by walking up the directory tree.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Qel.Engine.Tests.Storage;

// Inside the namespace so these names win over the Qel.Engine facades of the same name.
using Qel.Engine.Storage;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// The exact set of keys the shipped file must hold. A key added there must be added here and
    /// to the README too, or a test below fails. The ending Url matters: it selects the keys whose
    /// values are checked as links.
    /// </summary>
    private static readonly string[] ShippedKeys =
    [
        "qelWebsitePath", "privacyPolicyUrl", "communityUrl", "videoUrl", "donationUrl",
        "storePageUrl", "certificateAuthorityUrl", "appVersion",
        "discordInviteUrl", "patreonUrl", "steamUrl", "itchioUrl", "gameJoltUrl", "facebookUrl", "twitterUrl",
        "instagramUrl", "tikTokUrl", "twitchUrl", "makerLinkPageUrl", "otherProjectLinkPageUrl",
        "certificateRoot1Url", "certificateRoot2Url", "certificateIntermediateUrl",
        "httpReplyLimitBytes", "httpTimeoutSeconds",
        "finderPort", "finderPartnerPort", "networkPort", "rankingsResetSuffix",
    ];

    private readonly StorageTempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Answers null for any name, so values can come from the file alone.
    /// </summary>
    private static Func<string, string?> NoEnv => _ => null;

    /// <summary>
    /// A capital starts a new word, but a run of capitals stays together until its last one opens
    /// the next word: httpURLPath gives HTTP, URL, PATH. Digits stay with the word before them and
    /// a dot becomes an underscore. A leading qel counts as the prefix when it is a whole word, so
    /// qelsomething still gets QEL_ in front.
    /// </summary>
    [Theory]
    [InlineData("qelWebsitePath", "QEL_WEBSITE_PATH")]
    [InlineData("privacyPolicyUrl", "QEL_PRIVACY_POLICY_URL")]
    [InlineData("donationUrl", "QEL_DONATION_URL")]
    [InlineData("certificateAuthorityUrl", "QEL_CERTIFICATE_AUTHORITY_URL")]
    [InlineData("appVersion", "QEL_APP_VERSION")]
    [InlineData("QEL_WEBSITE_PATH", "QEL_WEBSITE_PATH")]
    [InlineData("qel_website_path", "QEL_WEBSITE_PATH")]
    [InlineData("qelsomething", "QEL_QELSOMETHING")]
    [InlineData("storeURL", "QEL_STORE_URL")]
    [InlineData("httpURLPath", "QEL_HTTP_URL_PATH")]
    [InlineData("video2Url", "QEL_VIDEO2_URL")]
    [InlineData("ui.scale", "QEL_UI_SCALE")]
    [InlineData("x", "QEL_X")]
    public void EnvNameIsUpperSnakeWithOneQelPrefix(string key, string expected) =>
        Assert.Equal(expected, GameConfig.EnvName(key));

    /// <summary>
    /// An empty variable counts as unset: it neither hides the file's value nor supplies one when
    /// the file has none.
    /// </summary>
    [Theory]
    [InlineData("file", null, "file")]
    [InlineData("file", "", "file")]
    [InlineData("file", "env", "env")]
    [InlineData(null, "env", "env")]
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    public void ASetNonEmptyEnvironmentVariableWinsOverTheFile(string? fileValue, string? envValue, string? expected)
    {
        var defaults = new Dictionary<string, string>();
        if (fileValue is not null) defaults["donationUrl"] = fileValue;
        // Only the exact variable name answers, so a wrong name shows up as a missed override.
        var config = new GameConfig(defaults, name => name == "QEL_DONATION_URL" ? envValue : "wrong variable");

        // The three ways to read a key must agree. With no value, TryGet returns false and null,
        // Get with a fallback returns the fallback, and plain Get throws.
        Assert.Equal(expected is not null, config.TryGet("donationUrl", out string? got));
        Assert.Equal(expected, got);
        Assert.Equal(expected ?? "fallback", config.Get("donationUrl", "fallback"));
        if (expected is null) Assert.Throws<KeyNotFoundException>(() => config.Get("donationUrl"));
        else Assert.Equal(expected, config.Get("donationUrl"));
    }

    [Fact]
    public void MissingKeyMessageNamesTheKeyAndItsVariable()
    {
        var config = new GameConfig(new Dictionary<string, string> { ["communityUrl"] = "c" }, NoEnv);

        var ex = Assert.Throws<KeyNotFoundException>(() => config.Get("storePageUrl"));
        Assert.Contains("storePageUrl", ex.Message);
        Assert.Contains("QEL_STORE_PAGE_URL", ex.Message);
    }

    [Fact]
    public void WithoutAnEnvFunctionTheProcessEnvironmentIsUsed()
    {
        // Splits into storage, Probe and F3a9, which gives the variable name below. The unusual
        // name avoids a clash with a real variable.
        const string key = "storageProbeF3a9";
        Environment.SetEnvironmentVariable("QEL_STORAGE_PROBE_F3A9", "from process");
        try
        {
            // The file value is present as well, so the result shows that the process environment
            // was asked and that it won.
            Assert.Equal("from process", new GameConfig(new Dictionary<string, string> { [key] = "file" }).Get(key));
        }
        finally
        {
            // Setting null removes the variable. It belongs to the whole process, so it must go
            // even when the assertion fails.
            Environment.SetEnvironmentVariable("QEL_STORAGE_PROBE_F3A9", null);
        }
    }

    [Fact]
    public void LoadReadsAFlatObjectOfStringsEvenWithAByteOrderMark()
    {
        string path = dir.PathOf("game-settings.json");
        // The first three bytes are the UTF-8 byte order mark, which a JSON parser working on raw
        // bytes rejects unless it is skipped first.
        File.WriteAllBytes(path, [.. "\uFEFF"u8, .. "{ \"a\": \"1\", \"bUrl\": \"http://x/\u00e9\" }"u8]);

        var config = GameConfig.Load(path, name => name == "QEL_A" ? "env a" : null);

        // Sorted before comparing, so the test does not depend on the order in which Keys lists
        // them.
        Assert.Equal(new[] { "a", "bUrl" }, config.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("env a", config.Get("a"));
        Assert.Equal("http://x/\u00e9", config.Get("bUrl"));
    }

    /// <summary>
    /// .NET reports a missing file and a missing directory with different exceptions, so both cases
    /// are tried.
    /// </summary>
    [Theory]
    [InlineData("absent.json")]
    [InlineData("no-such-dir/game-settings.json")]
    public void AMissingFileGivesNoDefaultsButEnvironmentStillApplies(string relative)
    {
        var config = GameConfig.Load(dir.PathOf(relative), name => name == "QEL_VIDEO_URL" ? "http://v" : null);

        // Keys lists what the file holds. A value that comes from the environment can be read but
        // is not listed.
        Assert.Empty(config.Keys);
        Assert.Equal("http://v", config.Get("videoUrl"));
        Assert.Throws<KeyNotFoundException>(() => config.Get("appVersion"));
    }

    /// <summary>
    /// Unlike a missing file, a damaged one is an error. The cases are cut-off or empty text, a top
    /// level that is not an object, values that are not strings, and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": \"1\"")]
    [InlineData("")]
    [InlineData("[\"a\"]")]
    [InlineData("\"just text\"")]
    [InlineData("{ \"a\": 1 }")]
    [InlineData("{ \"a\": null }")]
    [InlineData("{ \"a\": true }")]
    [InlineData("{ \"a\": { \"b\": \"c\" } }")]
    [InlineData("{ \"a\": \"1\", \"a\": \"2\" }")]
    public void AMalformedFileThrowsInvalidDataNamingTheFile(string content)
    {
        string path = dir.PathOf("game-settings.json");
        // Written without a byte order mark, so the empty case is a file of zero bytes.
        File.WriteAllText(path, content, new UTF8Encoding(false));

        var ex = Assert.Throws<InvalidDataException>(() => GameConfig.Load(path, NoEnv));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void TheShippedFileHasEveryKeyWithLoopbackServerLinks()
    {
        var config = GameConfig.Load(ShippedFile("game-settings.json"), NoEnv);

        // Both sides are sorted, so a missing key and an extra one both fail.
        Assert.Equal(ShippedKeys.Order(StringComparer.Ordinal), config.Keys.Order(StringComparer.Ordinal));
        string site = config.Get("qelWebsitePath");
        Assert.Equal("http://127.0.0.1:5080", site);
        foreach (string key in ShippedKeys.Where(k => k.EndsWith("Url", StringComparison.Ordinal)))
        {
            string url = config.Get(key);
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out _), $"{key} = {url}");
            // The slash ends the port number. Without it, a link to port 50801 would also match a
            // site on port 5080.
            Assert.StartsWith(site + "/", url);
        }
        Assert.Equal("1.0.0", config.Get("appVersion"));
    }

    /// <summary>
    /// Key and variable must stand in backticks on the same line. The backticks stop a key from
    /// matching inside a longer one.
    /// </summary>
    [Fact]
    public void TheReadmeNamesEveryShippedKeyWithItsVariable()
    {
        string[] lines = File.ReadAllLines(ShippedFile("README.md"));
        foreach (string key in ShippedKeys)
            Assert.Contains(lines, l => l.Contains($"`{key}`", StringComparison.Ordinal)
                && l.Contains($"`{GameConfig.EnvName(key)}`", StringComparison.Ordinal));
    }

    // Found from this source file first, then from the build output, so it works in and out of the repo's build.
    private static string ShippedFile(string name, [CallerFilePath] string sourceFile = "")
    {
        // The compiler fills in sourceFile with the path of this source file. That path may not
        // exist where the tests run, so the output and current directories are tried next.
        foreach (string? start in new[] { Path.GetDirectoryName(sourceFile), AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            // Climbs from the start directory to the root, and the first match wins. A null or
            // empty start gives no steps at all.
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets", "settings", name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException($"Could not find assets/settings/{name} above {sourceFile} or {AppContext.BaseDirectory}.");
    }
}
