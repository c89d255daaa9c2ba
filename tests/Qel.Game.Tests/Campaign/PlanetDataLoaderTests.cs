/*
 * Runs the level's loaders on a simulated clock against scripted replies, and checks when each
 * request goes out, which account it carries and what ends up in the preferences. Level builds the
 * common start: default replies, a logged-in device and a stored planet type, over which a test
 * lays its own replies and earlier stored values. The tests then run the clock past the read they
 * care about: about 5 s for stats and abilities, then 10, 11 and 12 s for the three slot lists.
 * The last group starts the partner's loaders by hand, which also need a partner object in the
 * scene.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>The loaders of the "Level1" placeholder against a scripted server: timing, stored types, and odd replies.</summary>
public sealed class PlanetDataLoaderTests
{
    private const string Groll = PlanetTypes.EyeOfGroll;

    /// <summary>
    /// Takes a stat's short name, such as "HP", and finds its request path in the stat table; a
    /// name missing from the table fails here with a null reference.
    /// </summary>
    private static string StatPath(string name) => PlanetDataEndpoints.StatRead(BoughtStats.Find(name)!.ReadFunction);

    /// <summary>
    /// Writes a valid record from the game's own layout and level-zero values, in their order, so
    /// the replies follow any change to those tables. The type must be known to both.
    /// </summary>
    private static string LevelZero(string type) =>
        AbilityRecordFormat.Write(RecordLayouts.For(type)!, AbilityDefaults.LevelZero(type)!.Select(v => v.Value).ToList());

    /// <summary>A server that answers every planet-data read of a new eye of groll planet, with <paramref name="more"/> on top.</summary>
    private static Pilot Level(Action<ScriptedHttpTransport>? more = null, Action? before = null, bool start = true)
    {
        // The order of steps is part of the contract. The extra replies are scripted after the
        // defaults, so they win for the same path; the before action runs after the login and the
        // stored type, so it can replace either, and still ahead of the scene, so the loaders meet
        // its values. With start false the scene is not loaded and its loaders do not run.
        var pilot = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
            foreach (var s in BoughtStats.All) f.Answer(PlanetDataEndpoints.StatRead(s.ReadFunction), "0");
            // Seven commas make eight empty elements, one for each slot; fewer would be refused as
            // an incomplete list.
            foreach (var p in new[] { PlanetDataEndpoints.GetItemsSlot, PlanetDataEndpoints.GetEquipSlot, PlanetDataEndpoints.GetNewItems }) f.Answer(p, ",,,,,,,");
            f.Answer(PlanetDataEndpoints.GetAbilities, LevelZero(Groll));
            f.Answer(PlanetDataEndpoints.ResetAbilities, CampaignReplies.Done);
            more?.Invoke(f);
        });
        pilot.LoggedInAs("pilot@qel.test", "campaign-pw");
        pilot.Do(() => Prefs.SetString(check_abilities.TypeKey, Groll));
        if (before != null) pilot.Do(before);
        if (start) pilot.Start(CampaignScenes.Level(1));
        return pilot;
    }

    /// <summary>
    /// The loaders under test sit on the level's main camera, so this works only once the level has
    /// been started.
    /// </summary>
    private static T Camera<T>(Pilot pilot) where T : Component => pilot.Do(() => GameObject.Find("Main Camera")!.GetComponent<T>()!);

    [Fact]
    public void Stats_and_abilities_load_5_s_in_and_the_slots_10_to_12_s_in_with_the_account_of_the_device()
    {
        using var pilot = Level();
        // Each check brackets a due time: at 4.8 s nothing has gone out, and at 5.2 s the stats
        // and abilities have.
        pilot.Run(4.8f);
        Assert.Empty(pilot.Sent(StatPath("HP")));
        Assert.Empty(pilot.Sent(PlanetDataEndpoints.GetAbilities));
        pilot.Run(0.4f);
        // Compares whole sequences, so the stats must be asked for once each and in the order of
        // the table.
        Assert.Equal(BoughtStats.All.Select(s => PlanetDataEndpoints.StatRead(s.ReadFunction)),
            pilot.Fake!.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith(PlanetDataEndpoints.Stats)));
        var hp = Assert.Single(pilot.Sent(StatPath("HP")));
        Assert.Equal(new[] { "ID", "Password" }, hp.FieldNames);
        Assert.Equal(("pilot@qel.test", "campaign-pw"), (hp["ID"], hp["Password"]));
        Assert.Single(pilot.Sent(PlanetDataEndpoints.GetAbilities));

        // The clock now stands at 9.8 s, then 10.2, 11.2 and 12.2 s, so each list is seen to go
        // out alone, a second after the one before.
        pilot.Run(4.6f);
        Assert.Empty(pilot.Sent(PlanetDataEndpoints.GetItemsSlot));
        pilot.Run(0.4f);
        Assert.Single(pilot.Sent(PlanetDataEndpoints.GetItemsSlot));
        Assert.Empty(pilot.Sent(PlanetDataEndpoints.GetEquipSlot));
        pilot.Run(1f);
        Assert.Single(pilot.Sent(PlanetDataEndpoints.GetEquipSlot));
        Assert.Empty(pilot.Sent(PlanetDataEndpoints.GetNewItems));
        pilot.Run(1f);
        Assert.Single(pilot.Sent(PlanetDataEndpoints.GetNewItems));
    }

    [Fact]
    public void Bought_stats_are_stored_with_the_loaders_rounding()
    {
        // The replies pick out the rounding rules. Reg_HP 3.9 is cut to 3, not rounded to 4. SPEED
        // 0.015 goes up and CELE 0.025 goes down, both to 0.02, as a half goes to the even second
        // decimal. Spaces around a number are accepted.
        using var pilot = Level(f =>
        {
            f.Answer(StatPath("HP"), "30");
            f.Answer(StatPath("Reg_HP"), "3.9");
            f.Answer(StatPath("SPEED"), "0.015");
            f.Answer(StatPath("CELE"), "0.025");
            f.Answer(StatPath("DODGE"), "1.5");
            f.Answer(StatPath("CRIT"), " 2 ");
            f.Answer(StatPath("DEF"), "4");
        });
        pilot.Run(5.5f);
        Assert.Equal(30, pilot.Int("STATS_HP"));
        Assert.Equal(3, pilot.Int("STATS_REG_HP"));
        Assert.Equal(0.02f, pilot.Float("STATS_SPEED"));
        Assert.Equal(0.02f, pilot.Float("STATS_CELE"));
        Assert.Equal(1.5f, pilot.Float("STATS_DODGE"));
        Assert.Equal(2f, pilot.Float("STATS_CRIT"));
        Assert.Equal(4, pilot.Int("STATS_DEF"));
        Assert.Equal(0, pilot.Int("STATS_MANA"));
        // The component keeps the value as it was read, 3.9, while the preference holds the whole
        // number 3.
        Assert.Equal(3.9f, Camera<Get_Stats>(pilot).Stats_Reg_HP);
    }

    /// <summary>
    /// HP must be a whole number of zero or more, so 7.5 is refused here although Reg_HP accepts a
    /// fraction. A status of 500 discards even a readable body, and a decimal comma or NaN is no
    /// number for SPEED.
    /// </summary>
    [Theory]
    [InlineData("HP", "abc", 200)]
    [InlineData("HP", "7.5", 200)]
    [InlineData("HP", "-3", 200)]
    [InlineData("HP", "", 200)]
    [InlineData("HP", "30", 500)]
    [InlineData("HP", "Nope", 403)]
    [InlineData("SPEED", "0,5", 200)]
    [InlineData("SPEED", "NaN", 200)]
    public void A_failed_or_unreadable_stat_read_keeps_the_stored_value(string stat, string reply, int status)
    {
        using var pilot = Level(f =>
        {
            f.Answer(StatPath(stat), reply, status);
            f.Answer(StatPath("STR"), "9");
        }, () =>
        {
            // Both stats get a value that no reply contains, so an overwrite would show. Rows may
            // name only HP or SPEED, because the check below reads one of these two.
            Prefs.SetInt("STATS_HP", 12);
            Prefs.SetFloat("STATS_SPEED", 0.3f);
        });
        pilot.Run(5.5f);
        if (stat == "HP") Assert.Equal(12, pilot.Int("STATS_HP"));
        else Assert.Equal(0.3f, pilot.Float("STATS_SPEED"));
        Assert.Equal(9, pilot.Int("STATS_STR")); // the other reads go on
    }

    /// <summary>
    /// A list needs at least eight elements, and any beyond the eighth are dropped, as "extra" is.
    /// Names must match the catalogue exactly, so "Fire's core" with a capital becomes an empty
    /// slot while its neighbours are still stored. A null expectation means that the whole list is
    /// refused and the old slots stay.
    /// </summary>
    [Theory]
    [InlineData(",,,,,,,", new[] { "", "", "", "", "", "", "", "" })]
    [InlineData("fire's core,,achtar,,,,,radiance,extra", new[] { "fire's core", "", "achtar", "", "", "", "", "radiance" })]
    [InlineData("../../../etc/passwd,Fire's core,.,,,,,achtar", new[] { "", "", "", "", "", "", "", "achtar" })]
    [InlineData(",,,,,,", null)]          // seven elements
    [InlineData("", null)]
    [InlineData("Error", null)]
    public void An_equipment_list_is_stored_only_whole_and_only_with_catalogue_names(string reply, string[]? stored)
    {
        // The slots start with a real item name, so a kept slot can be told from one that was
        // emptied.
        using var pilot = Level(f => f.Answer(PlanetDataEndpoints.GetEquipSlot, reply),
            () => Enumerable.Range(1, 8).ToList().ForEach(n => Prefs.SetString("Equip_Slot" + n, "minor core")));
        pilot.Run(11.5f);
        Assert.Equal(stored ?? Enumerable.Repeat("minor core", 8).ToArray(), Enumerable.Range(1, 8).Select(n => pilot.Str("Equip_Slot" + n)));
    }

    [Fact]
    public void An_odd_item_name_is_told_on_one_log_line_and_never_stored()
    {
        // The reply still has eight elements, so only the odd name is dropped and slot 8 is
        // stored. The line break in the name must reach the log as a question mark, or the name
        // could start a log line of its own that looks like a warning.
        using var pilot = Level(f => f.Answer(PlanetDataEndpoints.GetEquipSlot, "evil\nwarning: forged,,,,,,,achtar"));
        pilot.Run(11.5f);
        Assert.Equal("", pilot.Str("Equip_Slot1"));
        Assert.Equal("achtar", pilot.Str("Equip_Slot8"));
        var told = Assert.Single(pilot.Do(() => World.Current.Log.Recent), l => l.Contains("is no item"));
        Assert.Contains("'evil?warning: forged'", told);
    }

    [Fact]
    public void A_failed_slot_read_keeps_its_list_and_the_next_list_still_loads()
    {
        // The items read fails at 10 s and the equipment read is due at 11 s, so the second result
        // shows that the sequence outlives a failure.
        using var pilot = Level(f =>
        {
            f.FailNetwork(PlanetDataEndpoints.GetItemsSlot);
            f.Answer(PlanetDataEndpoints.GetEquipSlot, "achtar,,,,,,,");
        }, () => Prefs.SetString("Items_Slot1", "radiance"));
        pilot.Run(12.5f);
        Assert.Equal("radiance", pilot.Str("Items_Slot1"));
        Assert.Equal("achtar", pilot.Str("Equip_Slot1"));
    }

    /// <summary>
    /// Each entry breaks the record in one way: empty, too short, too long, one garbled field, or
    /// no record. The garbled one relies on the level-zero record containing "0,0,0,10,"; if the
    /// defaults change so that this is gone, Replace does nothing and the reply is a good record
    /// again.
    /// </summary>
    public static TheoryData<string> BadRecords => new()
    {
        "",
        string.Join(',', LevelZero(Groll).Split(',').Take(157)),            // one field short
        LevelZero(Groll) + ",0",                                             // one over the record size
        LevelZero(Groll).Replace("0,0,0,10,", "0,0,0,ten,"),                 // HS_DMG garbled
        "Error",
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_ability_record_stores_nothing(string reply)
    {
        using var pilot = Level(f => f.Answer(PlanetDataEndpoints.GetAbilities, reply), () =>
        {
            // Stored progress that differs from the level-zero record, so that even a partial
            // store would show.
            Prefs.SetInt("HS_LEVEL", 4);
            Prefs.SetFloat("HS_DMG", 30f);
        });
        pilot.Run(5.5f);
        Assert.Equal(4, pilot.Int("HS_LEVEL"));
        Assert.Equal(30f, pilot.Float("HS_DMG"));
        // UP_BER_CD is written by a good record, so its absence shows that no part of the bad one
        // was stored, not just that HS was spared.
        Assert.False(pilot.Do(() => Prefs.HasKey("BER_UP_CD") || Prefs.HasKey("UP_BER_CD")));
        Assert.Contains(pilot.Do(() => World.Current.Log.Recent), l => l.StartsWith("warning: ability record") && l.Contains("every ability key is kept"));
    }

    [Fact]
    public void A_record_is_stored_with_the_types_of_the_stored_planet_type_only()
    {
        // Indexes count from zero in the record's field order. HS_DMG 12.7 must be stored as 12,
        // still as a float, while AVATAR_IMMUNE keeps its fraction 2.5.
        var elements = LevelZero(Groll).Split(',');
        elements[2] = "2";      // HS_LEVEL
        elements[3] = "12.7";   // HS_DMG, a whole float
        elements[18] = "2.5";   // AVATAR_IMMUNE, fractional
        using var pilot = Level(f => f.Answer(PlanetDataEndpoints.GetAbilities, string.Join(',', elements)));
        pilot.Run(5.5f);
        Assert.Equal(2, pilot.Int("HS_LEVEL"));
        Assert.Equal(12f, pilot.Float("HS_DMG"));
        Assert.Equal(2.5f, pilot.Float("AVATAR_IMMUNE"));
        Assert.Equal(5f, pilot.Float("UP_BER_CD"));
        // Keys outside this planet type's record must not appear, or another type's abilities
        // would seem to be present.
        Assert.False(pilot.Do(() => Prefs.HasKey("VEN_LEVEL") || Prefs.HasKey("SOULSTORM_LEVEL") || Prefs.HasKey("SPRINT_ENERGY") || Prefs.HasKey("BER_CD_INCR")));
        Assert.Equal(159, Camera<check_abilities>(pilot).ALL_AB_server_string.Length);
    }

    [Fact]
    public void An_unknown_stored_type_stores_no_ability_key()
    {
        // This replaces the type that Level has just stored. The reply is still a good record, so
        // only the unknown type can stop the store.
        using var pilot = Level(before: () => Prefs.SetString(check_abilities.TypeKey, "Eye of Groll"));
        pilot.Run(5.5f);
        Assert.False(pilot.Do(() => Prefs.HasKey("HS_LEVEL")));
    }

    [Fact]
    public void The_reset_abandons_the_pending_load_posts_and_loads_again_5_s_later()
    {
        // The reset comes at 2 s, so the new load is due at 7 s. At 6 s no load may have gone out,
        // which proves that the one due at 5 s was dropped, and at 7.5 s there is exactly one.
        using var pilot = Level();
        pilot.Run(2f);
        pilot.Do(() => Camera<Reset_AB>(pilot).Reset_ALL_AB());
        pilot.Run(4f); // 6 s in: the first load would have gone out at 5 s
        Assert.Single(pilot.Sent(PlanetDataEndpoints.ResetAbilities));
        Assert.Empty(pilot.Sent(PlanetDataEndpoints.GetAbilities));
        pilot.Run(1.5f);
        Assert.Single(pilot.Sent(PlanetDataEndpoints.GetAbilities));
        Assert.Equal(0, pilot.Int("HS_LEVEL"));
    }

    [Fact]
    public void The_start_writes_level_zero_values_only_under_absent_keys()
    {
        // The level is left unstarted so that no loader writes these keys; whatever appears comes
        // from set_Abilities alone, and without running the clock.
        using var pilot = Level(start: false, before: () =>
        {
            Prefs.SetInt("HS_LEVEL", 4);
            Prefs.SetFloat("HS_DMG", 30f);
        });
        pilot.Do(() => new GameObject("NetworkLobby").AddComponent<set_Abilities>());
        Assert.Equal(4, pilot.Int("HS_LEVEL"));
        Assert.Equal(30f, pilot.Float("HS_DMG"));
        Assert.Equal(25f, pilot.Float("HS_ENERGY"));
        Assert.Equal(21, pilot.Int("ES_DMG"));
        Assert.Equal(0.2f, pilot.Float("TRANSLATION_SPEED"));
        Assert.Equal(0, pilot.Int("PUNTI_AB"));
        // Reading 0 could also mean an absent key, so the key itself is checked.
        Assert.True(pilot.Do(() => Prefs.HasKey("PUNTI_AB")));
        Assert.False(pilot.Do(() => Prefs.HasKey("IMPLOSION_DURATA") || Prefs.HasKey("SOULSTORM_LEVEL") || Prefs.HasKey("SPRINT_ENERGY")));
    }

    // ---- the partner's twins ----

    private static ManagerTolm Partner(Pilot pilot, string type) =>
        pilot.Do(() => new GameObject(PlanetDataReads.PartnerObject).AddComponent<ManagerTolm>(m => m.tipo_pianeta2 = type));

    [Fact]
    public void The_partner_loaders_read_as_the_partner_with_its_token_into_its_planet_and_P2_keys()
    {
        // Replies depend on the ID in the form, so a loader that asked with the device's own
        // account would get 0, empty slots or the wrong type of record, and the checks below would
        // fail.
        using var pilot = Level(f =>
        {
            f.AnswerWith(StatPath("HP"), r => HttpReply.Ok(r["ID"] == "partner@qel.test" ? "55" : "0"));
            f.AnswerWith(StatPath("SPEED"), r => HttpReply.Ok(r["ID"] == "partner@qel.test" ? "0.025" : "0"));
            f.AnswerWith(PlanetDataEndpoints.GetEquipSlot, r => HttpReply.Ok(r["ID"] == "partner@qel.test" ? "vortex wake,,,,,,," : ",,,,,,,"));
            f.AnswerWith(PlanetDataEndpoints.GetAbilities, r => HttpReply.Ok(r["ID"] == "partner@qel.test" ? LevelZero(PlanetTypes.EmptyVoid) : LevelZero(Groll)));
        });
        var partner = Partner(pilot, PlanetTypes.EmptyVoid);
        pilot.Do(() =>
        {
            Camera<Get_Stats_P2>(pilot).START_STATS_2("partner@qel.test", "match-token");
            Camera<Check_Equip_P2>(pilot).START_CHECK_EQUIP("partner@qel.test", "match-token");
            Camera<check_abilities_P2>(pilot).START_CHECK("partner@qel.test", "match-token");
        });
        pilot.Run(10.5f);
        Assert.Equal(55, pilot.Do(() => partner.STATS_HP2));
        Assert.Equal(0.02f, pilot.Do(() => partner.STATS_SPEED_2));
        Assert.Equal("vortex wake", pilot.Str("Equip_Slot_P2_1"));
        // The device's own equipment read is due only at 11 s, so at 10.5 s anything in this slot
        // would have come from the partner's loader.
        Assert.Equal("", pilot.Str("Equip_Slot1"));
        // the host plays eye of groll; the partner's record is read by the partner's type
        Assert.Equal(0, pilot.Int("SOULSTORM_LEVEL_P2"));
        Assert.True(pilot.Do(() => Prefs.HasKey("SOULSTORM_LEVEL_P2")));
        Assert.Equal(1.5f, pilot.Float("MAIN_V_HP_P2"));
        Assert.False(pilot.Do(() => Prefs.HasKey("HS_LEVEL_P2")));
        var partnerForms = pilot.Fake!.Requests.Where(r => r["ID"] == "partner@qel.test").ToList();
        // Twelve is the ten stats plus one equipment and one ability read; each carries the match
        // token in the password field.
        Assert.Equal(12, partnerForms.Count);
        Assert.All(partnerForms, r => Assert.Equal("match-token", r["Password"]));
    }

    [Fact]
    public void Without_a_partner_or_when_it_leaves_during_the_wait_nothing_is_written()
    {
        using var pilot = Level();
        // Started before the partner object exists, so this loader must give up, while the two
        // below start with a partner and lose it 2 s into their wait. Moving the partner's
        // creation above this line would remove the first case.
        pilot.Do(() => Camera<Get_Stats_P2>(pilot).START_STATS_2("partner@qel.test", "match-token"));
        var partner = Partner(pilot, PlanetTypes.EmptyVoid);
        pilot.Do(() =>
        {
            Camera<check_abilities_P2>(pilot).START_CHECK("partner@qel.test", "match-token");
            Camera<Check_Equip_P2>(pilot).START_CHECK_EQUIP("partner@qel.test", "match-token");
        });
        pilot.Run(2f);
        pilot.Do(() => GameObject.Destroy(partner.gameObject));
        pilot.Run(10f);
        Assert.DoesNotContain(pilot.Fake!.Requests, r => r["ID"] == "partner@qel.test");
        Assert.False(pilot.Do(() => Prefs.HasKey("SOULSTORM_LEVEL_P2") || Prefs.HasKey("Equip_Slot_P2_1")));
    }

    [Fact]
    public void On_a_client_the_partner_equipment_read_stores_nothing()
    {
        using var pilot = Level();
        Partner(pilot, Groll);
        pilot.Do(() =>
        {
            // The partner is present, so the host check is the only thing that can hold the read
            // back. It is replaced before the start, and 11 s is longer than the 10.5 s in which a
            // host has made this read.
            var p2 = Camera<Check_Equip_P2>(pilot);
            p2.IsHost = () => false;
            p2.START_CHECK_EQUIP("partner@qel.test", "match-token");
        });
        pilot.Run(11f);
        Assert.DoesNotContain(pilot.Fake!.Requests, r => r["ID"] == "partner@qel.test");
        Assert.False(pilot.Do(() => Prefs.HasKey("Equip_Slot_P2_1")));
    }
}
