using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.EarthVoid;
using Qel.Game.Tests.Support;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A corrupted earth and an empty void planet, seeded high enough to unlock their abilities, play "Level1" in a real
/// window and cast every ability from the bar, five a level. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class EarthVoidWindowTests
{
    [GameWindowFact]
    public async Task A_corrupted_earth_planet_shows_each_of_its_effects_in_level_1_and_the_hub_runs_at_normal_speed_after_time_collapse()
    {
        await using var server = await TempServer.StartAsync("qel-earth-window-");
        using var c = CampaignServerWindow.Open(server, "earth@qel.test", 7, "2", "name=Rust Rock", "level=20", "elusione.5=1", "blaster.1=1", "destroyer.3=1");
        int[][] bars = { new[] { 1, 2, 3, 5, 6 }, new[] { 10, 11, 12, 14, 15 }, new[] { 18, 19, 13, 16, 17 }, new[] { 20, 21, 22, 23, 24 }, new[] { 25, 4, 7, 8, 9 } };
        foreach (var bar in bars)
            Play(c, PlanetTypes.CorruptedEarth, bar, "earth", after: bar[4] != 15 ? null : () =>
            {
                // Smartness, Gour and Blast built a point each, and the counter shows them.
                var combo = GameObject.Find(ManagerNames.Local)!.GetComponent<combo_points>()!;
                Assert.Equal((3, "3"), (combo.c_p, combo.combo_points_txt!.Transform.GetChild(0).GameObject.GetComponent<Qel.Engine.UI.Text>()!.text));
            });

        Play(c, PlanetTypes.CorruptedEarth, new[] { 10, 0, 0, 0, 0 }, "collapse-then-hub", leaveAfter: true);
        c.W.Game.Start(CampaignScenes.Hub);
        c.Run(2f);
        Assert.Equal(1f, c.In(() => Time.TimeScale));
        c.Shot("earth-hub-after-time-collapse");
    }

    [GameWindowFact]
    public async Task An_empty_void_planet_shows_its_trades_buffs_portal_form_and_movers_in_level_1()
    {
        await using var server = await TempServer.StartAsync("qel-void-window-");
        using var c = CampaignServerWindow.Open(server, "void@qel.test", 8, "1", "name=Hollow Rock", "level=20", "buff.11=1", "danni_p.13=1", "heal.4=1");
        int[][] bars = { new[] { 1, 2, 16, 3, 4 }, new[] { 5, 6, 7, 8, 9 }, new[] { 10, 11, 12, 13, 14 }, new[] { 15, 17, 18, 19, 0 } };
        foreach (var bar in bars) Play(c, PlanetTypes.EmptyVoid, bar, "void");
    }

    /// <summary>Loads "Level1" with this bar, waits for the planet and the filled bar, then casts each slot with a shot of its effect.</summary>
    private static void Play(CampaignServerWindow c, string type, int[] bar, string prefix, bool leaveAfter = false, Action? after = null)
    {
        c.In(() =>
        {
            Prefs.SetString("TipoPianeta", type);
            for (var s = 0; s < bar.Length; s++) Prefs.SetInt(Controller.BarKey + (s + 1), bar[s]);
        });
        c.W.Game.Start(CampaignScenes.Level(1));
        c.Run(1f);
        Assert.True(c.RunUntil(EarthVoidStage.LevelReady, 40f), "the planet never started");
        c.In(() => GameObject.Find(ManagerNames.Local)!.AddComponent<KeepAlive>());
        c.Run(3f);
        var controller = c.In(() => GameObject.Find(ManagerNames.Local)!.GetComponent<Controller>()!);
        var planet = c.In(() => controller.Player!.GetComponent<ManagerTolm>()!);
        for (var s = 0; s < bar.Length; s++)
        {
            if (bar[s] == 0) continue;
            c.In(() => planet.NetworkENERGY = planet.ENERGY_MAX);
            var why = c.In(() => $"alive {planet.isAlive} ready {controller.IsReady(s)} cost '{controller.MANA_text[s]?.text}' icon {controller.skill[s]?.sprite?.Path} energy {planet.ENERGY}");
            Assert.True(c.In(() => controller.CD_Start(s + 1)), $"{type} {bar[s]} did not cast: {why}");
            if (leaveAfter)
            {
                c.Run(0.5f);
                Assert.Equal(0.5f, c.In(() => Time.TimeScale));
                return;
            }
            if ((type, bar[s]) == (PlanetTypes.EmptyVoid, 16))
                Assert.Equal(c.In(() => controller.open_portal!.Transform.LocalPosition), c.In(() => controller.Player!.Transform.LocalPosition));
            c.Run(ShotDelay(type, bar[s]));
            c.Shot($"{prefix}-{bar[s]:00}");
            c.Run(1f);
            // The planet moves off between the portal and the jump back to it.
            if ((type, bar[s]) == (PlanetTypes.EmptyVoid, 2))
                c.In(() => controller.Player!.Transform.LocalPosition += new System.Numerics.Vector3(140, 120, 0));
        }
        c.Run(4f);
        c.Shot($"{prefix}-after-{string.Join("-", bar)}");
        if (after != null) c.In(after);
    }

    /// <summary>When an effect shows best after its cast.</summary>
    private static float ShotDelay(string type, int id) => (type, id) switch
    {
        (PlanetTypes.CorruptedEarth, 3 or 19) => 0.6f,
        (PlanetTypes.CorruptedEarth, 6 or 14) => 1.2f,
        (PlanetTypes.CorruptedEarth, 21) => 3.4f,
        (PlanetTypes.CorruptedEarth, 22 or 24) => 1.1f,
        (PlanetTypes.CorruptedEarth, 25) => 8.5f,
        (PlanetTypes.EmptyVoid, 13) => 4.5f,
        (PlanetTypes.EmptyVoid, 14) => 2.5f,
        (PlanetTypes.EmptyVoid, 15) => 5.6f,
        (PlanetTypes.EmptyVoid, 3) => 0.5f,
        _ => 0.3f,
    };
}

/// <summary>Keeps the planet alive through the asteroids, so every ability of the bar gets its turn.</summary>
internal sealed class KeepAlive : Component
{
    public const float Health = 5000f;

    protected override void Update()
    {
        if (GetComponent<ManagerTolm>() is not { } m) return;
        if (m.HP_MAX < Health) m.NetworkHP_MAX = Health;
        if (m.HP < m.HP_MAX / 2) m.NetworkHP = m.old_HP = m.HP_MAX;
    }
}
