/*
 * Checks the boss rules at two levels. The table tests call static functions and rows directly,
 * with no scene. The timed tests start a scene on a scripted pilot, set health, speed or a
 * coroutine by hand, then run the clock to points on either side of an expected change. Their run
 * times add up, so changing one p.Run shifts every later check in that test. The lights are tested
 * in a small scene of their own, LightBench, away from any fight.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>The boss levels' tables and timed skills: ticker steps, tick periods, lights, Insatiability and the defeat.</summary>
public sealed class BossRuleTests
{
    /// <summary>
    /// Several rows differ in one input only. Mogron with EyeOfGroll goes from 0.99 at score 56 to
    /// 1.32 at 71, which isolates the band. Score 56 with CorruptedEarth gives 0.065 instead, which
    /// isolates the type. EmptyVoid at 86 gives 0.065 for Voral and 1.0 for Naesal, which isolates
    /// the boss.
    /// </summary>
    [Theory]
    [InlineData(BossTable.Naesal, PlanetTypes.EyeOfGroll, 31, 10f, 4.85f)]
    [InlineData(BossTable.Mogron, PlanetTypes.CorruptedEarth, 56, 0f, 0.065f)]
    [InlineData(BossTable.Mogron, PlanetTypes.EyeOfGroll, 56, 0f, 0.99f)]
    [InlineData(BossTable.Mogron, PlanetTypes.EyeOfGroll, 71, 0f, 1.32f)]
    [InlineData(BossTable.Voral, PlanetTypes.EmptyVoid, 86, 0f, 0.065f)]
    [InlineData(BossTable.Naesal, PlanetTypes.EmptyVoid, 86, 0f, 1.0f)]
    [InlineData(BossTable.Maeritios, PlanetTypes.CorruptedEarth, 1, 0f, 0.052f)]
    public void A_boss_tick_adds_the_step_of_its_boss_type_and_band(string boss, string type, int score, float bonus, float step) =>
        Assert.Equal(step, ScoreManagerVORAL.Step(boss, type, score, 0, bonus), 4);

    /// <summary>
    /// Tuned takes the current period and returns the next one, so the result depends on both
    /// inputs. At score 0 a period of 4 drops to 3.6, while at 44 a period of 2 and at 101 a period
    /// of 3 come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, 3.6f)]
    [InlineData(10, 1.5f, 1.3f)]
    [InlineData(20, 1.3f, 1.25f)]
    [InlineData(40, 0.42f, 0.4f)]
    [InlineData(44, 2f, 2f)]
    [InlineData(56, 3f, 2.7f)]
    [InlineData(60, 2f, 1.8f)]
    [InlineData(70, 1.1f, 1f)]
    [InlineData(101, 3f, 3f)]
    public void The_Voral_tick_period_follows_its_score_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GM_VORAL.Tuned(score, speed), 4);

    [Fact]
    public void The_frame_rows_give_each_boss_its_values_and_only_Voral_reports_after_a_wait()
    {
        // The lists are compared in order, so the rows must stay Voral, Mogron, Maeritios, Naesal.
        // The loot check skips Voral's row.
        Assert.Equal(new[] { "LEVEL VORAL COMPLETED", "LEVEL MOGRON COMPLETED", "LEVEL MAERITIOS COMPLETED", "LEVEL NAESAL COMPLETED" }, BossRows.All.Select(r => r.Caption));
        Assert.Equal(new[] { "Voral", "Mogron", "Maeritios", "Naesal" }, BossRows.All.Select(r => r.Scene));
        Assert.Equal(new[] { "Mogron_Loot", "Maeritios_Loot", "Naesal_Loot" }, BossRows.All.Skip(1).Select(r => r.LootRoutine));
        // Reported is true for the first three rows and false for Naesal, and BossTable must hold
        // the same flags in the same order.
        Assert.Equal(new[] { true, true, true, false }, BossRows.All.Select(r => r.Reported));
        Assert.Equal(BossTable.All.Select(b => b.Reported), BossRows.All.Select(r => r.Reported));
    }

    private const string LightScene = "Light Bench";

    private sealed class LightBench : SceneDefinition
    {
        public override string Name => LightScene;

        public override void Build()
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            // The Light2D is added with its starting intensity before the pulsing component, so
            // the pulse has a light to work on from the outset.
            void Light<T>(string name, float start) where T : PulsingLight, new() =>
                UiBuilder.Node(name, canvas, Vector2.Zero, new Vector2(10, 10)).Also(o => o.AddComponent<Light2D>(l => l.intensity = start)).AddComponent<T>();
            Light<Light_Intensity1>("One", 1f);
            Light<Light_Intensity_MAE>("Mae", 0.2f);
            Light<Light_Intensity_VORAL>("Voral", 110f);
            Light<Light_Intensity>("Plain", 6f);
        }
    }

    [Theory]
    // light, start, low, high, rate
    [InlineData("One", 1f, 0.8f, 1.12f, 0.1f)]
    [InlineData("Mae", 0.2f, 0f, 0.37f, 0.1f)]
    [InlineData("Voral", 110f, 20f, 200f, 40f)]
    [InlineData("Plain", 6f, 1f, 12f, 4f)]
    public void A_boss_light_first_dims_to_its_low_bound_then_pulses_between_its_bounds(string name, float start, float low, float high, float rate)
    {
        using var p = Pilot.Scripted(null, new LightBench());
        p.Start(LightScene, 0f);
        var light = p.Do(() => GameObject.Find(name)!.GetComponent<Light2D>()!);
        // Seconds needed to dim from the start to the low bound. For "One" that is (1 - 0.8) / 0.1
        // = 2 s, so after half of it the light should read 0.9.
        var down = (start - low) / rate;
        p.Run(down * 0.5f);
        Assert.Equal(start - rate * down * 0.5f, p.Do(() => light.intensity), rate * 0.05f);
        // The rest of the dimming plus one full rise. For "One" that is 1 s + 3.2 s, which ends at
        // the top, 1.12. The tolerance equals 0.05 s of movement at the light's rate.
        p.Run(down * 0.5f + (high - low) / rate);
        Assert.Equal(high, p.Do(() => light.intensity), rate * 0.05f);
        var seen = new List<float>();
        // One full cycle, down and up again, at 60 steps a second. "Plain" needs 2 * 11 / 4 = 5.5
        // s, or 330 steps.
        for (var i = 0; i < 60 * 2 * (high - low) / rate; i++)
        {
            p.Step();
            seen.Add(p.Do(() => light.intensity));
        }
        // The ranges are closed on both sides, so a light that overshoots a bound fails just like
        // one that turns back early.
        Assert.InRange(seen.Min(), low - rate * 0.05f, low + rate * 0.05f);
        Assert.InRange(seen.Max(), high - rate * 0.05f, high + rate * 0.05f);
    }

    /// <summary>
    /// The caller owns the returned pilot and must dispose it.
    /// </summary>
    private static Pilot VoralOnFake()
    {
        var p = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done));
        p.LoggedInAs("rules@qel.test", "campaign-pw1");
        p.Start(CampaignScenes.Voral);
        return p;
    }

    [Theory]
    // drift speed at the start, enraged at the end of the first spell
    [InlineData(0.03f, false)]
    [InlineData(0.05f, true)]
    [InlineData(0.06f, true)]
    public void Insatiability_doubles_the_contact_damage_pulls_for_9_s_and_a_fast_enough_boss_enrages_for_good(float speed, bool enraged)
    {
        using var p = VoralOnFake();
        var skill = p.Component<VORAL_SKILL>();
        var stats = p.Do(() => skill.GetComponent<AI_stats>()!);
        var pull = p.Do(() => skill.GetComponent<PULL>()!);
        p.Do(() => { skill.speed_boss = speed; skill.StartCoroutine("INSATIABILITY"); });
        // Read before any time runs, so this is the damage before the spell doubles it.
        var baseDanno = stats.DANNO;
        // Counted from the spell's start, the checks fall at 27.1 s (announced, damage doubled),
        // 29.1 s (pulling), 38.1 s (pull over, damage restored) and 46.1 s (speed raised, rage
        // decided).
        p.Run(27.1f);
        Assert.True(p.Do(() => skill.Insat!.ActiveSelf));
        Assert.Equal(baseDanno * 2, stats.DANNO);
        p.Run(2f);
        Assert.True(p.Do(() => pull.enabled && skill.Insat_effect!.ActiveSelf));
        p.Run(9f);
        Assert.False(p.Do(() => pull.enabled));
        Assert.Equal(baseDanno, stats.DANNO);
        p.Run(8f);
        Assert.Equal(speed + VORAL_SKILL.SpeedStep, skill.speed_boss, 4);
        Assert.Equal(enraged, skill.Enrage);
        // Rage gives ten times the base damage, not ten times the doubled value.
        Assert.Equal(enraged ? baseDanno * 10 : baseDanno, stats.DANNO);
        // The light is found by its place as the second child, so reordering the boss's children
        // breaks this check.
        var light = p.Do(() => skill.transform.GetChild(1).GameObject.GetComponent<Light2D>()!);
        // The pulse has to be off in rage, or it would keep changing the intensity that should
        // rest at 3.
        Assert.Equal(enraged, p.Do(() => !light.GetComponent<Light_Intensity_VORAL>()!.enabled));
        if (enraged) Assert.Equal((Color.Red, 3f), p.Do(() => (light.color, light.intensity)));
    }

    [Fact]
    public void A_fallen_boss_stops_its_spell_pull_and_dive_and_hands_the_win_to_the_manager_once()
    {
        using var p = VoralOnFake();
        var skill = p.Component<VORAL_SKILL>();
        var m = p.Component<GM_VORAL>();
        var pull = p.Do(() => skill.GetComponent<PULL>()!);
        p.Do(() => { skill.StartCoroutine("INSATIABILITY"); skill.StartCoroutine("VORAL_ATTACK_MEELE"); skill.StartCoroutine("Speed_timer_GO"); });
        // This lands inside the pull, which is on by 29.1 s and over by 38.1 s, so the fall
        // interrupts a running effect.
        p.Run(29.5f);
        Assert.True(p.Do(() => pull.enabled));
        p.Do(() => skill.GetComponent<AI_stats>()!.HP = 0);
        p.Step(2);
        Assert.True(skill.defeated);
        Assert.True(m.defeated);
        Assert.False(p.Do(() => pull.enabled || skill.Insat_effect!.ActiveSelf));
        var at = p.Do(() => skill.transform.LocalPosition);
        var timer = skill.speed_timer;
        // 45 s is long enough for a surviving coroutine to show itself by moving the boss,
        // advancing its timer or restarting the pull.
        p.Run(45f);
        Assert.False(p.Do(() => pull.enabled || skill.Insat!.ActiveSelf || skill.attack_meele));
        Assert.Equal(at, p.Do(() => skill.transform.LocalPosition));
        Assert.Equal(timer, skill.speed_timer);
        Assert.Equal("0/1500", p.Do(() => skill.HP_txt!.text));
    }

    [Theory]
    [InlineData(CampaignScenes.Mogron, false)]
    [InlineData(CampaignScenes.Mogron, true)]
    [InlineData(CampaignScenes.Maeritios, false)]
    [InlineData(CampaignScenes.Maeritios, true)]
    public void A_boss_at_its_rage_speed_waits_out_its_own_warning_and_shows_no_anger_once_the_fight_is_lost(string scene, bool lost)
    {
        using var p = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done));
        p.LoggedInAs("rules@qel.test", "campaign-pw1");
        p.Start(scene);
        var boss = p.Component<DivingBoss>();
        // The boss's own warning (Mogron's shield text, Maeritios's living-shield call) is up when the ramp reaches its rage speed.
        var (warning, rageAt) = boss switch
        {
            MOGRON_SKILL k => (k.Fire_shield_txt!, MOGRON_SKILL.RageAt),
            MAERITIOS_SKILL k => (k.The_Living_Shield!, MAERITIOS_SKILL.RageAt),
            _ => throw new InvalidOperationException(boss.GetType().Name),
        };
        // The manager's entry would start the ramp over: here it is held, so the ramp runs as started.
        var manager = p.Component<BossFrame>();
        // The ramp starts already at the rage speed with the warning up, so the wait for the
        // warning is what delays the anger.
        p.Do(() =>
        {
            manager.StopAllCoroutines();
            manager.enabled = false;
            warning.SetActive(true);
            boss.speed_boss = rageAt;
            boss.StartCoroutine("Speed_Boss");
        });
        p.Run(16.5f);
        Assert.False(p.Do(() => boss.Angry!.ActiveSelf), "the anger did not wait for the warning");
        // The loss comes during the wait, so the boss has to look at it again after waiting, not
        // only when the ramp reaches its speed.
        if (lost) p.Do(() => boss.lose = true);
        p.Run(3f);
        Assert.Equal(!lost, p.Do(() => boss.Angry!.ActiveSelf));
        // By 22.5 s the anger text has come and gone. Enrage then tells the two cases apart, since
        // the text is hidden in both.
        p.Run(3f);
        Assert.Equal(!lost, boss.Enrage);
        Assert.False(p.Do(() => boss.Angry!.ActiveSelf));
    }

    [Theory]
    [InlineData("Voral")]
    [InlineData("Mogron")]
    [InlineData("Maeritios")]
    [InlineData("Naesal")]
    public void The_boss_banner_plays_its_clip_once_2_s_after_the_boss_falls_and_hides_2_s_later(string scene)
    {
        using var p = Pilot.Scripted();
        p.Start(scene);
        var anim = p.Component<Exp_Boss_Anim>();
        var banner = p.Do(() => anim.exp_BOSS!);
        var animator = p.Do(() => banner.GetComponent<Qel.Engine.Animation.Animator>());
        Assert.NotNull(animator);
        Assert.True(p.Do(() => animator!.controller!.States.ContainsKey("exp_BOSS")), "the banner has no clip of its trigger");
        // Maeritios falls through a call to MAE_DEAD, the other bosses by health reaching 0.
        void Fall() => p.Do(() =>
        {
            if (anim.name == "MAERITIOS") anim.MAE_DEAD();
            else anim.GetComponent<AI_stats>()!.HP = 0;
        });
        Fall();
        // Checks at 1.9 s and 2.1 s bracket the 2 s delay, and the one at 4.2 s comes just after
        // the banner should hide.
        p.Run(1.9f);
        Assert.False(p.Shown(banner));
        p.Run(0.2f);
        Assert.True(p.Shown(banner));
        p.Run(0.1f);
        Assert.Equal(new[] { "exp_BOSS" }, p.Do(() => animator!.FiredTriggers.ToArray()));
        Assert.Equal("exp_BOSS", p.Do(() => animator!.CurrentState));
        p.Run(2f);
        Assert.False(p.Shown(banner));
        if (scene == "Maeritios") return;
        // Health that rises and falls again starts no second banner.
        p.Do(() => anim.GetComponent<AI_stats>()!.HP = 50);
        // The step lets the raised health be seen before it drops again. Without it the boss would
        // never appear to have recovered.
        p.Step();
        Fall();
        // Longer than the 2 s delay and 2 s display together, so a second banner would have fired
        // its trigger by now.
        p.Run(4.5f);
        Assert.Single(p.Do(() => animator!.FiredTriggers.ToArray()));
    }
}
