/*
 * Tests delivery of reminders through an executable script in a temporary directory, which takes
 * the place of the real notify-send. The service is built with its own checking for due reminders
 * off, so a test decides the time by passing it to DeliverDue. The script runs as a separate
 * process, so WaitIdle must come before any look at its output or at the log.
 */
using Qel.Engine;
using Qel.Game.Tests.Support;

using Qel.Testing;

namespace Qel.Game.Tests.Prompts;

/// <summary>The freedesktop service, run against a stand-in notify-send that writes down the arguments it gets.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly TempDataDir dir = new();
    private readonly List<string> log = new();

    public void Dispose() => dir.Dispose();

    private string Args => Path.Combine(dir.Path, "args.txt");

    /// <summary>
    /// The script appends each argument on a line of its own, so one file collects several calls in
    /// order. It also writes a line to its error output and ends with the given code, which the
    /// failure test expects to find in the log.
    /// </summary>
    private string FakeNotifySend(int exitCode = 0)
    {
        var path = Path.Combine(dir.Path, "notify-send");
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{Args}'\necho 'no bus here' >&2\nexit {exitCode}\n");
        // Without the execute bit the script could not be started on Unix.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The log callback may run on another thread than the test, so the list is locked here and
    /// again where it is read.
    /// </summary>
    private FreedesktopNotificationService Service(int exitCode = 0) =>
        new(FakeNotifySend(exitCode), line => { lock (log) log.Add(line); }, checkDue: false);

    private static void WaitIdle(FreedesktopNotificationService s) =>
        Patience.Default.Wait(s.Idle, "notify-send to finish");

    [Fact]
    public void A_due_reminder_reaches_notify_send_with_its_texts_as_plain_arguments()
    {
        using var service = Service();
        var fire = DateTime.Now.AddHours(5);
        // The title is full of shell syntax and must arrive character for character, with no
        // command in it being run.
        var title = "$(touch pwned); `id` 'q' \"d\" | x";
        // The text looks like options. It has to come after the "--" argument to be taken as plain
        // text.
        var text = "--help -u critical";
        var id = service.Send(new LocalNotification { Title = title, Text = text, FireTime = fire }, "default_channel");
        Assert.Equal(NotificationStatus.Scheduled, service.StatusOf(id));

        // One second before its time the reminder must not go out, so the script has not even
        // created its output file.
        service.DeliverDue(fire.AddSeconds(-1));
        WaitIdle(service);
        Assert.False(File.Exists(Args));

        service.DeliverDue(fire);
        WaitIdle(service);
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(id));
        Assert.Equal(new[] { "--app-name=Qel", "--urgency=normal", "--hint=boolean:transient:true", "--", title, text }, File.ReadAllLines(Args));
        Assert.False(File.Exists(Path.Combine(dir.Path, "pwned")));
    }

    [Fact]
    public void Cancelled_reminders_are_never_shown_and_due_ones_go_out_oldest_first()
    {
        using var service = Service();
        var now = DateTime.Now;
        service.Send(new LocalNotification { Title = "cancelled", FireTime = now.AddHours(1) }, "c");
        // Cancels only what was sent before it; the two reminders sent afterwards stay scheduled.
        service.CancelAllScheduled();
        // Sent in the reverse of their due order, so the result shows that the fire time decides
        // and not the order of sending.
        service.Send(new LocalNotification { Title = "later", FireTime = now.AddHours(3) }, "c");
        service.Send(new LocalNotification { Title = "sooner", FireTime = now.AddHours(2) }, "c");
        service.DeliverDue(now.AddDays(1));
        WaitIdle(service);
        // Each call writes six lines: four fixed arguments, the title and the text. Titles are
        // therefore at indexes 4 and 10, and the count holds only because an unset text still
        // takes up a line.
        var titles = File.ReadAllLines(Args).Where((_, i) => i % 6 == 4);
        Assert.Equal(new[] { "sooner", "later" }, titles);
        Assert.Empty(service.Pending);
    }

    [Fact]
    public void A_failing_notify_send_is_logged_and_the_game_goes_on()
    {
        using var service = Service(exitCode: 3);
        // The fire time has already passed, so Send starts the delivery itself and no DeliverDue
        // is needed.
        service.Send(new LocalNotification { Title = "t", Text = "x", FireTime = DateTime.Now.AddMinutes(-1) }, "c");
        WaitIdle(service);
        lock (log) Assert.Contains("notify-send failed (3): no bus here", log);
    }

    [Fact]
    public void Notify_send_is_found_on_path_only_as_a_file()
    {
        var bin = Directory.CreateDirectory(Path.Combine(dir.Path, "bin")).FullName;
        // The decoy directory holds a directory named notify-send, which must not be taken for the
        // program.
        var decoy = Directory.CreateDirectory(Path.Combine(dir.Path, "decoy", "notify-send")).Parent!.FullName;
        Assert.Null(FreedesktopNotificationService.FindOnPath("notify-send", null));
        // At this point bin is still empty, so the decoy is the only match by name and the search
        // has to return null.
        Assert.Null(FreedesktopNotificationService.FindOnPath("notify-send", string.Join(Path.PathSeparator, decoy, bin)));
        File.WriteAllText(Path.Combine(bin, "notify-send"), "");
        // The empty entry and the decoy come first in the path, and the search must get past both
        // to the file in bin.
        Assert.Equal(Path.Combine(bin, "notify-send"),
            FreedesktopNotificationService.FindOnPath("notify-send", string.Join(Path.PathSeparator, "", decoy, bin)));
    }
}
