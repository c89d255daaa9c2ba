/*
 * Tables of inputs and expected results pin the campaign's arithmetic: damage, tick speed, score
 * steps, planet stats and experience. Most tests call one static function directly, with no scene
 * or server. The stat tests build their arguments through Inputs, which fills whatever a test
 * leaves out with zeros and empty slots. The reply tests go through Reply, which lets a scripted
 * pilot fetch a canned text and hands the finished call to the parser under test.
 */
using Qel.CampaignData;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Tests.Campaign;

/// <summary>The host's rules and the ticker's steps, as tables.</summary>
public sealed class LevelRuleTests
{
    /// <summary>
    /// Defence comes off first and the result stops at 0. Only the fire category also loses
    /// resistance: 10 - 3 - 4 leaves 3 for Fuoco1, while 38 with defence 13 stays at 25 for an
    /// empty category although the resistance is 40.
    /// </summary>
    [Theory]
    [InlineData(10, "Enemy1", 9, 0, 1)]
    [InlineData(10, "Enemy1", 10, 0, 0)]
    [InlineData(10, "Enemy1", 12, 0, 0)]
    [InlineData(10, "Fuoco1", 6, 6, 0)]
    [InlineData(10, "Fuoco1", 3, 4, 3)]
    [InlineData(10, "Fuoco1", 3, 10, 0)]
    [InlineData(10, "Fuoco1", 3, 12, 0)]
    [InlineData(38, "", 13, 40, 25)]
    public void A_contact_takes_damage_less_defence_and_for_fire_less_resistance(int danno, string category, int def, int fire, int loss) =>
        Assert.Equal(loss, ManagerTolm.ContactLoss(danno, category, def, fire));

    /// <summary>
    /// Only fire resistance counts here: 16 - 7 is 9, and a resistance of 30 against 16 gives 0,
    /// not -14.
    /// </summary>
    [Theory]
    [InlineData(16, 7, 9)]
    [InlineData(25, 7, 18)]
    [InlineData(16, 16, 0)]
    [InlineData(16, 30, 0)]
    public void A_burn_hit_is_never_a_heal(int perHit, int fire, int loss) => Assert.Equal(loss, ManagerTolm.BurnLoss(perHit, fire));

    /// <summary>
    /// The amount taken off depends on the score and on the current period: at score 60 a period of
    /// 3 loses 0.1 but one of 0.9 loses 0.025. The floor is 0.3, so at score 20 a period of 0.35
    /// loses only 0.05. The last argument of the assertion is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, 3.7f)]
    [InlineData(5, 0.4f, 0.3f)]
    [InlineData(5, 0.3f, 0.3f)]
    [InlineData(20, 2.3f, 2.2f)]
    [InlineData(20, 0.5f, 0.4f)]
    [InlineData(20, 0.35f, 0.3f)]
    [InlineData(60, 3f, 2.9f)]
    [InlineData(60, 0.9f, 0.875f)]
    [InlineData(100, 1.5f, 1.4f)]
    [InlineData(115, 1.5f, 1.25f)]
    [InlineData(130, 0.7f, 0.6f)]
    [InlineData(150, 1f, 0.95f)]
    [InlineData(150, 0.32f, 0.3f)]
    public void The_tick_period_follows_the_score_bands_and_never_falls_below_its_floor(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel1.Tuned(score, speed), 4);

    /// <summary>
    /// Neighbouring scores hold the band edges in place: on level 2 a score of 30 still adds 0.03
    /// and 31 adds 0.04. The step goes through Round before it is compared, so the expected values
    /// are the rounded ones.
    /// </summary>
    [Theory]
    [InlineData(1, PlanetTypes.EyeOfGroll, 1, 0f, 0f, 0.11f)]
    [InlineData(1, PlanetTypes.EyeOfGroll, 31, 0f, 0f, 0.22f)]
    [InlineData(1, PlanetTypes.EyeOfGroll, 86, 0f, 5f, 0.94f)]
    [InlineData(1, PlanetTypes.EmptyVoid, 190, 1f, 0f, 1.04f)]
    [InlineData(2, PlanetTypes.CorruptedEarth, 30, 0f, 0f, 0.03f)]
    [InlineData(2, PlanetTypes.CorruptedEarth, 31, 0f, 0f, 0.04f)]
    [InlineData(5, PlanetTypes.CorruptedEarth, 86, 0f, 0f, 1.0f)]
    [InlineData(4, PlanetTypes.EyeOfGroll, 111, 0f, 0f, 2.75f)]
    [InlineData(1, "", 10, 0f, 0f, 0.01f)]
    public void A_tick_adds_the_step_of_the_level_type_and_band(int level, string type, int score, float exp, float bonus, float expected) =>
        Assert.Equal(expected, ScoreManagerLV1.Round(ScoreManagerLV1.Step(level, type, score, exp, bonus)), 4);

    /// <summary>
    /// The arguments of MatchInputs are positional, so a new one must be put in the same place
    /// here. The type needs a row in BaseStatTable. With the defaults nothing is bought, all eight
    /// item slots are empty and no ability holds a stat.
    /// </summary>
    private static MatchInputs Inputs(string type, StatLayer bought = default, string?[]? items = null, bool partner = false, AbilityHolds holds = AbilityHolds.None) =>
        new(type, BaseStatTable.For(type)!, new int[23], new int[20], new int[22], bought, items ?? new string?[8], partner, holds);

