using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// Dresses the HUD ability bar 15 s into a level from the stored bar: icon, cooldown less celerity (never below 0),
/// cost, and the slot made ready on the controller of "Player"; once the planet has its stats the cooldowns take its
/// celerity again. Runs once per scene load.
/// </summary>
public sealed class SavedAbilityBar : Component
{
    public const float FillDelay = 15f;

    public static readonly IReadOnlyList<string> SinglePlayerScenes = new[] { "Level1", "Level2", "Level3", "Level4", "Level5", "Voral", "Mogron", "Maeritios", "Naesal" };
    public static readonly IReadOnlyList<string> TwoPlayerScenes = SinglePlayerScenes.Select(s => s + "_online").ToArray();
    /// <summary>The developers' two-player copies of "Level1_online", with the older ability controllers.</summary>
    public static readonly IReadOnlyList<string> DevTwoPlayerScenes = new[] { "Dev Online PROVA", "Dev Online OLD" };

    /// <summary>Whether a scene fills and binds the networked bar: a two-player level or a developer's copy of one.</summary>
    public static bool IsTwoPlayerScene(string name) => TwoPlayerScenes.Contains(name) || DevTwoPlayerScenes.Contains(name);

    private static readonly PerWorld<SceneRecord> record = new();

    private sealed class SceneRecord
    {
        public string Name = "";
    }

    /// <summary>The scene in which the filler last started, kept per world.</summary>
    public static string scene
    {
        get => record.Value.Name;
        internal set => record.Value.Name = value;
    }

    public GameObject? Player;
    public readonly GameObject?[] Ability = new GameObject?[Abilities.Slots];
    public readonly Text?[] CD_text = new Text?[Abilities.Slots];
    public readonly float[] CD = new float[Abilities.Slots];
    public readonly Text?[] MANA_text = new Text?[Abilities.Slots];

    public bool Filled { get; private set; }

    protected override void Start() => StartCoroutine(Fill());

    private IEnumerator Fill()
    {
        scene = SceneManager.ActiveSceneName;
        yield return new WaitForSeconds(FillDelay);
        Player = GameObject.Find(ManagerNames.Local);
        if (Player == null) yield break;
        var type = Prefs.GetString(HubKeys.PlanetType);
        if (!PlanetTypes.IsKnown(type) || AbilityObjects.Planet(Player) is not { } planet) yield break;
        if (IsTwoPlayerScene(scene))
        {
            if (Player.GetComponent<ITwoPlayerBar>() is { } online) FillTwoPlayer(online, type, planet);
            yield break;
        }
        if (!SinglePlayerScenes.Contains(scene) || Player.GetComponent<Abilities>() is not { } controller) yield break;
        for (var s = 0; s < Abilities.Slots; s++)
        {
            var id = Prefs.GetInt(Abilities.BarKey + (s + 1));
            if (id == 0)
            {
                Ability[s]?.SetActive(false);
                continue;
            }
            if (AbilityScreens.BarRow(type, id) is not { } row) continue;
            if (Ability[s]?.GetComponent<Image>() is { } image) image.sprite = AbilityIcons.Load(row.IconPath);
            SetCooldown(s, row, planet.Celerity, controller);
            if (MANA_text[s] is { } cost)
                cost.text = row.FixedZeroCost ? "0" : row.Type == KeyType.Float ? Numbers.Text(Prefs.GetFloat(row.CostKey)) : Numbers.Text(Prefs.GetInt(row.CostKey));
        }
        Filled = true;
        // The bar fills before the planet has its stats: once they arrive, the cooldowns take its celerity.
        if (Player.GetComponent<ManagerTolm>() is not { } tolm) yield break;
        while (!tolm.online)
        {
            if (tolm.IsDestroyed) yield break;
            yield return null;
        }
        for (var s = 0; s < Abilities.Slots; s++)
        {
            var id = Prefs.GetInt(Abilities.BarKey + (s + 1));
            if (id != 0 && AbilityScreens.BarRow(type, id) is { } row) SetCooldown(s, row, planet.Celerity, controller);
        }
    }

