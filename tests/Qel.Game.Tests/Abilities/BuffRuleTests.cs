using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using System.Numerics;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>
/// The buff rule on the test clock: one run of a buff at a time, a recast restarts it, and each end takes back exactly
/// what its start added; and the two battle shouts with their racial rule, hand-over and countdown.
/// </summary>
public sealed class BuffRuleTests
{
    private static IEnumerator Defence(BuffRun run, TestPlanet p, int amount, float seconds)
    {
        run.Add(() => p.DEF, v => p.DEF = v, amount);
        run.Flag(p, PlanetFlag.shield_block);
        yield return new WaitForSeconds(seconds);
    }

    public static TheoryData<string, float, int[]> RecastCases => new()
    {
        // case, when the second cast comes (s, < 0 none) → DEF at 1 s, 3 s, 6 s, 8 s (base 10; +12 then +20, 5 s each)
        { "one cast ends on time", -1f, new[] { 22, 22, 10, 10 } },
        { "a recast at 2 s ends the first and runs 5 s from there", 2f, new[] { 22, 30, 30, 10 } },
        { "a recast after the end stacks on nothing", 5.5f, new[] { 22, 22, 30, 30 } },
    };

    [Theory]
    [MemberData(nameof(RecastCases))]
    public void A_recast_ends_the_running_buff_before_it_starts_again(string name, float recastAt, int[] expected)
    {
        using var game = AbilityStage.Game();
        var p = game.Planet();
        var buffs = new TimedBuffs();
        game.Do(() => p.DEF = 10);
        game.Do(() => buffs.Start(game.Controller(), "Shield", run => Defence(run, p, 12, 5f)));
        var seen = new List<int>();
        var t = 0f;
        foreach (var at in new[] { 1f, 3f, 6f, 8f })
        {
            if (recastAt >= t && recastAt < at)
            {
                game.Advance(recastAt - t);
                game.Do(() => buffs.Start(game.Controller(), "Shield", run => Defence(run, p, 20, 5f)));
                t = recastAt;
            }
            game.Advance(at - t);
            t = at;
            seen.Add(p.DEF);
        }
        Assert.Equal(expected, seen);
        Assert.True(p.Has(PlanetFlag.shield_block) == (expected[^1] != 10), name);
    }

    [Fact]
    public void An_end_takes_back_its_own_amount_whatever_the_stat_and_the_stored_value_became()
    {
        using var game = AbilityStage.Game();
        var p = game.Planet();
        var buffs = new TimedBuffs();
        game.Do(() => p.DEF = 10);
        game.Do(() => buffs.Start(game.Controller(), "Shield", run => Defence(run, p, 12, 2f)));
        // The planet's own stat refresh moves the stat meanwhile; the end lowers exactly 12.
        game.Do(() => p.DEF += 3);
        game.Advance(2.1f);
        Assert.Equal(13, p.DEF);
        // An end asked for twice (the timeline and a respawn) takes back once.
        var run = game.Do(() => buffs.Start(game.Controller(), "Shield", r => Defence(r, p, 12, 2f)));
        game.Do(() => buffs.EndAll());
        game.Do(() => buffs.End(run));
        game.Advance(2.1f);
        Assert.Equal(13, p.DEF);
        Assert.Empty(buffs.Running);
    }

    private static HeadlessGame ShoutStage(Action? more = null)
    {
        var game = AbilityStage.Game(before: () =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
            Prefs.SetFloat("BUFFHP_HP", 40);
            Prefs.SetFloat("BUFFHP_DURATA", 5);
            Prefs.SetFloat("BUFFDMG_DMG", 7.9f);
            Prefs.SetFloat("BUFFDMG_DURATA", 5);
            more?.Invoke();
        });
        game.Do(() =>
        {
            var p = game.Planet();
            (p.HP_no_race, p.race_HP, p.HP_MAX, p.HP, p.old_HP, p.STR) = (500, 40, 540, 300, 300, 4);
            var holder = GameObject.Find("Icone")!.Transform.Parent!.GameObject;
            var icon = new GameObject("Shout Icon", holder.Transform);
            icon.SetActive(false);
            holder.AddComponent<BuffHP>(b =>
            {
                b.Icona = icon;
                b.Countdown = UiBuilder.Label("Text", icon.Transform, "", Vector2.Zero, new Vector2(40, 40));
            });
            holder.AddComponent<BuffDMG>(b => b.Icona = new GameObject("Damage Icon", holder.Transform).Also(o => o.SetActive(false)));
        });
        return game;
    }

    public static TheoryData<string, float[], float[]> HealthShoutCases => new()
    {
        // own type → (base, bonus, max, health) while it runs, and after
        { PlanetTypes.EyeOfGroll, new[] { 540f, 43f, 583f, 340f }, new[] { 500f, 40f, 540f, 340f } },
        { PlanetTypes.CorruptedEarth, new[] { 500f, 40f, 580f, 340f }, new[] { 500f, 40f, 540f, 340f } },
    };

    [Theory]
    [MemberData(nameof(HealthShoutCases))]
    public void Buff_HP_raises_health_by_the_racial_rule_and_the_end_lowers_only_the_maximum(string type, float[] during, float[] after)
    {
        using var game = ShoutStage(() => Prefs.SetString("TipoPianeta", type));
        var p = game.Planet();
        var shout = game.Component<BuffHP>();
        game.Do(() => shout.StartBUFFHP(1, GameObject.Find("Player"), null));
        Assert.Equal(during, new[] { p.HP_no_race, p.race_HP, p.HP_MAX, p.HP });
        Assert.True(p.buff_hp);
        Assert.True(game.Do(() => shout.Icona!.ActiveSelf));
        game.Advance(2f);
        Assert.Equal("3", game.Do(() => shout.Countdown!.text));
        game.Advance(3.2f);
        Assert.Equal(after, new[] { p.HP_no_race, p.race_HP, p.HP_MAX, p.HP });
        Assert.False(p.buff_hp);
        Assert.False(game.Do(() => shout.Icona!.ActiveSelf));
    }

    [Fact]
    public void A_second_shout_hands_over_the_first_is_taken_back_within_a_tick_and_the_second_applies_half_a_second_later()
    {
        using var game = ShoutStage();
        var p = game.Planet();
        var shout = game.Component<BuffDMG>();
        var player = game.Do(() => GameObject.Find("Player"));
        game.Do(() => shout.StartBUFFDMG(1, player, null));
        Assert.Equal(11, p.STR);
        game.Advance(2f);
        // The stored amount changes before the recast: the first end still takes back 7, the second adds 10.
        game.Do(() => Prefs.SetFloat("BUFFDMG_DMG", 10f));
        game.Do(() => shout.StartBUFFDMG(1, player, null));
        game.Advance(0.15f);
        Assert.Equal(4, p.STR);
        // A third press while the second waits, once the first is over: it applies at once, and the second never does.
        game.Do(() => shout.StartBUFFDMG(1, player, null));
        Assert.Equal(14, p.STR);
        game.Advance(0.5f);
        Assert.Equal(14, p.STR);
        Assert.True(p.buff_dmg);
        game.Advance(5.2f);
        Assert.Equal(4, p.STR);
        Assert.False(p.buff_dmg);
        Assert.False(game.Do(() => shout.Icona!.ActiveSelf));
    }
}

internal static class ObjectExtensions
{
    public static GameObject Also(this GameObject o, Action<GameObject> a)
    {
        a(o);
        return o;
    }
}
