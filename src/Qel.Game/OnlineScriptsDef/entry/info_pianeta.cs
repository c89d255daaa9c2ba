using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The planet-type choice: select a planet to read about it, open its stat panel with a pop-up per stat, and
/// confirm. One planet is selected at a time; "GrowUP" (which leaves it at a scale of exactly 1.2) is only its look.
/// The confirmation posts the type once and fades to the hub, or to "Name" while the planet has no name.
/// </summary>
public sealed class info_pianeta : Component
{
    public const float SelectedScale = 1.2f;
    public const string ConnectionMessage = "CONNECTION FAILED, TRY AGAIN.";

    /// <summary>The selected planet's number, 0 when none.</summary>
    public int indice;
    public GameObject? screenfader;
    public GameObject? Continue;
    public GameObject? warning_planet, yes, no;
    /// <summary>Shown for a while when the choice could not reach the server; its first child is the text.</summary>
    public GameObject? connection_message;

    public GameObject? empty_obj, earth_obj, groll_obj;
    public GameObject? emptyGroup, earthGroup;
    public GameObject? image_empty, image_earth, image_groll;
    public GameObject? stats_empty, stats_earth, stats_groll;
    public Text? empty, empty1, name_empty, earth, earth1, name_earth, groll, groll1, name_groll;

    public CampaignPlanetType? Selected => indice is >= 1 and <= 3 ? (CampaignPlanetType)indice : null;

    /// <summary>Posts sent so far (tests read it).</summary>
    public int Posts { get; private set; }

    // ---- selection ----

    public void info_empty() => Select(CampaignPlanetType.EmptyVoid);
    public void info_earth() => Select(CampaignPlanetType.CorruptedEarth);
    public void info_groll() => Select(CampaignPlanetType.EyeOfGroll);

    private void Select(CampaignPlanetType type)
    {
        if (Selected == type) return;
        // A switch keeps CONTINUE lit: only leaving every planet unselected fades it.
        if (Selected is { } previous) Deselect(previous, switching: true);
        indice = (int)type;
        SetButton(PlanetObj(type), false);
        // Drawn over the other planets while selected.
        MoveGroup(type, +1);
        var image = Image(type);
        image?.SetActive(true);
        Trigger(image, "FadeIN");
        Trigger(PlanetObj(type), "GrowUP");
        Trigger(Continue, "FadeIN");
        foreach (var t in CampaignPlanets.All) SetTexts(t, t == type);
    }

    private void Deselect(CampaignPlanetType type, bool switching = false)
    {
        MoveGroup(type, -1);
        indice = 0;
        SetButton(PlanetObj(type), true);
        Trigger(PlanetObj(type), "GrowDOWN");
        if (!switching) Trigger(Continue, "FadeOUT");
        StartCoroutine("FadeOut" + Short(type));
        SetTexts(type, false);
        // Its stat panel and pop-ups go with it.
        CloseStats(type);
    }

    private void CloseStats(CampaignPlanetType type)
    {
        if (Stats(type) is not { ActiveSelf: true } panel) return;
        for (var row = 1; row < panel.Transform.ChildCount; row++)
            for (var k = 0; k < 2; k++) RowPopUp(panel, row, k)?.SetActive(false);
        panel.SetActive(false);
        Description(type)?.gameObject.SetActive(true);
    }

    /// <summary>Back: closes an open stat panel (keeping the selection), else deselects.</summary>
    public void reset()
    {
        var open = CampaignPlanets.All.Where(t => Stats(t)?.ActiveSelf == true).ToList();
        if (open.Count > 0)
        {
            foreach (var t in open)
            {
                Stats(t)!.SetActive(false);
                Description(t)?.gameObject.SetActive(true);
            }
            return;
        }
        if (Selected is { } s) Deselect(s);
    }

    private IEnumerator FadeOutEmpty() => FadeOutImage(image_empty);
    private IEnumerator FadeOutEarth() => FadeOutImage(image_earth);
    private IEnumerator FadeOutGroll() => FadeOutImage(image_groll);

    private IEnumerator FadeOutImage(GameObject? image)
    {
        Trigger(image, "FadeOUT");
        yield return new WaitForSeconds(1f);
        // A planet selected again meanwhile keeps its picture.
        if (image != null && Image(Selected) != image) image.SetActive(false);
    }

    // ---- stat panels and pop-ups ----

    public void STATS_EMPTY() => OpenStats(CampaignPlanetType.EmptyVoid);
    public void STATS_EARTH() => OpenStats(CampaignPlanetType.CorruptedEarth);
    public void STATS_GROLL() => OpenStats(CampaignPlanetType.EyeOfGroll);

    /// <summary>STATS opens the selected planet's panel, and closes it when it is open.</summary>
    private void OpenStats(CampaignPlanetType type)
    {
        if (Stats(type)?.ActiveSelf == true)
        {
            CloseStats(type);
            return;
        }
        Stats(type)?.SetActive(true);
        Description(type)?.gameObject.SetActive(false);
    }