    /// <summary>A slot's cooldown: the stored one less the celerity; a slot counting down keeps its count.</summary>
    private void SetCooldown(int s, BarRow row, float celerity, Abilities controller)
    {
        var stored = row.Type == KeyType.Float ? Prefs.GetFloat(row.CooldownKey) : Prefs.GetInt(row.CooldownKey);
        CD[s] = MathF.Max(0f, stored - celerity);
        if (CD_text[s] is { } cdText) cdText.text = Numbers.Text(CD[s]);
        controller.CD[s] = CD[s];
        // The controller keeps the base length too, and puts it back on its slow pass.
        if (controller.cd[s] != 0) controller.cd[s] = CD[s];
        if (!controller.cooling[s]) controller.CD_temp[s] = CD[s];
    }

    /// <summary>The two-player bar comes from the controller, not the stored bar, which stays the player's own choice.</summary>
    private void FillTwoPlayer(ITwoPlayerBar controller, string type, IAbilityPlanet planet)
    {
        for (var s = 0; s < Abilities.Slots; s++)
        {
            var n = s + 1;
            var slot = GameObject.Find(ITwoPlayerBar.SlotName(n));
            Ability[s] = slot;
            var id = controller.Bar[s];
            // An empty slot, or one whose id this planet type has no ability for, shows nothing.
            if (id == 0 || AbilityScreens.BarRow(type, id) is not { } row)
            {
                slot?.SetActive(false);
                continue;
            }
            if (slot?.GetComponent<Image>() is { } image) image.sprite = AbilityIcons.Load(row.IconPath);
            var stored = row.Type == KeyType.Float ? Prefs.GetFloat(row.CooldownKey) : Prefs.GetInt(row.CooldownKey);
            CD[s] = MathF.Max(0f, stored - planet.Celerity);
            CD_text[s] = GameObject.Find(ITwoPlayerBar.CooldownName(n))?.GetComponent<Text>();
            if (CD_text[s] is { } cdText) cdText.text = Numbers.Text(CD[s]);
            MANA_text[s] = slot != null && slot.Transform.ChildCount > ITwoPlayerBar.CostChild
                ? slot.Transform.GetChild(ITwoPlayerBar.CostChild).GameObject.GetComponent<Text>() : null;
            if (MANA_text[s] is { } cost)
                cost.text = row.FixedZeroCost ? "0" : row.Type == KeyType.Float ? Numbers.Text(Prefs.GetFloat(row.CostKey)) : Numbers.Text(Prefs.GetInt(row.CostKey));
            controller.CD[s] = CD[s];
            controller.CD_temp[s] = CD[s];
        }
        Filled = true;
    }
}

/// <summary>A planet's networked ability controller, whichever kind: a respawn ends its timelines on either copy.</summary>
public interface IRespawnedController
{
    void Respawn();
}

/// <summary>The networked controller's bar, which the filler dresses in the two-player levels, and the HUD names it binds.</summary>
public interface ITwoPlayerBar
{
    /// <summary>Child of a slot object holding its cost text; its ready flash is children 4 and 5.</summary>
    public const int CostChild = 1, HaloChild = 4, CubeChild = 5;

    public static string SlotName(int n) => $"Skill{n} FILL";
    public static string CountdownName(int n) => "Seconds" + n;
    public static string CooldownName(int n) => "CD" + n;

    /// <summary>The ability id of each slot for the level; 0 an empty slot.</summary>
    IReadOnlyList<int> Bar { get; }
    float[] CD { get; }
    float[] CD_temp { get; }
}

/// <summary>Ability icons by resource path; the selection screen's "regen" is the bar's "regeneration".</summary>
public static class AbilityIcons
{
    public static Qel.Engine.Resources.Sprite Load(string path) => Qel.Engine.Resources.Assets.LoadSprite(AbilityScreens.IconAliases.GetValueOrDefault(path, path));
}
