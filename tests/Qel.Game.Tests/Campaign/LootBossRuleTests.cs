/*
 * Checks the number rules of two boss fights without playing them. The immunity test opens a small
 * bench scene through a Pilot, takes a hit off the boss's HP and lets AI_stats work out the real
 * loss. The other tests need no scene: they call GM_NAESAL.Paced and the NAESAL_P3 lookups
 * directly and compare the results with tables.
 */
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>Maeritios's and Naesal's rules as tables: the immunity's share of a hit, the tick paces, the vortex drifts, the mix binding.</summary>
public sealed class LootBossRuleTests
{
    private sealed class Shielded : Component, IImmuneBoss
    {
        public int Immunity { get; set; }
    }

    private const string ImmuneScene = "Immune Bench";

    private sealed class ImmuneBench : SceneDefinition
    {
        public override string Name => ImmuneScene;

        public override void Build()
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            var boss = UiBuilder.Node("Shielded Boss", canvas);
            boss.Tag = "BOSS";
            // HP and old_HP start equal, so the hit the test subtracts is the only difference
            // between them when Update_Slow runs.
            boss.AddComponent<AI_stats>(s => s.HP = s.old_HP = s.HP_MAX = 600);
            boss.AddComponent<Shielded>();
        }
    }

    /// <summary>
    /// The loss is hit × (100 - immunity) / 100, rounded to whole points with halves going to the
    /// even number: 61 against 25 leaves 9.75, so 10 points go.
    /// </summary>
    [Theory]
    [InlineData(100, 25f, 0f)]
    [InlineData(61, 25f, 10f)] // 9.75
    [InlineData(22, 10f, 8f)] // 7.8
    [InlineData(50, 3f, 2f)] // 1.5, to the even 2
    [InlineData(50, 5f, 2f)] // 2.5, to the even 2
    [InlineData(0, 7f, 7f)]
    [InlineData(130, 40f, 0f)] // held to 100
    public void A_shielded_boss_loses_the_share_of_a_hit_its_immunity_lets_through_in_whole_points(int immunity, float hit, float loss)
    {
        using var p = Pilot.Scripted(null, new ImmuneBench());
        p.Start(ImmuneScene);
        var stats = p.Component<AI_stats>();
        p.Do(() =>
        {
            stats.GetComponent<Shielded>()!.Immunity = immunity;
            stats.HP -= hit;
            stats.Update_Slow();
        });
        Assert.Equal(600f - loss, stats.HP);
    }

    /// <summary>Ticks from a starting pace until it settles: the pace it settles at and the ticks it took.</summary>
    [Theory]
    [InlineData(0, false, 3f, 0.5f, 25)]
    [InlineData(1, false, 3f, 0.25f, 27)]
    [InlineData(2, false, 4f, 0.25f, 22)]
    [InlineData(3, false, 5f, 2f, 10)] // just under 2
    [InlineData(null, true, 5f, 1.8f, 17)]
    public void The_Naesal_tick_quickens_from_each_starting_pace_until_it_settles(int? mix, bool phase3, float start, float settled, int ticks)
    {
        var speed = start;
        var n = 0;
        // A pace has settled once Paced returns the value it was given. The cap of 100 ends the
        // loop for a pace that never settles, and the tick count then fails the test.
        for (var next = GM_NAESAL.Paced(mix, phase3, speed); next != speed && n < 100; next = GM_NAESAL.Paced(mix, phase3, speed))
        {
            speed = next;
            n++;
        }
        Assert.Equal(settled, speed, 3);
        Assert.Equal(ticks, n);
    }

    /// <summary>
    /// Each row pairs a unit step with a point just past the vortex's limit; the centre must still
    /// count as inside.
    /// </summary>
    [Theory]
    [InlineData("Vortex_p3 (0)", 0, -1f, 0f, -551f, 0f)]
    [InlineData("Vortex_p3 (4)", 4, 0f, 1f, 0f, -651f)]
    [InlineData("Vortex_p3 (7)", 7, 1f, 0f, 551f, 0f)]
    [InlineData("Vortex_p3 (9)", 9, 0f, -1f, 0f, 651f)]
    public void Each_vortex_name_gives_its_drift_and_its_snap_back(string name, int number, float dx, float dy, float outX, float outY)
    {
        Assert.Equal(number, NAESAL_P3.Number(name));
        var (step, outside) = NAESAL_P3.Drift(number)!.Value;
        Assert.Equal((dx, dy), (step.X, step.Y));
        Assert.True(outside(new System.Numerics.Vector3(outX, outY, 0)));
        Assert.False(outside(System.Numerics.Vector3.Zero));
    }

    /// <summary>
    /// A null from either Number or Drift passes, and Drift is asked only when Number found one.
    /// </summary>
    [Theory]
    [InlineData("Vortex_p3 (10)")]
    [InlineData("Vortex_p3")]
    [InlineData("NAESAL objs")]
    [InlineData(null)]
    public void A_parent_that_is_none_of_the_ten_vortices_gives_no_drift(string? name) =>
        Assert.Null(NAESAL_P3.Number(name) is { } n ? NAESAL_P3.Drift(n) : null);
}
