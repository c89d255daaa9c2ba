using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// The home scene. Its parts are laid out by feature in the partial files beside this one
/// (account panels, home controller and side panels, settings); each adds its objects under the canvas.
/// </summary>
public sealed partial class StartingScene : SceneDefinition
{
    public const string SceneName = "Starting Scene";
    public override string Name => SceneName;
    // A player who leaves the home open need not pay for drifting space at the full rate.
    public override bool RestsWhenIdle => true;

    public override void Build()
    {
        audioMgr.CreateSoundManagerObject();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        UiBuilder.Picture("Background", canvas, "Textures/Backgrounds/home space", Vector2.Zero, new Vector2(540, 960), new Color(0.03f, 0.02f, 0.09f));
        UiBuilder.Label("Title", canvas, "QEL", new Vector2(0, 360), new Vector2(480, 120), 96);
        UiBuilder.Label("Subtitle", canvas, "<i>You are the planet.</i>", new Vector2(0, 280), new Vector2(480, 50), 28, color: new Color(0.8f, 0.75f, 1f));
        UiBuilder.Picture("Home Planet", canvas, "Player/eye of groll 256", new Vector2(0, 20), new Vector2(320, 320));
        UiBuilder.Label("Version", canvas, "v" + Application.Version, new Vector2(0, -440), new Vector2(480, 40), 20, color: new Color(0.6f, 0.6f, 0.7f));

        var fader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Screen Fader");
        BuildBackgrounds(canvas, fader);
        BuildPlanetPieces(canvas, fader);
        BuildHome(canvas, fader);
        BuildAccount(canvas, fader);
        BuildSettings(canvas, fader);
        BuildRun(canvas, fader);
        // The background calls each time the home loads.
        new GameObject("Crons", canvas).AddComponent<Crons>();
        BuildServices(canvas, fader);
        BuildPrompts(canvas, fader);
        BuildVaza(canvas, fader);
        BuildUpgrades(canvas, fader);
        BuildCampaign(canvas, fader);
        WireInfoPanelToHome(canvas);
        CoverHomeUnderPanels(canvas);
        // Drawn last, so it covers everything while it fades.
        fader.transform.SetAsLastSibling();
    }

    /// <summary>
    /// The planet information panel hides the home's menu, version and account display while it is open, and sinks the
    /// essence effects behind it; the panel and the home are built by different parts, so they meet here.
    /// </summary>
    private static void WireInfoPanelToHome(Transform canvas)
    {
        var info = canvas.Find(PlanetControllerName)?.GameObject.GetComponent<infoPlanetStartScene>();
        var menu = canvas.Find(HomeMenuName);
        if (info == null || menu == null) return;
        info.notification = menu.Find("Menu Buttons/More Button/Email Badge")?.GameObject;
        info.gameVersion = canvas.Find("Version")?.GameObject;
        info.playerUI = menu.Find("Account Display")?.GameObject;
        info.buttonPlay = menu.Find("Play Button")?.GameObject;
        info.infoPlanetButton = menu.Find("Planet Info Button")?.GameObject;
        info.UIButtons = menu.Find("Menu Buttons")?.GameObject;
        info.UIButtonsTexts = menu.Find("Menu Labels")?.GameObject;
        info.yellowEss ??= menu.Find("Account Display/Yellow Essence Effect")?.GameObject.GetComponent<ParticleSystem>();
        info.redEss ??= menu.Find("Account Display/Red Essence Effect")?.GameObject.GetComponent<ParticleSystem>();
        // The plain way to the galaxies sits where the panel's top row leaves a gap beside its Stats button.
        if (canvas.Find(RunPlayButtonName) is { } run && info.infoPanel != null)
            info.infoPanel.AddComponent<HiddenWhileShown>(h => h.target = run.GameObject);
    }

    /// <summary>Windows opened at home are drawn over the whole home, the essence counters and update banner included.</summary>
    private static void CoverHomeUnderPanels(Transform canvas)
    {
        var menu = canvas.Find(HomeMenuName);
        if (menu == null) return;
        foreach (var name in new[] { HomeEssencesName, UpdateWarningName })
            if (canvas.Find(name) is { } strip) strip.SetSiblingIndex(menu.GetSiblingIndex());
        new GameObject(HomePanelCoverName, canvas).AddComponent<HomePanelCover>(c =>
        {
            c.panels = new[] { SettingsPanelName, MorePageName, LinksPanelName, "Infos Panel", AchievementsBoardName }
                .Select(n => Deep(canvas, n)?.GameObject).OfType<GameObject>().ToArray();
            // The planet panel has its own rule for the effects.
            c.effects = new[] { "Account Display/Yellow Essence Effect", "Account Display/Red Essence Effect" }
                .Select(n => menu.Find(n)?.GameObject.GetComponent<ParticleSystem>()).OfType<ParticleSystem>().ToArray();
        });
    }

    public const string HomePanelCoverName = "Home Panel Cover";

    private static Transform? Deep(Transform root, string name) => root.FindInDescendants(name);

    /// <summary>The living backgrounds, decorative spawners and the galaxies' story pages.</summary>
    partial void BuildBackgrounds(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The planet kind picker, evolutions, consumables and the hub panels.</summary>
    partial void BuildPlanetPieces(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The home controller, its side panels and achievements.</summary>
    partial void BuildHome(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The Infinite account panels and the server save.</summary>
    partial void BuildAccount(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>Ban and version checks, news, community task, special events, donations and promotion codes.</summary>
    partial void BuildServices(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The review prompt, notifications, links, help pages and reminders.</summary>
    partial void BuildPrompts(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The settings panel (volumes, quality, V-Sync).</summary>
    partial void BuildSettings(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>Vaza: her quest line, riddles and shop.</summary>
    partial void BuildVaza(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>Mass classes, Mogar's recruiting shop, the planet information panel and the home counters.</summary>
    partial void BuildUpgrades(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The campaign's entry button.</summary>
    partial void BuildCampaign(Transform canvas, ScreenFaderGeneral fader);

    /// <summary>The plain way into a galaxy run.</summary>
    partial void BuildRun(Transform canvas, ScreenFaderGeneral fader);
}
