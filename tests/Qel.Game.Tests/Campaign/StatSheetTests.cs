/*
 * Runs the stat sheet on scripted replies, so that failures, refusals and delays come exactly when
 * a test wants them. Sheet scripts good answers, lets the test replace some, logs in and opens the
 * scene; the tests then wait for Ready, act through the Upgrade methods and look at the requests
 * sent, the labels and the preferences. Answers can be changed while the sheet runs, and Hold
 * keeps replies back until ReleaseAll, which makes the time between a post and its reply
 * observable.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The stat sheet against a scripted server: nothing posted or mirrored before a whole read, failed reads that keep
/// the last good value, lost and refused spends read back, a pending stat left alone, and the refresh's pace.
/// </summary>
public sealed class StatSheetTests
{
    private const string Groll = PlanetTypes.EyeOfGroll;

    private static string StatPath(string name) => PlanetDataEndpoints.StatRead(BoughtStats.Find(name)!.ReadFunction);

    /// <summary>A new eye of groll planet with five free points, every read and post answered.</summary>
    private static Pilot Sheet(Action<ScriptedHttpTransport>? more = null)
    {
        var pilot = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
            f.Answer(CampaignEndpoints.GetTipoPianeta, Groll);
            f.Answer(StatSheetEndpoints.GetStatsPoints, "5");
            foreach (var s in BoughtStats.All) f.Answer(StatPath(s.ServerName), "0");
            foreach (var t in LevelEndpoints.Talents) f.Answer(t, "0,0,0");
            f.Answer(PlanetDataEndpoints.GetEquipSlot, ",,,,,,,");
            foreach (var b in BaseStatTable.ReadOrder) f.Answer(LevelEndpoints.BaseRead(b), BaseStatTable.Reply(Groll, b)!);
            foreach (var s in StatUpgrades.All) f.Answer(StatSheetEndpoints.Update(s.ServerName), CampaignReplies.Done);
            foreach (var p in new[] { StatSheetEndpoints.UpdateRegHp, StatSheetEndpoints.UpdateRegMana, StatSheetEndpoints.UpdateStatsPoints, StatSheetEndpoints.ResetStats })
                f.Answer(p, CampaignReplies.Done);
            // Runs last, so an answer or failure set by the test replaces the one above for the
            // same endpoint.
            more?.Invoke(f);
        });
        pilot.LoggedInAs("pilot@qel.test", "campaign-pw");
        pilot.Start(OnlineScriptsDef.entry.CampaignScenes.InfoPlanet);
        return pilot;
    }

    private static StatsUpgrade Of(Pilot p) => p.Component<StatsUpgrade>();

    private static bool ButtonShown(Pilot p, CampaignStat stat) => p.Shown(InfoPlanetScene.UpgradeName(stat));

    [Fact]
    public void Until_a_whole_read_lands_no_button_shows_nothing_is_posted_or_mirrored_and_the_reads_retry()
    {
        using var p = Sheet(f =>
        {
            // Two different reads fail, so that repairing one can later show that the sheet still
            // waits for the other.
            f.FailNetwork(StatSheetEndpoints.GetStatsPoints);
            f.FailNetwork(LevelEndpoints.BaseRead("DEF"));
        });
        // The 12 is a marker: mirroring before the reads are complete would overwrite it with the
        // bought value 0, as happens further down once they are.
        p.Do(() => Prefs.SetInt("STATS_HP", 12));
        p.Run(6f);
        var sheet = Of(p);
        Assert.False(p.Do(() => sheet.Ready));
        Assert.True(p.Sent(StatSheetEndpoints.GetStatsPoints).Count >= 2, "the opening reads did not retry");
        Assert.All(StatUpgrades.All, s => Assert.False(ButtonShown(p, s.Stat)));
        Assert.Empty(p.Sent(StatSheetEndpoints.UpdateRegHp));
        Assert.Empty(p.Sent(StatSheetEndpoints.UpdateRegMana));
        Assert.Equal(12, p.Int("STATS_HP"));
        // Called directly because the button is hidden; the method itself must refuse to spend
        // before the sheet is ready.
        p.Do(() => sheet.UpgradeHP());
        Assert.Empty(p.Sent(StatSheetEndpoints.Update("HP")));

        p.Fake!.Answer(StatSheetEndpoints.GetStatsPoints, "5");
        p.Run(3f);
        Assert.True(p.Do(() => sheet.Ready) == false, "a base read still fails");
        p.Fake.Answer(LevelEndpoints.BaseRead("DEF"), "13");
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 6f));
        p.Run(0.5f);
        Assert.All(StatUpgrades.All, s => Assert.True(ButtonShown(p, s.Stat)));
        // Assert.Single also checks that there was just one post. Health 70 and energy 100 lie
        // below their first steps, so both posts carry 0, even though the sheet shows an energy
        // regeneration of 1 for this type.
        Assert.Equal("0", Assert.Single(p.Sent(StatSheetEndpoints.UpdateRegHp))[StatSheetEndpoints.RegHpField]);
        Assert.Equal("0", Assert.Single(p.Sent(StatSheetEndpoints.UpdateRegMana))[StatSheetEndpoints.RegManaField]);
        Assert.Equal(0, p.Int("STATS_HP"));
        Assert.Equal("HP: 70", p.TextOf(InfoPlanetScene.ValueName("HP")));
        Assert.Equal("5", p.TextOf("StatsPoints"));
        Assert.Empty(p.Do(() => sheet.Missing()));
    }

    [Fact]
    public void A_failed_read_keeps_the_last_good_value_and_the_next_spend_builds_on_it()
    {
        using var p = Sheet(f => f.Answer(StatPath("HP"), "9"));
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        // From here on the health read fails; the 9 read at the start must stay, keeping the label
        // at 70 + 9 = 79. If a failed read counted as 0, the next spend would post a total without
        // those 9.
        p.Fake!.FailNetwork(StatPath("HP"));
        p.Fake.Answer(StatPath("DEF"), "garbage");
        var before = p.Sent(StatPath("HP")).Count;
        p.Run(4.5f);
        Assert.True(p.Sent(StatPath("HP")).Count > before, "the refresh did not read again");
        Assert.Equal(9, p.Do(() => sheet.Stats_HP));
        Assert.Equal("HP: 79", p.TextOf(InfoPlanetScene.ValueName("HP")));
        p.Do(() => sheet.UpgradeHP());
        var step = StatUpgrades.Of(CampaignStat.Health).StepFor(p.Do(() => sheet.RNG));
        p.Run(0.5f);
        // The post carries the new total, not the step, cut to an integer; the count of points
        // left goes in a post of its own.
        Assert.Equal(((int)(9 + step.Amount)).ToString(), Assert.Single(p.Sent(StatSheetEndpoints.Update("HP")))["STAT_HP"]);
        Assert.Equal("4", Assert.Single(p.Sent(StatSheetEndpoints.UpdateStatsPoints))[StatSheetEndpoints.StatsPointsField]);
    }

    [Theory]
    [InlineData("refused", false)]
    [InlineData("lost", true)]
    public void A_spend_the_server_does_not_confirm_reads_the_points_and_values_back(string what, bool lost)
    {
        using var p = Sheet(f =>
        {
            if (lost) f.FailNetwork(StatSheetEndpoints.Update("STR"));
            else f.Answer(StatSheetEndpoints.Update("STR"), CampaignReplies.Nope);
        });
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        // A lost reply whose spend landed: the server holds the point spent and the new value.
        if (lost)
        {
            p.Fake!.Answer(StatSheetEndpoints.GetStatsPoints, "4");
            p.Fake.Answer(StatPath("STR"), "2");
        }
        p.Do(() => sheet.UpgradeStr());
        Assert.Equal(4, p.Do(() => sheet.StatsPoints));
        Assert.True(p.RunUntil(() => !p.Do(() => sheet.IsPending(CampaignStat.Strength)), 3f), what);
        // The point was taken off at once, but the read back decides: after the lost reply it
        // finds 4 points and strength 2, after the refusal 5 and 0. No spend was confirmed, so the
        // count is not posted.
        Assert.Equal(lost ? 4 : 5, p.Do(() => sheet.StatsPoints));
        Assert.Equal(lost ? 2 : 0, p.Do(() => sheet.Stats_Str));
        Assert.Empty(p.Sent(StatSheetEndpoints.UpdateStatsPoints));
        p.Run(0.2f);
        Assert.True(ButtonShown(p, CampaignStat.Strength));
    }

    [Fact]
    public void Quick_spends_queue_each_goes_after_the_last_ones_reply_and_the_refresh_waits_for_them()
    {
        using var p = Sheet();
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        p.Fake!.Hold = true;
        // Three spends take the five points to 2 while the first reply is still held; first and
        // second are the celerity totals after one and two spends.
        p.Do(() => sheet.UpgradeCele());
        var first = p.Do(() => sheet.Stats_Cele);
        p.Do(() => sheet.UpgradeCele());
        p.Do(() => sheet.UpgradeHP());
        var second = p.Do(() => sheet.Stats_Cele);
        Assert.True(second > first);
        Assert.Equal(2, p.Do(() => sheet.StatsPoints));
        // Five seconds would hold two refreshes at the normal pace. A read in that time would
        // bring back the server's old celerity over the shown total, so this count must not move.
        var reads = p.Sent(StatPath("CELE")).Count;
        p.Run(5f);
        // One post out at a time; the buttons stay for more taps; the refresh reads nothing meanwhile.
        Assert.Single(p.Sent(StatSheetEndpoints.Update("CELE")));
        Assert.Empty(p.Sent(StatSheetEndpoints.Update("HP")));
        Assert.True(ButtonShown(p, CampaignStat.Celerity));
        Assert.Equal(reads, p.Sent(StatPath("CELE")).Count);
        Assert.Equal(second, p.Do(() => sheet.Stats_Cele));
        p.Fake.Hold = false;
        p.Fake.ReleaseAll();
        // Health was queued last, so its end means that the whole queue is through.
        Assert.True(p.RunUntil(() => !p.Do(() => sheet.IsPending(CampaignStat.Health)), 3f));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Each post carries the running total, in the order of the spends. Round-trip format with
        // the invariant culture keeps the comparison exact whatever decimal sign the machine uses.
        Assert.Equal(new[] { first.ToString("R", inv), second.ToString("R", inv) }, p.Sent(StatSheetEndpoints.Update("CELE")).Select(r => r["STAT_CELE"]));
        Assert.Single(p.Sent(StatSheetEndpoints.Update("HP")));
        // The count is posted once, after the last spend's reply.
        Assert.Equal("2", Assert.Single(p.Sent(StatSheetEndpoints.UpdateStatsPoints))[StatSheetEndpoints.StatsPointsField]);
        Assert.Equal(2, p.Do(() => sheet.StatsPoints));
        Assert.False(p.Shown(InfoPlanetScene.SpendMessageName));
    }

    [Fact]
    public void A_refused_spend_drops_what_was_queued_on_it_restores_the_shown_values_and_says_so()
    {
        using var p = Sheet(f => f.Answer(StatSheetEndpoints.Update("DEF"), CampaignReplies.Nope));
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        p.Run(0.1f);
        var shown = p.TextOf(InfoPlanetScene.ValueName("DEF"));
        p.Fake!.Hold = true;
        // Both spends go in before a reply is released, so the second builds on a value the server
        // is about to refuse.
        p.Do(() => { sheet.UpgradeDef(); sheet.UpgradeDef(); });
        p.Step();
        Assert.NotEqual(shown, p.TextOf(InfoPlanetScene.ValueName("DEF")));
        p.Fake.Hold = false;
        p.Fake.ReleaseAll();
        Assert.True(p.RunUntil(() => !p.Do(() => sheet.IsPending(CampaignStat.Defence)), 3f));
        p.Run(0.1f);
        // A single post means that the queued spend was dropped; its total would have included the
        // refused step.
        Assert.Single(p.Sent(StatSheetEndpoints.Update("DEF")));
        Assert.Equal((5, 0), p.Do(() => (sheet.StatsPoints, sheet.Stats_Def)));
        Assert.Equal(shown, p.TextOf(InfoPlanetScene.ValueName("DEF")));
        Assert.Equal(StatsUpgrade.RefusedMessage, p.TextOf(InfoPlanetScene.SpendMessageName));
        Assert.Empty(p.Sent(StatSheetEndpoints.UpdateStatsPoints));
        p.Run(StatsUpgrade.MessageSeconds);
        Assert.False(p.Shown(InfoPlanetScene.SpendMessageName));
    }

    [Fact]
    public void Items_count_as_our_server_has_them_equipped()
    {
        // The server lists the item in the first and last slots while the preference names
        // another. The two lift health from 70 to 100, which just reaches the first regeneration
        // step, and the server's list then overwrites the preference.
        using var p = Sheet(f => f.Answer(PlanetDataEndpoints.GetEquipSlot, "fire's core,,,,,,,fire's core"));
        p.Do(() => Prefs.SetString("Equip_Slot1", "vortex wake"));
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        p.Run(0.2f);
        Assert.Equal("HP: 100", p.TextOf(InfoPlanetScene.ValueName("HP")));
        Assert.Equal("Reg HP: 1", p.TextOf(InfoPlanetScene.ValueName("Reg_HP")));
        Assert.Equal("1", Assert.Single(p.Sent(StatSheetEndpoints.UpdateRegHp))[StatSheetEndpoints.RegHpField]);
        Assert.Equal("fire's core", p.Str("Equip_Slot1"));
    }

    [Fact]
    public void The_refresh_reads_every_2_s()
    {
        using var p = Sheet();
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        var before = p.Sent(StatPath("HP")).Count;
        p.Run(10.05f);
        // Five periods fit into ten seconds, but counting starts somewhere within a period and
        // replies take time, so four is accepted too.
        Assert.InRange(p.Sent(StatPath("HP")).Count - before, 4, 5);
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, "Energy: 100", "Reg Energy: 1")]
    [InlineData(PlanetTypes.EmptyVoid, "Mana: 135", "Reg Mana: 3")]
    public void The_energy_captions_follow_the_planet_type(string type, string energy, string regeneration)
    {
        using var p = Sheet(f =>
        {
            f.Answer(CampaignEndpoints.GetTipoPianeta, type);
            // Sheet scripted the base values of eye of groll, so they have to be replaced along
            // with the type, or the captions would show the wrong planet's numbers.
            foreach (var b in BaseStatTable.ReadOrder) f.Answer(LevelEndpoints.BaseRead(b), BaseStatTable.Reply(type, b)!);
            // Empty void: BUFF slot 10 gives a point of regeneration; the other types' talents leave it alone.
            f.Answer(LevelEndpoints.Talents[0], "0,0,0,0,0,0,0,0,0,0,1");
        });
        var sheet = Of(p);
        Assert.True(p.RunUntil(() => p.Do(() => sheet.Ready), 4f));
        p.Run(0.2f);
        Assert.Equal(energy, p.TextOf(InfoPlanetScene.ValueName("MANA")));
        // Empty void: energy 135 falls in the 121 to 140 step, worth 1, and with the talent's 1
        // and a base of 1 that makes 3. Eye of groll at 100 gets no step and shows its base of 1.
        Assert.Equal(regeneration, p.TextOf(InfoPlanetScene.ValueName("Reg_Mana")));
        // Checked both ways: the blue must be there for empty void and absent for eye of groll.
        Assert.Equal(type == PlanetTypes.EmptyVoid, p.Do(() => p.Find(InfoPlanetScene.ValueName("MANA")).GetComponent<Engine.UI.Text>()!.color) == StatsUpgrade.EmptyVoidBlue);
    }
}
