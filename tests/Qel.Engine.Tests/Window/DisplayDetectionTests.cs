/*
 * Checks three decisions RaylibWindow makes before it touches the desktop: whether a window can be
 * opened, whether an address may be handed to the link opener, and what to show when no opener
 * exists. Environment variables and the socket check are passed in as functions, so the results do
 * not depend on the machine's own display. The opener test uses a real temporary folder as its
 * search path and deletes it afterwards.
 */
using Qel.Engine.Raylib;

namespace Qel.Engine.Tests.Window;

public sealed class DisplayDetectionTests
{
    [Theory]
    [InlineData("", null, null, true, false)]
    [InlineData("", ":99", null, true, true)]
    [InlineData("", ":99.0", null, true, true)]
    [InlineData("", "unix:99", null, true, true)]
    [InlineData("", ":5", null, true, false)]          // a stale display: its socket is gone
    [InlineData("", "   ", null, true, false)]
    [InlineData("", "localhost:10.0", null, true, true)] // forwarded: trusted as given
    [InlineData("", null, "wayland-0", true, true)]
    [InlineData("--headless", ":99", "wayland-0", true, false)]
    [InlineData("--HEADLESS", ":99", null, true, false)]
    [InlineData("", null, null, false, true)]          // Windows and macOS need no display server
    [InlineData("--headless", null, null, false, false)]
    public void OpensAWindowOnlyWhereADisplayIs(string args, string? display, string? wayland, bool needsServer, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Without RemoveEmptyEntries an empty string would give one empty argument instead of
        // none.
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Just one socket exists here, X99. The forms ":99", ":99.0" and "unix:99" have to lead to
        // it, while ":5" finds nothing.
        var available = RaylibWindow.DisplayAvailable(argv, name => env.GetValueOrDefault(name), needsServer, path => path == "/tmp/.X11-unix/X99");
        Assert.Equal(expected, available);
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:team@example.com", true)]
    [InlineData("https://example.com/'; rm -rf ~; '", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("https://example.com/\nsecond", false)]
    public void OpensOnlyWebAndMailLinksThatCannotEscapeTheShellQuote(string url, bool opens)
    {
        // The scheme alone does not decide: an https address with a quote or a line break in it is
        // refused too.
        Assert.Equal(opens, RaylibWindow.IsSafeUrl(url));
    }

    [Fact]
    public void WithoutALinkOpenerTheAddressIsShownWholeInAMessage()
    {
        var bin = Path.Combine(Path.GetTempPath(), "qel-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bin);
        try
        {
            // The search path starts with a folder that does not exist, so the search has to go on
            // to the second entry.
            if (OperatingSystem.IsLinux()) Assert.False(RaylibWindow.CanOpenLinks(_ => "/nonexistent:" + bin));
            // An empty file with the right name is enough to be found; nothing is run.
            File.WriteAllText(Path.Combine(bin, "xdg-open"), "");
            Assert.True(RaylibWindow.CanOpenLinks(_ => "/nonexistent:" + bin));
        }
        finally { Directory.Delete(bin, true); }

        var url = "http://127.0.0.1:5080/privacy.html?" + new string('q', 80);
        var lines = RaylibWindow.NoOpenerNotice(url).ToList();
        Assert.Contains("cannot open links", lines[0]);
        // The address is 115 characters long. Joining the lines from the third on must give it
        // back without a lost or added character.
        Assert.Equal(url, string.Concat(lines.Skip(2)));
    }
}
