/*
 * Checks the program's command line at two depths. The first test calls LaunchOptions.Parse in
 * this process and looks at its Error; the others start the built program through Run and judge
 * its exit code, its error stream and the files it leaves. Run gives each start a folder of its
 * own and removes the display settings, so refusals that depend on a missing window can be tested
 * too.
 */
using System.Diagnostics;
using Qel.Game.Tests.Support;
using Qel.Testing;

namespace Qel.Game.Tests.Shell;

/// <summary>The program's command line: what it refuses, and that everything it logs says it is ours.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A null means the words are accepted; otherwise the text is a fragment of the expected error.
    /// Reading stops at the first bad word, so "--headless --bogus --frames x" reports --bogus and
    /// not the x. An option is not taken as another's value, which is why "--frames --headless"
    /// lacks its number. The twenty-digit count is too big for an integer and must give the
    /// ordinary refusal, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "3", "--data-dir", "/tmp/x", "--instant-play" }, null)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5" }, null)]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--headles" }, "unknown option \"--headles\"")]
    [InlineData(new[] { "level1" }, "unknown option \"level1\"")]
    [InlineData(new[] { "--frames", "abc" }, "--frames wants a number of frames from 1, not \"abc\"")]
    [InlineData(new[] { "--frames", "-3" }, "not \"-3\"")]
    [InlineData(new[] { "--frames", "0" }, "not \"0\"")]
    [InlineData(new[] { "--frames", "99999999999999999999" }, "not \"99999999999999999999\"")]
    [InlineData(new[] { "--frames" }, "--frames wants a number of frames")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames wants a number of frames")]
    [InlineData(new[] { "--data-dir" }, "--data-dir wants a folder")]
    [InlineData(new[] { "--screenshot" }, "--screenshot wants a file name")]
    [InlineData(new[] { "--screenshot", "a.png" }, "takes no picture without --frames")]
    [InlineData(new[] { "--headless", "--bogus", "--frames", "x" }, "unknown option \"--bogus\"")]
    public void The_first_word_it_cannot_follow_is_the_error(string[] args, string? error)
    {
        var options = Qel.App.LaunchOptions.Parse(args);
        if (error == null) Assert.Null(options.Error);
        else Assert.Contains(error, options.Error);
    }

    /// <summary>
    /// The last two rows parse well but ask for a picture where there can be no window: one says
    /// --headless, the other meets the missing display that Run arranges.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--headles" }, "unknown option \"--headles\"")]
    [InlineData(new[] { "--frames", "abc" }, "not \"abc\"")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "takes no picture without --frames")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "shot.png" }, "takes no picture without a window (--headless)")]
    [InlineData(new[] { "--frames", "2", "--screenshot", "shot.png" }, "takes no picture without a window (no display)")]
    public async Task A_command_line_it_cannot_follow_prints_why_and_the_usage_line_and_exits_2_before_anything_opens(string[] args, string why)
    {
        // On Windows the test ends here and counts as passed without starting the program.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var (code, _, errors) = await Run(dir.Path, args);
        Assert.Equal(2, code);
        // The prefix and the reason must stand on the same line; finding them on separate lines is
        // not enough.
        Assert.Contains(errors.Split('\n'), l => l.StartsWith("Qel: ", StringComparison.Ordinal) && l.Contains(why));
        Assert.Contains(Qel.App.Program.Usage, errors);
        // The relative name shot.png would land in this folder, which is also the working
        // directory, so both checks look where the program would have written.
        Assert.False(File.Exists(Path.Combine(dir.Path, "settings.json")));
        Assert.False(File.Exists(Path.Combine(dir.Path, "shot.png")));
    }

    [Fact]
    public async Task Every_line_a_headless_run_logs_begins_with_Qel()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        // A two-player dev scene logs from the world (the lobby's play scene), which once went out bare.
        var (code, _, errors) = await Run(dir.Path, new[] { "--headless", "--frames", "20", "--dev-scene", "Dev Online PROVA" });
        Assert.Equal(0, code);
        // Dropping empty entries removes the piece after the final line break, which would fail
        // the prefix check.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Asks for the lobby's line first. The prefix check alone would also pass if nothing had
        // been logged.
        Assert.Contains(lines, l => l.Contains("The campaign lobby plays \"Dev Online PROVA\""));
        Assert.All(lines, l => Assert.StartsWith("Qel: ", l));
    }

    /// <summary>The program with no display and nothing of the machine's: its own data folder, and a server address nobody serves.</summary>
    private static async Task<(int Code, string Output, string Errors)> Run(string dataDir, string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "qel"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = dataDir,
        };
        // Each word is passed as an argument of its own, so a scene name with spaces arrives whole
        // and needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["QEL_DATA_DIR"] = dataDir;
        start.Environment["QEL_WEBSITE_PATH"] = "http://127.0.0.1:9";
        start.Environment.Remove("QEL_LOCAL_SERVER_ADDRESS");
        start.Environment["QEL_ART_CACHE"] = "off";
        using var program = Process.Start(start)!;
        // Both streams are read while the program runs. If they were read after the wait, a full
        // pipe could block the program and it would never exit.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        await Patience.Default.WaitAsync(program.WaitForExitAsync(), "the program to end");
        return (program.ExitCode, await output, await errors);
    }
}