    /// <summary>
    /// The base of 70 is added before the bonus, and the rows fit a bonus of 8%: 70 + 936 is 1006,
    /// whose 80.48 goes down to 80 and gives 1086, while 1019 has 81.52, which goes up to 82 and
    /// gives 1101.
    /// </summary>
    [Theory]
    [InlineData(930, 1080)]
    [InlineData(936, 1086)]
    [InlineData(949, 1101)]
    public void An_eye_of_groll_gets_its_race_bonus_rounded_half_to_even(int boughtHp, float hpMax)
    {
        var v = MatchStats.Assemble(Inputs(PlanetTypes.EyeOfGroll, new StatLayer(Hp: boughtHp)));
        Assert.Equal(hpMax, v.HP_MAX);
        Assert.Equal(70 + boughtHp, v.HP_no_race);
    }

    [Fact]
    public void The_start_and_the_refresh_give_one_planet_the_same_stats()
    {
        var bought = new StatLayer(Hp: 10, Speed: 2f, RegEnergy: 3, Dodge: 1.5f);
        var items = new string?[] { "eye of the vortex", "fire barrier", null, null, null, null, null, null };
        var own = MatchStats.Assemble(Inputs(PlanetTypes.EyeOfGroll, bought, items));
        // With no ability holding a stat, the earlier values passed as default must leave no trace
        // in the refreshed ones.
        Assert.Equal(own, MatchStats.Refresh(Inputs(PlanetTypes.EyeOfGroll, bought, items), default));
        // An eye of groll gets its bought energy regeneration at the start too.
        Assert.Equal(1 + 3, own.Reg_MANA);
        // Speed enters once at a tenth, items included, and the partner's planet with the same data gets the same.
        Assert.Equal((0.8f + 2f + 0.05f) * 0.1f, own.Speed, 5);
        var partner = MatchStats.Assemble(Inputs(PlanetTypes.EyeOfGroll, bought, items, partner: true));
        Assert.Equal(own.Speed, partner.Speed, 5);
        Assert.Equal(7, own.RES_FUOCO);
    }

    /// <summary>
    /// Only the flagged stats survive: HP_MAX and ENERGY_MAX keep 999 and 555, while the odd Speed
    /// of 9 and DEF of 77 are worked out afresh as 0.14 and 4.
    /// </summary>
    [Fact]
    public void The_refresh_keeps_what_an_active_ability_holds()
    {
        var held = new MatchValues { HP_MAX = 999, ENERGY_MAX = 555, Speed = 9, DEF = 77 };
        var v = MatchStats.Refresh(Inputs(PlanetTypes.EmptyVoid, holds: AbilityHolds.buff_hp | AbilityHolds.buff_energy), held);
        Assert.Equal((999f, 555), (v.HP_MAX, v.ENERGY_MAX));
        Assert.Equal(0.14f, v.Speed, 5);
        Assert.Equal(4, v.DEF);
    }

    /// <summary>
    /// The pilot is disposed on return, so callers read only the finished call, whose text and
    /// status stay with it.
    /// </summary>
    private static CampaignCall Reply(string text, int status = 200)
    {
        using var p = Pilot.Scripted(f => f.Answer("/x", text, status));
        var call = p.Do(() => CampaignServer.Post("/x"));
        Assert.True(p.RunUntil(() => call.IsDone, 1f));
        return call;
    }

    /// <summary>
    /// All four fields must be present and numeric, and the second, the health, must be above 0. A
    /// leading 0 is accepted.
    /// </summary>
    [Theory]
    [InlineData("0,4200,35,120", true)]
    [InlineData("0,4200,35", false)]
    [InlineData("0,4200,x,120", false)]
    [InlineData("0,0,35,120", false)]
    [InlineData("", false)]
    public void A_boss_reply_is_taken_whole_or_refused(string reply, bool taken)
    {
        var call = Reply(reply);
        Assert.Equal(taken, AI_stats.TryBossStats(call, out var hp, out _, out _));
        if (taken) Assert.Equal(4200, hp);
    }

    /// <summary>
    /// A successful reply is read even when empty, as a single 0, but status 500 is refused.
    /// Unreadable and negative ranks become 0, and so does an index past the end, such as 22.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData("1,x,-3", new[] { 1, 0, 0 })]
    [InlineData("", new[] { 0 })]
    public void A_short_or_odd_talent_list_reads_0_where_ranks_are_missing(string reply, int[] ranks)
    {
        Assert.True(TalentReads.TryRanks(Reply(reply), out var read));
        Assert.Equal(ranks, read);
        Assert.Equal(0, TalentReads.Rank(read, 22));
        Assert.False(TalentReads.TryRanks(Reply("", 500), out _));
    }

    /// <summary>
    /// Level 3 takes the first three steps off the total: 2000 - 1545 is 455. A fractional level,
    /// or 22, returns the fallback given as the last argument, here -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2000f, 2000f)]
    [InlineData(3f, 2000f, 455f)]
    [InlineData(2.5f, 2000f, -1f)]
    [InlineData(22f, 2000f, -1f)]
    public void The_experience_inside_a_level_subtracts_the_completed_levels(float level, float total, float expected) =>
        Assert.Equal(expected, Get_Score.WithinLevel(total, level, LevelCurve.Steps.Select(v => (float)v).ToList(), -1f));
}
