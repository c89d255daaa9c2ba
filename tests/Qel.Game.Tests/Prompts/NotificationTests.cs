/*
 * Checks the reminder that CustomNotificationsMgr prepares: when it fires, what it says and how
 * pausing and focusing move it through the notification service. The fire time is tested directly
 * with a scripted draw, the rest through a headless home opened at a chosen local time. The
 * manager picks its reminder when the home creates it, so the clock is set before the home starts.
 * Pausing hands the reminder to the recording service, and regaining focus clears it; the tests
 * then read the service's lists.
 */
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Prompts;

public sealed class NotificationTests
{
    /// <summary>
    /// Midnight, so adding n hours gives hour n of the day.
    /// </summary>
    private static readonly DateTime Day = new(2024, 5, 1);

    /// <summary>A draw that gives <paramref name="coin"/> first, then every range's low end, or its high end.</summary>
    private static Func<int, int, int> Ends(int coin, bool high)
    {
        // The flag is captured by the returned delegate, so one delegate serves one FireTime call:
        // only its first draw is checked as the 0 to 1 coin.
        var first = true;
        return (a, b) =>
        {
            if (first) { first = false; Assert.Equal((0, 1), (a, b)); return coin; }
            return high ? b : a;
        };
    }

    /// <summary>
    /// With coin 0 the wait is 10 − hour up to hour 10 and 33 − hour from 11 on; coin 1 uses 33 −
    /// hour plus 6 to 12 hours. Hour 14 with coin 0 gives 19 hours: 14:40:15 becomes 09:40:15 the
    /// next day, and the high end, 19 h 57 min plus a day, is 10:37:15 a day later.
    /// </summary>
    [Theory]
    // hour, coin → the earliest and latest offsets from now (the latest includes the extra day)
    [InlineData(0, 0, 10, 0, 12, 57)]
    [InlineData(10, 0, 0, 0, 2, 57)]
    [InlineData(0, 1, 39, 0, 45, 58)]
    [InlineData(10, 1, 29, 0, 35, 58)]
    [InlineData(11, 0, 22, 0, 22, 57)]
    [InlineData(14, 0, 19, 0, 19, 57)]
    [InlineData(14, 1, 25, 0, 31, 58)]
    [InlineData(15, 0, 18, 10, 21, 57)]
    [InlineData(23, 0, 10, 10, 13, 57)]
    [InlineData(15, 1, 24, 0, 30, 58)]
    [InlineData(23, 1, 16, 0, 22, 58)]
    public void The_fire_time_depends_on_the_hour_band_and_the_coin(int hour, int coin, int lowH, int lowM, int highH, int highM)
    {
        // Odd minutes and seconds prove that the wait is added to the full time, not to the whole
        // hour.
        var now = Day.AddHours(hour).AddMinutes(40).AddSeconds(15);
        Assert.Equal(now.AddHours(lowH).AddMinutes(lowM), CustomNotificationsMgr.FireTime(now, Ends(coin, high: false)));
        Assert.Equal(now.AddHours(highH).AddMinutes(highM).AddDays(1), CustomNotificationsMgr.FireTime(now, Ends(coin, high: true)));
    }

    /// <summary>
    /// The clock is set in the prepare step, which runs before the scene starts, so the manager
    /// already sees this time when it chooses.
    /// </summary>
    private static PromptsHome HomeAt(DateTime now, int seed = 7) =>
        PromptsHome.Open(() => Recorder().SetLocalNow(now), seed: seed);

    /// <summary>
    /// Reads World.Current, so it has to run inside the game's Do; the overload below does that for
    /// a test holding a home.
    /// </summary>
    private static RecordingNotificationService Recorder() => (RecordingNotificationService)World.Current.Platform.Notifications;

    private static RecordingNotificationService Recorder(PromptsHome home) => home.Game.Do(Recorder);

    [Fact]
    public void Created_with_the_home_it_registers_the_channel_and_prepares_one_of_the_six_reminders()
    {
        using var home = HomeAt(Day.AddHours(12).AddMinutes(40));
        var service = Recorder(home);
        var channel = Assert.Single(service.Channels);
        Assert.Equal(new NotificationChannel("default_channel", "Default Channel", "Generic notifications", 3), channel);
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Null(channel.VibrationPattern);

        var mgr = home.Game.Do(() => GameObject.FindObjectOfType<CustomNotificationsMgr>()!);
        var n = home.Game.Do(() => mgr.notification!);
        Assert.Contains((n.Title, n.Text), CustomNotificationsMgr.Texts);
        Assert.Equal(("qel_icon_small", "qel_icon_large", 2), (n.SmallIcon, n.LargeIcon, n.Style));
        // Comparing whole values also requires that the remaining compared properties keep their
        // defaults.
        Assert.Equal(new LocalNotification { Title = n.Title, Text = n.Text, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon, Style = 2, FireTime = n.FireTime }, n);
        Assert.Empty(service.Sent); // nothing is scheduled before the application is paused
    }

