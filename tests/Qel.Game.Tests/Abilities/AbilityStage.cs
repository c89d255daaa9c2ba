/*
 * Builds the shared test scene on which the ability tests run, with doubles for the planet and the
 * enemies that expose their state as plain members. Game writes the caller's preferences, starts
 * the scene, whose factory calls Build, and takes one step before handing the game over. Tests
 * then reach the parts through Controller, Planet and Enemy, and call Fill when they need the
 * ability bar dressed from the stored keys.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>A planet as the cast path sees it: energy and health through setters, and the two buff flags.</summary>
internal sealed partial class TestPlanet : NetBehaviour, IAbilityPlanet, IBuffFlags
{
    /// <summary>
    /// The properties below read and write these fields directly, with no clamping, so a test can
    /// set any state, such as energy one short of a cost, and read back exactly what the cast path
    /// left.
    /// </summary>
    public int ENERGY = 100, ENERGY_MAX = 100, STR;
    public float Crit, CELE, HP = 100, old_HP = 100, HP_MAX = 100;
    public bool isAlive = true;
    public string tipo_pianeta2 = "";
    public bool buff_hp { get; set; }
    public bool buff_dmg { get; set; }

    public int Energy { get => ENERGY; set => ENERGY = value; }
    public int EnergyMax => ENERGY_MAX;
    /// <summary>
    /// Implemented explicitly because the class already has a public field of this name.
    /// </summary>
    float IAbilityPlanet.Crit => Crit;
    public int Strength => STR;
    public float Celerity => CELE;
    public bool IsAlive => isAlive;
    public float Health { get => HP; set => HP = value; }
    public float OldHealth { get => old_HP; set => old_HP = value; }
    public float HealthMax => HP_MAX;
    public string PartnerType => tipo_pianeta2;
}

/// <summary>An enemy that records what the hits did to it.</summary>
internal sealed class TestEnemy : Component, IAbilityTarget
{
    public float HP { get; set; } = 1000;
    public float HP_MAX { get; set; } = 1000;
    public string Category { get; set; } = "";
    public int Updates;
    /// <summary>
    /// One entry per call, in call order, so a repeated stun shows as a repeated number.
    /// </summary>
    public readonly List<int> Stuns = new();
    public void Update_Slow() => Updates++;
    public void StartLancioAscia(int numPlayer) => Stuns.Add(numPlayer);
}

/// <summary>
/// "Level1" with a lone host: the HUD's "Icone" (ten children), the ability bar, "Player" with its cast parts, and
/// three enemies named "Enemy 1" … "Enemy 3".
/// </summary>
internal static class AbilityStage
{
    public const string Scene = "Level1";

    /// <summary>
    /// The before action has to run ahead of Start, so that the stored keys are in place when the
    /// scene's components first look for them.
    /// </summary>
    public static HeadlessGame Game(int seed = 11, Action? before = null, bool loneHost = true) =>
        GameFixture.NewGame(seed, null, new EmptyScene(Scene, () => Build(loneHost))).Also(g =>
        {
            g.Do(() => before?.Invoke());
            g.Start(Scene);
            g.Step();
        });

    /// <summary>
    /// Returns the same instance, which lets Game stay a single expression.
    /// </summary>
    private static HeadlessGame Also(this HeadlessGame g, Action<HeadlessGame> a)
    {
        a(g);
        return g;
    }

    private static void Build(bool loneHost)
    {
        var hud = UiBuilder.FullScreen("1.UI Player", null).Transform;
        var icons = UiBuilder.Node("Icone", hud);
        for (var i = 0; i < 10; i++)
        {
            var child = UiBuilder.Node("Icon " + i, icons.Transform);
            UiBuilder.Label("Text", child.Transform, "", Vector2.Zero, new Vector2(40, 40));
        }
        var player = new GameObject("Player");
        player.AddComponent<NetIdentity>();
        player.AddComponent<TestPlanet>();
        // The controller must exist before the bar, because AbilityBarHud.Build takes it as an
        // argument.
        var controller = AbilityBarHud.AddPlanetParts(player);
        AbilityBarHud.Build(hud, controller);
        for (var i = 1; i <= 3; i++)
        {
            var enemy = new GameObject("Enemy " + i);
            enemy.AddComponent<TestEnemy>();
            enemy.AddComponent<Rigidbody2D>();
        }
        // With loneHost false the scene is built the same, but no session is started here.
        if (loneHost) NetSession.Current.StartLoneHost();
    }

    public static Qel.Game.OnlineScriptsDef.abilities_local.Abilities Controller(this HeadlessGame g) => g.Component<Qel.Game.OnlineScriptsDef.abilities_local.Abilities>();
    public static TestPlanet Planet(this HeadlessGame g) => g.Component<TestPlanet>();
    /// <summary>
    /// Takes n from 1 to 3, the names Build gives; another number finds no object and throws.
    /// </summary>
    public static TestEnemy Enemy(this HeadlessGame g, int n) => g.Do(() => GameObject.Find("Enemy " + n)!.GetComponent<TestEnemy>()!);

    /// <summary>Stores a type and bar, then lets the set-up and the filler run (15 s in).</summary>
    public static void Fill(this HeadlessGame g) => g.Advance(15.2f);
}
