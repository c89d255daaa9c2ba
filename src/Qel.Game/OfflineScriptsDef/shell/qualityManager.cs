using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The quality and V-Sync buttons of the settings panel. The quality level is the platform's own setting;
/// the V-Sync mode is stored under "VSYNC_INFINITE" and applied when the component is first enabled.
/// </summary>
public sealed class qualityManager : Component
{
    public const string VSyncKey = "VSYNC_INFINITE";

    public Text? currentQuality;
    public Text? currentVsync;
    /// <summary>Index = quality level.</summary>
    public string[] qualityNames = { "Low", "Good", "High" };
    /// <summary>Index = V-Sync mode.</summary>
    public string[] vsyncNames = { "No V-Sync", "V-Sync", "Seconds V-Sync" };
    /// <summary>Three buttons each, index = quality level or V-Sync mode (scene wiring).</summary>
    public Button?[] qualityButtons = new Button?[3];
    public Button?[] vsyncButtons = new Button?[3];

    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        // A store without the key (the loading scene was skipped) gets the first-run value.
        QualitySettings.VSyncCount = Prefs.GetInt(VSyncKey, 1);
        var quality = QualitySettings.GetQualityLevel();
        if (currentQuality != null) currentQuality.text = QualityLabel(quality);
        var vsync = QualitySettings.VSyncCount;
        if (currentVsync != null) currentVsync.text = VSyncLabel(vsync);
        SetInteractable(qualityButtons, quality, false);
        SetInteractable(vsyncButtons, vsync, false);
    }

    public void SetBadQuality() => SetQuality(0);
    public void SetGoodQuality() => SetQuality(1);
    public void SetPerfectQuality() => SetQuality(2);

    private void SetQuality(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        if (currentQuality != null) currentQuality.text = QualityLabel(level);
        DisableQualityButton(level);
        // Every change of quality turns V-Sync back on.
        EnableVsyncVBlank();
    }

    public void EnableNoVsync() => SetVSync(0);
    public void EnableVsyncVBlank() => SetVSync(1);
    public void EnableVsyncSecondsVBlank() => SetVSync(2);

    private void SetVSync(int mode)
    {
        QualitySettings.VSyncCount = mode;
        if (currentVsync != null) currentVsync.text = VSyncLabel(mode);
        DisableVSyncButton(mode);
        Prefs.SetInt(VSyncKey, mode);
    }

    public void DisableQualityButton(int index) => DisableOne(qualityButtons, index);
    public void DisableVSyncButton(int index) => DisableOne(vsyncButtons, index);

    private static void DisableOne(Button?[] row, int index)
    {
        foreach (var b in row) if (b != null) b.interactable = true;
        SetInteractable(row, index, false);
    }

    private static void SetInteractable(Button?[] row, int index, bool value)
    {
        if (index >= 0 && index < row.Length && row[index] != null) row[index]!.interactable = value;
    }

    private string NameAt(string[] names, int index) => index >= 0 && index < names.Length ? names[index] : index.ToString();

    public string QualityLabel(int level) => "Quality: " + NameAt(qualityNames, level);

    /// <summary>The long name of mode 2 is set smaller so it fits beside the others.</summary>
    public string VSyncLabel(int mode) =>
        mode == 2 ? "V-Sync: <size=18>" + NameAt(vsyncNames, mode) + "</size>" : "V-Sync: " + NameAt(vsyncNames, mode);
}
