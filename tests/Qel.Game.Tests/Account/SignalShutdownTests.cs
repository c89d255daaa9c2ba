using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Qel.Engine.Storage;
using Qel.Game.Tests.Support;
using Qel.Testing;

namespace Qel.Game.Tests.Account;

/// <summary>The program, run as a process with the server it hosts: a polite signal saves and ends it.</summary>
public sealed class SignalShutdownTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_signal_saves_and_ends_the_game_and_the_server_it_hosts(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A shell's background job starts with SIGINT ignored, and the game inherits that (as it should): nothing to try then.
        if (signal == "INT" && Ignored(2)) return;
        using var dir = new TempDataDir();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var hosted = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "qel"), "--headless")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["QEL_DATA_DIR"] = Path.Combine(dir.Path, "data");
        start.Environment["QEL_SERVER_DB"] = Path.Combine(dir.Path, "server", "qel.db");
        start.Environment["QEL_LOCAL_SERVER_ADDRESS"] = hosted;
        start.Environment["QEL_WEBSITE_PATH"] = hosted;
        start.Environment["QEL_SERVER_PBKDF2_ITERATIONS"] = "100000";
        using var game = Process.Start(start)!;
        var lines = new List<string>();
        var running = new TaskCompletionSource();
        var serving = new TaskCompletionSource();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("running without a window")) running.TrySetResult();
            if (e.Data.Contains("started the game server in the program")) serving.TrySetResult();
        };
        game.BeginErrorReadLine();
        try
        {
            await Patience.Default.WaitAsync(running.Task, "the game's \"running without a window\" line");
            // The server starts at the game's first request, some seconds of game time past its logo: on a starved
            // machine that may take minutes, so the game working (its CPU time growing) counts as progress too.
            await Task.Run(() => Patience.Default.Until(() => serving.Task.IsCompleted, () => serving.Task.Wait(50),
                "the game's line about the server it started", () => Worked(game)));
            // Past the logo: the first run has written its defaults.
            var settings = Path.Combine(dir.Path, "data", "settings.json");
            await Task.Run(() => Patience.Default.Until(() => File.Exists(settings), () => Thread.Sleep(50), "the game's first settings file"));

            using (var kill = Process.Start("kill", $"-{signal} {game.Id}")) await kill.WaitForExitAsync();
            var clock = Stopwatch.StartNew();
            // A guard against a hang only; the time it takes is printed.
            await Patience.Default.WaitAsync(game.WaitForExitAsync(), $"the game to end after SIG{signal}");
            Assert.Equal(0, game.ExitCode);
            Console.WriteLine($"SIG{signal}: ended after {clock.ElapsedMilliseconds} ms");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }

        // The store that was written on the way out is whole and holds the first run's progress.
        var store = new SettingsStore(Path.Combine(dir.Path, "data", "settings.json"), line => Assert.Fail(line));
        Assert.True(store.Keys.Count > 0, string.Join("\n", lines) + "\n" + string.Join(",", Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories)));
        lock (lines) Assert.Contains(lines, l => l.Contains($"SIG{signal}: saving and stopping"));
        // The hosted server stopped with the game: nothing answers on its port any more.
        var port = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"in the program on http://127\.0\.0\.1:(\d+)")).First(m => m.Success).Groups[1].Value;
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", int.Parse(port)));
    }

    /// <summary>The process's CPU time in tenths of a second; a process gone counts as standing still.</summary>
    private static long Worked(Process process)
    {
        try
        {
            process.Refresh();
            return process.HasExited ? -1 : (long)(process.TotalProcessorTime.TotalMilliseconds / 100);
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }

    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1) & 1) == 1;
    }
}
