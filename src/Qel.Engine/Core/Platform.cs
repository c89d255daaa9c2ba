namespace Qel.Engine;

/// <summary>What the application knows of its platform: version, frame rate, quality, links, quitting.</summary>
public sealed class PlatformState
{
    public bool Headless { get; internal set; }
    public string AppVersion { get; internal set; } = "1.0.0";
    public string Identifier { get; set; } = "com.qel.game";
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; } = 1;
    private int qualityLevel = 2;

    /// <summary>
    /// The quality level. Like a device's own graphics setting it outlives the game's settings store:
    /// it is kept in a small file of its own beside the store, not under a settings key.
    /// </summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            if (qualityLevel == value) return;
            qualityLevel = value;
            SaveQuality();
        }
    }

    internal string? QualityFile { get; private set; }

    internal void LoadQuality(string file, Action<string> log)
    {
        QualityFile = file;
        try
        {
            if (!File.Exists(file)) return;
            var text = File.ReadAllText(file).Trim();
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level) && level is >= 0 and <= 2)
                qualityLevel = level;
            else
                log($"The quality file {file} was unreadable; using the default quality.");
        }
        catch (IOException e) { log($"The quality file {file} could not be read ({e.Message}); using the default quality."); }
    }

    private void SaveQuality()
    {
        if (QualityFile == null) return;
        try
        {
            var dir = Path.GetDirectoryName(QualityFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = QualityFile + ".tmp";
            File.WriteAllText(temp, qualityLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temp, QualityFile, overwrite: true);
        }
        catch (IOException) { } // losing a graphics preference is not worth stopping the game for
        catch (UnauthorizedAccessException) { }
    }
    public bool QuitRequested { get; internal set; }
    internal readonly HashSet<object> QuitHolds = new(ReferenceEqualityComparer.Instance);
    /// <summary>Work begun at the quit (a bank of the run) is still under way; the host keeps running frames for it.</summary>
    public bool QuitHeld => QuitHolds.Count > 0;
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Local notifications; worlds without a notification service only record them.</summary>
    public INotificationService Notifications { get; set; } = new RecordingNotificationService();
    /// <summary>Set by the desktop host; headless worlds only record the address.</summary>
    public Action<string>? UrlOpener { get; set; }
    public bool CursorVisible { get; set; } = true;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>One-shot vibrations asked for so far (the desktop and headless hosts have no motor).</summary>
    public int Vibrations { get; internal set; }
}

public static class Application
{
    private static PlatformState P => World.Current.Platform;

    public static string Version => P.AppVersion;
    public static string Identifier => P.Identifier;
    public static bool IsHeadless => P.Headless;
    public static int TargetFrameRate { get => P.TargetFrameRate; set => P.TargetFrameRate = value; }

    public static void OpenURL(string url)
    {
        P.OpenedUrls.Add(url);
        World.Current.Log.Info("open link: " + url);
        P.UrlOpener?.Invoke(url);
    }

    public static void Quit() => P.QuitRequested = true;

    /// <summary>Keeps a closing game running until <see cref="ReleaseQuit"/> (the host bounds the wait).</summary>
    public static void HoldQuit(object holder) => P.QuitHolds.Add(holder);

    public static void ReleaseQuit(object holder) => P.QuitHolds.Remove(holder);
}

public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Good", "High" };
    public static int VSyncCount { get => World.Current.Platform.VSyncCount; set => World.Current.Platform.VSyncCount = Math.Clamp(value, 0, 2); }
    public static int GetQualityLevel() => World.Current.Platform.QualityLevel;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) =>
        World.Current.Platform.QualityLevel = Math.Clamp(level, 0, Names.Length - 1);
}

public static class Screen
{
    public static int Width => World.Current.Platform.ScreenWidth;
    public static int Height => World.Current.Platform.ScreenHeight;
}

/// <summary>The device itself: a one-shot vibration, which the desktop and headless hosts only count (a line for every hit would flood the log).</summary>
public static class Handheld
{
    public static void Vibrate() => World.Current.Platform.Vibrations++;
}
