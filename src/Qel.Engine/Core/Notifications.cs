using System.Diagnostics;

namespace Qel.Engine;

/// <summary>A channel local notifications are sent on. The desktop has no channels; it keeps the registration only.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance)
{
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public IReadOnlyList<long>? VibrationPattern { get; init; }
    public int LockScreenVisibility { get; init; }
}

/// <summary>
/// A local notification. Properties the game leaves unset keep their zero value: no number, no auto-cancel,
/// no group or sort key, no intent data, no timestamp, no colour, no repeat.
/// </summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    /// <summary>Local date and time at which it is shown (a time already past is shown at once).</summary>
    public DateTime FireTime { get; init; }
    public int Style { get; init; }
    public int Number { get; init; }
    public bool ShouldAutoCancel { get; init; }
    public string? Group { get; init; }
    public string? SortKey { get; init; }
    public string? IntentData { get; init; }
    public bool ShowTimestamp { get; init; }
    public Color? Color { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
}

public enum NotificationStatus { Unknown, Scheduled, Delivered }

/// <summary>The platform's local notifications, as the game uses them.</summary>
public interface INotificationService
{
    /// <summary>Whether notifications reach the player; without a service they are only recorded.</summary>
    bool Available { get; }
    /// <summary>The local date and time that fire times are measured against.</summary>
    DateTime LocalNow { get; }
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification on a channel; the id it is known by.</summary>
    int Send(LocalNotification notification, string channelId);
    NotificationStatus StatusOf(int id);
    void CancelAllScheduled();
    void CancelAllDisplayed();
}

/// <summary>One notification as a service took it.</summary>
public sealed record SentNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>
/// The bookkeeping every service shares: registered channels, notifications waiting for their fire time and
/// those shown. <see cref="DeliverDue"/> shows the ones due; a notification whose time has come at
/// <see cref="Send"/> is shown at once. Safe to call from a timer thread.
/// </summary>
public abstract class ScheduledNotificationService : INotificationService
{
    private readonly object gate = new();
    private readonly List<NotificationChannel> channels = new();
    private readonly List<SentNotification> sent = new();
    private readonly List<SentNotification> pending = new();
    private readonly List<SentNotification> shown = new();
    private int lastId;

    public abstract bool Available { get; }
    public virtual DateTime LocalNow => DateTime.Now;

    public IReadOnlyList<NotificationChannel> Channels { get { lock (gate) return channels.ToArray(); } }
    /// <summary>Every notification sent, cancelled or not, in order.</summary>
    public IReadOnlyList<SentNotification> Sent { get { lock (gate) return sent.ToArray(); } }
    /// <summary>Sent and not yet shown or cancelled.</summary>
    public IReadOnlyList<SentNotification> Pending { get { lock (gate) return pending.ToArray(); } }
    /// <summary>Shown and not yet cancelled.</summary>
    public IReadOnlyList<SentNotification> Shown { get { lock (gate) return shown.ToArray(); } }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (gate)
        {
            channels.RemoveAll(c => c.Id == channel.Id);
            channels.Add(channel);
        }
    }

    public int Send(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        SentNotification entry;
        lock (gate)
        {
            entry = new SentNotification(++lastId, channelId, notification);
            sent.Add(entry);
            pending.Add(entry);
        }
        DeliverDue(LocalNow);
        return entry.Id;
    }

    public NotificationStatus StatusOf(int id)
    {
        lock (gate)
        {
            if (pending.Any(n => n.Id == id)) return NotificationStatus.Scheduled;
            if (shown.Any(n => n.Id == id)) return NotificationStatus.Delivered;
            return NotificationStatus.Unknown;
        }
    }

    public void CancelAllScheduled()
    {
        lock (gate) pending.Clear();
    }

    public void CancelAllDisplayed()
    {
        SentNotification[] retracted;
        lock (gate)
        {
            retracted = shown.ToArray();
            shown.Clear();
        }
        if (retracted.Length > 0) Retract(retracted);
    }

    /// <summary>Shows every waiting notification whose fire time is at or before <paramref name="now"/>, oldest first.</summary>
    public void DeliverDue(DateTime now)
    {
        List<SentNotification> due;
        lock (gate)
        {
            due = pending.Where(n => n.Notification.FireTime <= now).OrderBy(n => n.Notification.FireTime).ToList();
            foreach (var n in due)
            {
                pending.Remove(n);
                shown.Add(n);
            }
        }
        foreach (var n in due) Display(n);
    }

    /// <summary>Puts a due notification in front of the player.</summary>
    protected abstract void Display(SentNotification notification);

    /// <summary>Takes shown notifications away again, where the platform can.</summary>
    protected virtual void Retract(IReadOnlyList<SentNotification> notifications) { }
}