    [Fact]
    public void Started_at_12_40_with_the_short_wait_a_reminder_falls_between_09_40_and_10_37_of_the_next_two_days()
    {
        var now = Day.AddHours(12).AddMinutes(40);
        var fireTimes = new List<DateTime>();
        for (var seed = 1; seed <= 60; seed++)
        {
            // The reminder is chosen once per creation, so each seed needs a new home to draw
            // again.
            using var home = HomeAt(now, seed);
            fireTimes.Add(home.Game.Do(() => GameObject.FindObjectOfType<CustomNotificationsMgr>()!.notification!.FireTime));
        }
        // Hour 11 separates the two waits without seeing the coin: short ones end by 10:37, long
        // ones start at 15:40.
        var shortWaits = fireTimes.Where(t => t.Hour < 11).ToList();
        // Assert.All passes on an empty list, so the split must have found something.
        Assert.NotEmpty(shortWaits);
        Assert.All(shortWaits, t =>
        {
            Assert.Contains(t.Date, new[] { Day.AddDays(1), Day.AddDays(2) });
            Assert.InRange(t.TimeOfDay, new TimeSpan(9, 40, 0), new TimeSpan(10, 37, 0));
        });
        // The long wait (coin 1) lands in the afternoon or evening: 33 − 12 + 6..12 hours later.
        Assert.All(fireTimes.Except(shortWaits), t => Assert.InRange(t.TimeOfDay, new TimeSpan(15, 40, 0), new TimeSpan(22, 38, 0)));
    }

    [Fact]
    public void Each_pause_leaves_exactly_one_reminder_pending_even_with_two_copies_and_focus_cancels_it()
    {
        var now = Day.AddHours(12).AddMinutes(40);
        using var home = HomeAt(now);
        var service = Recorder(home);
        var mgr = home.Game.Do(() => GameObject.FindObjectOfType<CustomNotificationsMgr>()!);
        // Both managers react to the pause, and either one's reminder may be the survivor, hence
        // the check against the pair.
        var copy = home.Game.Do(() => new GameObject("Second Copy").AddComponent<CustomNotificationsMgr>());
        var reminders = home.Game.Do(() => new[] { mgr.notification, copy.notification });

        LocalNotification? first = null;
        for (var pause = 0; pause < 3; pause++)
        {
            home.Game.Game.SetPaused(true);
            var pending = Assert.Single(service.Pending);
            Assert.Contains(pending.Notification, reminders);
            // Chosen once per creation: every pause of this run schedules the same reminder.
            first ??= pending.Notification;
            Assert.Equal(first, pending.Notification);
            Assert.Equal("default_channel", pending.ChannelId);
            // The first manager's identifier is unknown to the service here although a reminder is
            // pending, so the pending one is read from the service's list.
            Assert.Equal(NotificationStatus.Unknown, service.StatusOf(home.Game.Do(() => mgr.identifier)));

            home.Game.Game.SetFocused(false); // losing focus changes nothing
            Assert.Single(service.Pending);
            home.Game.Game.SetFocused(true);
            Assert.Empty(service.Pending);
            Assert.Empty(service.Shown);
        }
    }

    [Fact]
    public void The_reminder_object_outlives_the_home_and_stays_one()
    {
        using var home = HomeAt(Day.AddHours(9));
        var first = home.Game.Do(() => GameObject.FindObjectOfType<CustomNotificationsMgr>()!);
        var reminder = home.Game.Do(() => first.notification);
        // Same fails if the manager was replaced by the reload, Single if a second one was left
        // beside it.
        home.Reopen();
        var all = home.Game.Do(() => GameObject.FindObjectsOfType<CustomNotificationsMgr>());
        Assert.Same(first, Assert.Single(all));
        Assert.Equal(reminder, home.Game.Do(() => first.notification));
        Assert.Single(Recorder(home).Channels);
    }

    [Fact]
    public void A_fire_time_already_past_is_handed_over_unchanged_and_shown_at_once()
    {
        using var home = HomeAt(Day.AddHours(9));
        var service = Recorder(home);
        var mgr = home.Game.Do(() => GameObject.FindObjectOfType<CustomNotificationsMgr>()!);
        var fire = home.Game.Do(() => mgr.notification!.FireTime);
        // The clock moves only after the reminder was chosen, which puts its fixed fire time three
        // hours in the past.
        service.SetLocalNow(fire.AddHours(3));

        home.Game.Game.SetPaused(true);
        var shown = Assert.Single(service.Shown);
        Assert.Equal(fire, shown.Notification.FireTime);
        Assert.Single(service.Sent); // shown, so not scheduled: nothing to replace
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(home.Game.Do(() => mgr.identifier)));

        // Focus clears a reminder already shown, not only a pending one.
        home.Game.Game.SetFocused(true);
        Assert.Empty(service.Shown);
    }
}
