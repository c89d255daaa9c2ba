using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Brings the player back: when created it prepares one reminder with a random text and a random fire time in
/// the next day or so, and registers the notification channel. Every time the application is paused it schedules
/// that reminder (at most one pending); when the application regains focus every reminder is cancelled.
/// It lives from its creation to the end of the application.
/// </summary>
public sealed class CustomNotificationsMgr : Component
{
    public const string ObjectName = "Notifications Manager";
    public const string ChannelId = "default_channel";
    public const string SmallIcon = "qel_icon_small";
    public const string LargeIcon = "qel_icon_large";
    /// <summary>The platform's big-text style.</summary>
    public const int BigTextStyle = 2;

    public static readonly IReadOnlyList<(string Title, string Text)> Texts = Array.AsReadOnly(new[]
    {
        ("The galaxy is in peril!", "We are awating you..."),
        ("The galaxy is in peril!", "We need the help of the planets."),
        ("Explore the galaxy again!", "There are some planets waiting here..."),
        ("The space energies are calling.", "What you will do?"),
        ("Vaza miss you...", "Well, that's not my problem."),
        ("Groll is becoming lazy.", "Mhè, leave him sleeping."),
    });

    public NotificationChannel? defaultNotificationChannel;
    /// <summary>The platform's id of the last reminder sent.</summary>
    public int identifier;
    public LocalNotification? notification;

    private static INotificationService Service => World.Current.Platform.Notifications;

    /// <summary>The application's one reminder object, created on first call and kept across scene changes.</summary>
    public static GameObject CreatePersistentObject()
    {
        var existing = GameObject.FindObjectOfType<CustomNotificationsMgr>();
        if (existing != null) return existing.gameObject;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<CustomNotificationsMgr>();
        return go;
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        CreateRandomNotification();
        Service.CancelAllDisplayed();
        defaultNotificationChannel = new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 3)
        {
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 0,
        };
        Service.RegisterChannel(defaultNotificationChannel);
    }

    public void CreateRandomNotification()
    {
        var (title, text) = Texts[Rand.Range(0, Texts.Count - 1)];
        notification = new LocalNotification
        {
            Title = title,
            Text = text,
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
            Style = BigTextStyle,
            FireTime = FireTime(Service.LocalNow, Rand.Range),
        };
    }

    /// <summary>
    /// The reminder's fire time from <paramref name="now"/>: hours, then minutes, then 0 or 1 day added, by the
    /// hour of day and a coin. <paramref name="draw"/> gives a whole number in an inclusive range; it is asked,
    /// in order, for the coin, the extra hours (where the hour's band has them), the minutes and the day.
    /// </summary>
    internal static DateTime FireTime(DateTime now, Func<int, int, int> draw)
    {
        var h = now.Hour;
        var coin = draw(0, 1);
        int hours, minutes;
        if (h <= 10)
        {
            hours = coin == 0 ? 10 - h + draw(0, 2) : 34 - h + draw(5, 11);
            minutes = coin == 0 ? draw(0, 57) : draw(0, 58);
        }
        else if (h <= 14)
        {
            hours = coin == 0 ? 33 - h : 33 - h + draw(6, 12);
            minutes = coin == 0 ? draw(0, 57) : draw(0, 58);
        }
        else
        {
            hours = coin == 0 ? 33 - h + draw(0, 3) : 33 - h + draw(6, 12);
            minutes = coin == 0 ? draw(10, 57) : draw(0, 58);
        }
        return now.AddHours(hours).AddMinutes(minutes).AddDays(draw(0, 1));
    }

    protected override void OnApplicationPause(bool paused) => Schedule();

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        Service.CancelAllScheduled();
        Service.CancelAllDisplayed();
    }

    /// <summary>Sends the prepared reminder; one already waiting (another copy's too) is replaced, so one stays pending.</summary>
    private void Schedule()
    {
        if (notification == null) return;
        // A fire time already past goes to the platform unchanged.
        identifier = Service.Send(notification, ChannelId);
        if (Service.StatusOf(identifier) == NotificationStatus.Scheduled)
        {
            Service.CancelAllScheduled();
            Service.Send(notification, ChannelId);
        }
    }
}