/// <summary>
/// The service of a world without a notification service (headless, or a desktop without one): it records
/// everything and shows nothing. Tests set <see cref="LocalNow"/>.
/// </summary>
public sealed class RecordingNotificationService : ScheduledNotificationService
{
    private DateTime? now;

    public override bool Available => false;
    public override DateTime LocalNow => now ?? DateTime.Now;
    public void SetLocalNow(DateTime value) => now = value;

    protected override void Display(SentNotification notification) { }
}

/// <summary>
/// Local notifications through the freedesktop notification service, by running <c>notify-send</c>. A desktop
/// service cannot fire after the game has closed: notifications are kept here and shown when due while the game
/// runs (a timer checks every <see cref="CheckPeriod"/>); those still waiting at exit are lost. notify-send cannot
/// withdraw a shown notification, so they are sent as transient (kept out of the notification history) instead.
/// </summary>
public sealed class FreedesktopNotificationService : ScheduledNotificationService, IDisposable
{
    public static readonly TimeSpan CheckPeriod = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(10);

    private readonly string executable;
    private readonly string appName;
    private readonly Action<string> log;
    private readonly Timer? timer;
    private readonly object runs = new();
    private Task lastRun = Task.CompletedTask;

    /// <param name="executable">Path of notify-send (or a program taking the same arguments).</param>
    /// <param name="log">Called from any thread.</param>
    /// <param name="checkDue">Whether a timer shows due notifications by itself; without it, call <see cref="ScheduledNotificationService.DeliverDue"/>.</param>
    public FreedesktopNotificationService(string executable, Action<string> log, string appName = "Qel", bool checkDue = true)
    {
        this.executable = executable;
        this.log = log;
        this.appName = appName;
        if (checkDue) timer = new Timer(_ => Check(), null, CheckPeriod, CheckPeriod);
    }

    public override bool Available => true;

    /// <summary>The service when notify-send is on PATH, else null.</summary>
    public static FreedesktopNotificationService? TryCreate(Action<string> log, string appName = "Qel")
    {
        var path = FindOnPath("notify-send", Environment.GetEnvironmentVariable("PATH"));
        return path == null ? null : new FreedesktopNotificationService(path, log, appName);
    }

    public static string? FindOnPath(string program, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Completes when every notify-send started so far has ended.</summary>
    public Task Idle { get { lock (runs) return lastRun; } }

    /// <summary>The program's arguments for one notification; each text is one argument, never parsed by a shell.</summary>
    public ProcessStartInfo StartInfo(LocalNotification n)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name=" + appName);
        info.ArgumentList.Add("--urgency=normal");
        info.ArgumentList.Add("--hint=boolean:transient:true");
        // Everything after "--" is the title and the body, even text that starts with a dash.
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(n.Title);
        info.ArgumentList.Add(n.Text);
        return info;
    }

    private void Check()
    {
        try { DeliverDue(LocalNow); }
        catch (Exception e) { log("notification check failed: " + e.Message); }
    }

    protected override void Display(SentNotification notification)
    {
        var info = StartInfo(notification.Notification);
        lock (runs) lastRun = lastRun.ContinueWith(_ => Run(info), TaskScheduler.Default).Unwrap();
    }

    private async Task Run(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            if (process == null) { log("notify-send did not start"); return; }
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(ProcessTimeout);
            try { await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                log("notify-send did not finish in time");
                return;
            }
            await stdout.ConfigureAwait(false);
            var error = (await stderr.ConfigureAwait(false)).Trim();
            if (process.ExitCode != 0) log($"notify-send failed ({process.ExitCode}): {error}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log("notify-send could not run: " + e.Message);
        }
    }

    public void Dispose() => timer?.Dispose();
}