    public void PopUp_Racial()
    {
        Leave_All_PopUps0();
        foreach (var panel in ShownPanels)
        {
            RowPopUp(panel, 1, 1)?.SetActive(false);
            Toggle(RowPopUp(panel, 1, 0));
        }
    }

    public void PopUp_Soulstorm() => PopUpTrait(stats_empty);
    public void PopUp_Vendetta() => PopUpTrait(stats_earth);
    public void PopUp_Thoughness() => PopUpTrait(stats_groll);

    private void PopUpTrait(GameObject? panel)
    {
        Leave_All_PopUps0();
        RowPopUp(panel, 1, 0)?.SetActive(false);
        if (panel?.ActiveSelf == true) Toggle(RowPopUp(panel, 1, 1));
    }

    public void PopUp_Dodge() => PopUpRow(2);
    public void PopUp_Cele() => PopUpRow(3);
    public void PopUp_Str() => PopUpRow(4);
    public void PopUp_Def() => PopUpRow(5);
    public void PopUp_Mana() => PopUpRow(6);
    public void PopUp_Speed() => PopUpRow(7);
    public void PopUp_HP() => PopUpRow(8);
    public void PopUp_CRIT() => PopUpRow(9);

    private void PopUpRow(int row)
    {
        LeaveAllPopUps(row - 1);
        foreach (var panel in ShownPanels)
        {
            RowPopUp(panel, 1, 1)?.SetActive(false);
            Toggle(RowPopUp(panel, row, 0));
        }
    }

    public void Leave_All_PopUps0() => LeaveAllPopUps(0);
    public void Leave_All_PopUps1() => LeaveAllPopUps(1);
    public void Leave_All_PopUps2() => LeaveAllPopUps(2);
    public void Leave_All_PopUps3() => LeaveAllPopUps(3);
    public void Leave_All_PopUps4() => LeaveAllPopUps(4);
    public void Leave_All_PopUps5() => LeaveAllPopUps(5);
    public void Leave_All_PopUps6() => LeaveAllPopUps(6);
    public void Leave_All_PopUps7() => LeaveAllPopUps(7);
    public void Leave_All_PopUps8() => LeaveAllPopUps(8);

    /// <summary>Hides the pop-up of every row but row n + 1: rows 1 to 8 on the shown panels, row 9 on all three.</summary>
    private void LeaveAllPopUps(int n)
    {
        foreach (var panel in ShownPanels)
            for (var row = 1; row <= 8; row++)
                if (row != n + 1) RowPopUp(panel, row, 0)?.SetActive(false);
        if (n != 8)
            foreach (var panel in new[] { stats_empty, stats_earth, stats_groll })
                RowPopUp(panel, 9, 0)?.SetActive(false);
    }

    private IEnumerable<GameObject> ShownPanels =>
        new[] { stats_empty, stats_earth, stats_groll }.Where(p => p?.ActiveSelf == true).Select(p => p!);

    /// <summary>Child <paramref name="popUp"/> of row <paramref name="row"/> (the panel's child of that number).</summary>
    private static GameObject? RowPopUp(GameObject? panel, int row, int popUp)
    {
        if (panel == null || panel.Transform.ChildCount <= row) return null;
        var r = panel.Transform.GetChild(row);
        return r.ChildCount > popUp ? r.GetChild(popUp).GameObject : null;
    }

    private static void Toggle(GameObject? o) => o?.SetActive(!o.ActiveSelf);

    // ---- confirmation ----

    public void Continue_Warning() => Show(true);

    public void deactivate_warning() => Show(false);

    public void YES()
    {
        SetButton(yes, false);
        StartCoroutine("change_scene");
    }

    private IEnumerator change_scene()
    {
        if (Selected is null)
        {
            SetButton(Continue?.Transform.Parent?.GameObject, false);
            SetButton(yes, true);
            yield break;
        }
        yield return Choose(() =>
        {
            screenfader?.GetComponent<ScreenFaderToSpazio>()?.FadeToBlack();
            SetButton(Continue?.Transform.Parent?.GameObject, false);
        }, () => SetButton(yes, true));
    }

    /// <summary>The lobby's way in: the choice is posted as the confirmation posts it; a named planet opens the lobby.</summary>
    public GameObject? lobby;

    /// <summary>
    /// A lobby already running (a game came back to this scene) keeps its own state; this scene's copy goes at once,
    /// before its row template could take part in the next game as a row of its own.
    /// </summary>
    protected override void Start()
    {
        if (lobby == null || LobbyManager.s_Singleton is not { } running || running.gameObject == lobby) return;
        GameObject.Destroy(lobby);
        lobby = null;
    }

    public void TwoPlayers()
    {
        if (Selected is null || choosing) return;
        StartCoroutine(nameof(two_players));
    }

    private IEnumerator two_players() => Choose(() => LobbyManager.Open(lobby));

    private bool choosing;

