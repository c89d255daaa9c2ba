using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.EarthVoid;

/// <summary>A caster whose stats the timelines change; no clamps, as the timelines themselves clamp nothing.</summary>
internal sealed class TestCaster : NetBehaviour, IAbilityPlanet, IAbilityStats, IFloatingTexts, IBuffFlags
{
    public float HP { get; set; } = 100;
    public float old_HP { get; set; } = 100;
    public float HP_MAX { get; set; } = 100;
    public float HP_no_race { get; set; } = 100;
    public int ENERGY { get; set; } = 100;
    public int ENERGY_MAX { get; set; } = 100;
    public int STR { get; set; } = 10;
    public int DEF { get; set; } = 5;
    public float Speed { get; set; } = 2;
    public float DODGE { get; set; } = 5;
    public float Crit { get; set; } = 3;
    public float race_HP { get; set; }
    public bool buff_hp { get => this[PlanetFlag.buff_hp]; set => this[PlanetFlag.buff_hp] = value; }
    public bool buff_dmg { get => this[PlanetFlag.buff_dmg]; set => this[PlanetFlag.buff_dmg] = value; }
    public Text? Heal_ME { get; set; }
    public Text? manaUP { get; set; }
    public readonly HashSet<PlanetFlag> Flags = new();

    public bool this[PlanetFlag flag]
    {
        get => Flags.Contains(flag);
        set { if (value) Flags.Add(flag); else Flags.Remove(flag); }
    }

    int IAbilityPlanet.Energy { get => ENERGY; set => ENERGY = value; }
    int IAbilityPlanet.EnergyMax => ENERGY_MAX;
    float IAbilityPlanet.Crit => Crit;
    int IAbilityPlanet.Strength => STR;
    float IAbilityPlanet.Celerity => 0;
    bool IAbilityPlanet.IsAlive => true;
    float IAbilityPlanet.Health { get => HP; set => HP = value; }
    float IAbilityPlanet.OldHealth { get => old_HP; set => old_HP = value; }
    float IAbilityPlanet.HealthMax => HP_MAX;
    string IAbilityPlanet.PartnerType => "";
}

/// <summary>An enemy for the corrupted earth and empty void hits: health, its Rapture mark, a body.</summary>
internal sealed class MarkedEnemy : Component, IAbilityTarget
{
    public float HP { get; set; } = 1000;
    public float HP_MAX => 1000;
    public string Category => "";
    public int Updates;
    public void Update_Slow() => Updates++;
    public void StartLancioAscia(int numPlayer) { }
}

/// <summary>
/// "Level1" with a lone host: "1.UI Player" holding the planet "Player" (image, circle body, cast parts and both
/// dressed effect groups), the free effects beside it, the HUD bar, and enemies "Enemy 1" … "Enemy 3" far away.
/// </summary>
internal static class EarthVoidStage
{
    public const string Scene = "Level1";
    public static readonly Vector3 PlanetAt = new(0, -250, 0);

    public static HeadlessGame Game(string type, Action? before = null)
    {
        var g = GameFixture.NewGame(13, null, new EmptyScene(Scene, Build));
        g.Do(() =>
        {
            Prefs.SetString("TipoPianeta", type);
            before?.Invoke();
        });
        g.Start(Scene);
        g.Step();
        // The controller binds its effects 5 s in.
        g.Advance(5.2f);
        return g;
    }

    private static void Build()
    {
        var play = UiBuilder.FullScreen("1.UI Player", null).Transform;
        var icons = UiBuilder.Node("Icone", play);
        for (var i = 0; i < 10; i++) UiBuilder.Label("Text", UiBuilder.Node("Icon " + i, icons.Transform).Transform, "", Vector2.Zero, new Vector2(40, 40));
        var player = UiBuilder.Node("Player", play, new Vector2(PlanetAt.X, PlanetAt.Y), new Vector2(120, 120));
        player.AddComponent<Image>();
        player.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0; });
        player.AddComponent<CircleCollider2D>(c => c.radius = 54);
        player.AddComponent<NetIdentity>();
        var caster = player.AddComponent<TestCaster>();
        caster.Heal_ME = UiBuilder.Label("Heal_ME", player.Transform, "", Vector2.Zero, new Vector2(100, 30));
        caster.manaUP = UiBuilder.Label("manaUP", player.Transform, "", Vector2.Zero, new Vector2(100, 30));
        var controller = AbilityBarHud.AddPlanetParts(player);
        AbilityBarHud.Build(play, controller);
        EarthVoidEffects.AddSceneEffects(play, controller);
        for (var i = 1; i <= 3; i++)
        {
            var enemy = UiBuilder.Node("Enemy " + i, play, new Vector2(-2000 - 300 * i, 0), new Vector2(40, 40));
            enemy.AddComponent<MarkedEnemy>();
            enemy.AddComponent<Rigidbody2D>(b => b.gravityScale = 0);
            enemy.AddComponent<CircleCollider2D>(c => c.radius = 20);
            EarthVoidEffects.RaptureMark(enemy, 40);
        }
        NetSession.Current.StartLoneHost();
    }

    public static Controller Controller(this HeadlessGame g) => g.Component<Controller>();
    public static TestCaster Caster(this HeadlessGame g) => g.Component<TestCaster>();
    public static GameObject Effect(this HeadlessGame g, string field) => g.Do(() => g.Controller().Effects[field]) ?? throw new Xunit.Sdk.XunitException($"no effect '{field}'");
    public static GameObject Enemy(this HeadlessGame g, int n) => g.Find("Enemy " + n)!;

    /// <summary>Casts a type's id the way the bar's cast does after its gate and payment; false where the body refuses.</summary>
    public static bool Cast(this HeadlessGame g, int id) => g.Do(() =>
    {
        var c = g.Controller();
        var type = Prefs.GetString("TipoPianeta");
        var body = c.Dispatch.Find(type, id) ?? throw new Xunit.Sdk.XunitException($"no body for {type} {id}");
        var cast = new AbilityCast(c, c.Player!, AbilityObjects.Planet(c.Player)!, c.Effects, "");
        if (body.CanCast?.Invoke(cast) == false) return false;
        if (AbilityDispatch.TimerOf(type, id) is { } timer)
            c.SetTimer(timer.Timer, timer.Type == KeyType.Float ? Prefs.GetFloat(timer.Key) : Prefs.GetInt(timer.Key));
        Qel.Game.OnlineScriptsDef.abilities_local.Abilities.Cast(body, cast);
        return true;
    });

    /// <summary>In a real "Level1": the local planet has started its match and the bar filler has dressed the bar.</summary>
    public static bool LevelReady() =>
        GameObject.Find(ManagerNames.Local)?.GetComponent<Qel.Game.OnlineScriptsDef.planet.ManagerTolm>() is { isAlive: true, ENERGY_MAX: > 0 }
        && GameObject.FindObjectOfType<SavedAbilityBar>() is { Filled: true };

    /// <summary>Advances the clock to a time after a mark, in whole frames.</summary>
    public static void To(this HeadlessGame g, ref float clock, float at)
    {
        g.Advance(at - clock);
        clock = at;
    }
}
