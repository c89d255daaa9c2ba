/*
 * Builds the home's settings button, its pop-up window and the object that carries the controllers
 * behind them. BuildSettings works in one pass: it lays out the button and the window, hides the
 * panel, adds the audio, quality and panel components with references to the finished widgets, and
 * last connects clicks and slider moves to their methods. SettingsSlider and SettingsButtonRow are
 * the layout helpers it calls. The widgets have to exist before the components that refer to them,
 * and the components before the listeners that call them.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string SettingsButtonName = "Settings Button";
    public const string SettingsPanelName = "Settings Panel";
    public const string SettingsManagerName = "Settings Manager";

    /// <summary>
    /// The settings button and panel. The controllers sit on an object that is shown when the home opens, so
    /// the stored volumes and V-Sync mode apply at once; the panel itself starts hidden.
    /// Children of the panel's "Window" by position: 0 title, 1 music label, 2 music slider, 3 music value,
    /// 4 effects label, 5 effects slider, 6 effects value, 7 quality label, 8 quality buttons (Low, Good, High),
    /// 9 V-Sync label, 10 V-Sync buttons (modes 0, 1, 2), 11 close button.
    /// </summary>
    partial void BuildSettings(Transform canvas, ScreenFaderGeneral fader)
    {
        var open = UiBuilder.Button(SettingsButtonName, canvas, "Settings", new Vector2(205, 440), new Vector2(110, 54), fontSize: 22);
        // Among the home's own pictures, so the home's panels cover it while they are open.
        var version = canvas.Find("Version");
        // Index + 1 puts the button straight after the version text: with Version at 5 the button
        // goes to 6, under whatever follows in the child order. Without a Version child the button
        // keeps the place it was created in.
        if (version != null) open.transform.SetSiblingIndex(version.GetSiblingIndex() + 1);

        // Full-screen dim that keeps touches off the home while the window is up.
        var panel = UiBuilder.Picture(SettingsPanelName, canvas, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f)).gameObject;
        panel.Transform.Stretch();
        var window = UiBuilder.Picture("Window", panel.Transform, "Textures/Panels/settings panel", Vector2.Zero, new Vector2(490, 740), new Color(0.10f, 0.07f, 0.22f, 0.97f)).gameObject;
        window.AddComponent<CanvasGroup>();
        // The pop animation belongs to the window, not to the dim around it, so SettingsPanel
        // below is given both: the panel object and this animator.
        var animator = window.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        var w = window.Transform;

        UiBuilder.Label("Title", w, "Settings", new Vector2(0, 315), new Vector2(440, 70), 44);
        UiBuilder.Label("Music Label", w, "Music", new Vector2(-150, 240), new Vector2(160, 40), 26, TextAnchor.MiddleLeft);
        var musicSlider = SettingsSlider("Music Slider", w, new Vector2(-40, 190));
        var musicValue = UiBuilder.Label("Music Value", w, "", new Vector2(175, 190), new Vector2(100, 40), 26);
        UiBuilder.Label("Effects Label", w, "Effects", new Vector2(-150, 120), new Vector2(160, 40), 26, TextAnchor.MiddleLeft);
        var sfxSlider = SettingsSlider("Effects Slider", w, new Vector2(-40, 70));
        var sfxValue = UiBuilder.Label("Effects Value", w, "", new Vector2(175, 70), new Vector2(100, 40), 26);

        var qualityLabel = UiBuilder.Label("Quality Label", w, "", new Vector2(0, -10), new Vector2(440, 44), 28);
        var qualityRow = UiBuilder.Node("Quality Buttons", w, new Vector2(0, -75), new Vector2(450, 64)).Transform;
        var qualityButtons = SettingsButtonRow(qualityRow, new[] { "Low", "Good", "High" }, 26);
        var vsyncLabel = UiBuilder.Label("V-Sync Label", w, "", new Vector2(0, -155), new Vector2(440, 44), 28);
        var vsyncRow = UiBuilder.Node("V-Sync Buttons", w, new Vector2(0, -220), new Vector2(450, 64)).Transform;
        var vsyncButtons = SettingsButtonRow(vsyncRow, new[] { "No V-Sync", "V-Sync", "Seconds V-Sync" }, 18);

        var close = UiBuilder.Button("Close Button", w, "Close", new Vector2(0, -315), new Vector2(220, 70), "Textures/Buttons/buttonRed");
        panel.SetActive(false);

        // A sibling of the panel, not a child: the panel was just switched off, and components
        // under it would be inactive with it.
        var manager = new GameObject(SettingsManagerName, canvas);
        var audio = manager.AddComponent<audioSettings>(a =>
        {
            a.musicSlider = musicSlider;
            a.sfxSlider = sfxSlider;
            a.musicTextSlider = musicValue;
            a.sfxTextSlider = sfxValue;
        });
        var quality = manager.AddComponent<qualityManager>(q =>
        {
            q.currentQuality = qualityLabel;
            q.currentVsync = vsyncLabel;
            q.qualityButtons = qualityButtons;
            q.vsyncButtons = vsyncButtons;
        });
        var switcher = manager.AddComponent<SettingsPanel>(s => { s.panel = panel; s.anim = animator; });

        // The listeners drop the value they are passed; the audio component has its sliders from
        // the fields set above.
        musicSlider.onValueChanged.AddListener(_ => audio.SetNewMusicVolume());
        sfxSlider.onValueChanged.AddListener(_ => audio.SetNewSFXVolume());
        // Tied to the label order: index 0 is Low, 1 Good, 2 High. Reordering the labels without
        // these lines would make a button set another level than the one it shows.
        qualityButtons[0].onClick.AddListener(quality.SetBadQuality);
        qualityButtons[1].onClick.AddListener(quality.SetGoodQuality);
        qualityButtons[2].onClick.AddListener(quality.SetPerfectQuality);
        vsyncButtons[0].onClick.AddListener(quality.EnableNoVsync);
        vsyncButtons[1].onClick.AddListener(quality.EnableVsyncVBlank);
        vsyncButtons[2].onClick.AddListener(quality.EnableVsyncSecondsVBlank);
        open.onClick.AddListener(switcher.OpenSettings);
        close.onClick.AddListener(switcher.CloseSettings);
    }

    /// <summary>A 0-to-1 slider: track, fill and handle, the handle moving over the track.</summary>
    private static Slider SettingsSlider(string name, Transform parent, Vector2 position)
    {
        var track = UiBuilder.Picture(name, parent, null, position, new Vector2(300, 22), new Color(0.22f, 0.18f, 0.36f));
        var fill = UiBuilder.Picture("Fill", track.transform, null, Vector2.Zero, Vector2.Zero, new Color(0.41f, 0f, 1f));
        fill.raycastTarget = false;
        fill.transform.Stretch();
        var handle = UiBuilder.Picture("Handle", track.transform, "Textures/Buttons/slider handle", Vector2.Zero, new Vector2(30, 46), new Color(0.9f, 0.85f, 1f));
        handle.transform.AnchorMin = new Vector2(0, 0);
        handle.transform.AnchorMax = new Vector2(0, 1);
        // The anchors pin the handle to the track's full height, so the 24 is added to the track's
        // 22 and gives 46, the height asked for above. Changing the track's height changes the
        // handle's too.
        handle.transform.SizeDelta = new Vector2(30, 24);
        return track.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.transform;
            s.handleRect = handle.transform;
            s.minValue = 0f;
            s.maxValue = 1f;
        });
    }

    /// <summary>Buttons side by side, index = their position.</summary>
    private static Button[] SettingsButtonRow(Transform row, string[] labels, int fontSize)
    {
        var buttons = new Button[labels.Length];
        const float width = 145f, gap = 7f;
        // Centres the row on 0. Three labels give -(3 - 1) * 152 / 2 = -152, so the buttons sit at
        // -152, 0 and 152 and span 449 of the 450-wide row; a single label lands at 0.
        var left = -(labels.Length - 1) * (width + gap) / 2;
        for (var i = 0; i < labels.Length; i++)
            buttons[i] = UiBuilder.Button(labels[i] + " Button", row, labels[i], new Vector2(left + i * (width + gap), 0), new Vector2(width, 60), fontSize: fontSize);
        return buttons;
    }
}