    /// <summary>
    /// Posts the selected type; a named planet goes on with <paramref name="named"/>, an unnamed one to "Name"; a failed
    /// post runs <paramref name="failed"/> and shows the connection message.
    /// </summary>
    private IEnumerator Choose(Action named, Action? failed = null)
    {
        if (Selected is not { } type) yield break;
        choosing = true;
        var call = CampaignServer.PlanetChosen(type);
        Posts++;
        yield return call;
        choosing = false;
        if (call.Failed)
        {
            failed?.Invoke();
            // Nothing is known of the planet: "Name" could rename one that has a name.
            yield return ShowConnectionMessage();
            yield break;
        }
        // The server has made this type current: the name and intro screens show this planet, not the last one.
        Prefs.SetString(HubKeys.PlanetType, CampaignPlanets.TypeName(type));
        if (call.Text.Length > 0)
        {
            named();
            yield break;
        }
        screenfader?.GetComponent<ScreenFaderToName>()?.FadeToBlack();
        SetButton(Continue?.Transform.Parent?.GameObject, false);
    }

    private IEnumerator ShowConnectionMessage()
    {
        connection_message?.SetActive(true);
        if (connection_message is { Transform.ChildCount: > 0 } && connection_message.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t)
            t.text = ConnectionMessage;
        yield return new WaitForSeconds(3f);
        connection_message?.SetActive(false);
    }

    private void Show(bool show)
    {
        warning_planet?.SetActive(show);
        yes?.SetActive(show);
        no?.SetActive(show);
    }

    // ---- parts by planet ----

    private GameObject? PlanetObj(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => empty_obj,
        CampaignPlanetType.CorruptedEarth => earth_obj,
        _ => groll_obj,
    };

    private GameObject? Image(CampaignPlanetType? type) => type switch
    {
        CampaignPlanetType.EmptyVoid => image_empty,
        CampaignPlanetType.CorruptedEarth => image_earth,
        CampaignPlanetType.EyeOfGroll => image_groll,
        _ => null,
    };

    private GameObject? Stats(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => stats_empty,
        CampaignPlanetType.CorruptedEarth => stats_earth,
        _ => stats_groll,
    };

    private Text? Description(CampaignPlanetType type) => Texts(type)[0];

    private Text?[] Texts(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => new[] { empty, empty1, name_empty },
        CampaignPlanetType.CorruptedEarth => new[] { earth, earth1, name_earth },
        _ => new[] { groll, groll1, name_groll },
    };

    private void SetTexts(CampaignPlanetType type, bool on)
    {
        foreach (var t in Texts(type))
            if (t != null) t.enabled = on;
    }

    /// <summary>Empty void's group moves two places, corrupted earth's one; eye of groll's stays.</summary>
    private void MoveGroup(CampaignPlanetType type, int direction)
    {
        var (group, places) = type switch
        {
            CampaignPlanetType.EmptyVoid => (emptyGroup, 2),
            CampaignPlanetType.CorruptedEarth => (earthGroup, 1),
            _ => ((GameObject?)null, 0),
        };
        if (group == null || places == 0) return;
        var t = group.Transform;
        var count = t.Parent?.ChildCount ?? 1;
        t.SetSiblingIndex(Math.Clamp(t.GetSiblingIndex() + direction * places, 0, count - 1));
    }

    private static string Short(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => "Empty",
        CampaignPlanetType.CorruptedEarth => "Earth",
        _ => "Groll",
    };

    private static void Trigger(GameObject? o, string trigger) => o?.GetComponent<Animator>()?.SetTrigger(trigger);

    private static void SetButton(GameObject? o, bool on)
    {
        if (o?.GetComponent<Button>() is { } b) b.interactable = on;
    }
}

/// <summary>Lets the continue button take taps while a planet is selected, with its red glow.</summary>
public sealed class ContinuePlanet : Component
{
    public GameObject? empty, earth, groll;
    public GameObject? Continue;
    public GameObject? red_partic;
    /// <summary>The choice whose selection counts; without one, the enlarged look does.</summary>
    public info_pianeta? choice;

    protected override void Update()
    {
        var selected = choice != null ? choice.Selected != null
            : new[] { empty, earth, groll }.Any(p => p != null && p.Transform.LocalScale.X >= info_pianeta.SelectedScale);
        if (Continue?.GetComponent<Button>() is { } b) b.interactable = selected;
        if (selected) red_partic?.SetActive(true);
        else if (red_partic?.ActiveSelf == true) red_partic.SetActive(false);
    }
}

/// <summary>Dresses a planet picture after the stored planet type; any other value leaves it as it is.</summary>
public sealed class create_player : Component
{
    public Image? Player;

    protected override void Awake()
    {
        var (sprite, scale) = Prefs.GetString("TipoPianeta") switch
        {
            CampaignPlanets.EmptyVoid => ("Player/empty void", 0.74f),
            CampaignPlanets.EyeOfGroll => ("Player/eye of groll", 0.88f),
            CampaignPlanets.CorruptedEarth => ("Player/corrupted earth", 0.72f),
            _ => ((string?)null, 0f),
        };
        if (sprite == null || Player == null) return;
        Player.sprite = Qel.Engine.Resources.Assets.LoadSprite(sprite);
        Player.transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
    }
}
