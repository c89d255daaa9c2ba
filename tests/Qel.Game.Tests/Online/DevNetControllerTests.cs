/*
 * Plays the two dev controllers over a simulated host and client and compares what each device
 * sends, shows and stores. A typical test builds a pair with PairIn, where a prepare step stores
 * costs and durations, then taps a slot or calls a command, steps the network and reads planets
 * and controllers on both sides. Own is the planet a device controls and Partner its copy of the
 * other one, so the client's planet is Partner on the host. Time is simulated: the pair has to be
 * stepped or advanced before a message or timer can show its effect.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Dev;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>
/// The test and the older networked controllers in their two-player dev scenes, over two peers: their own message
/// ids and bytes, the host's checks of a client's claims, their slower-ending countdowns, the refresh, the test
/// controller's Berserker and damage buff seen on both devices, the older one's casts that stay on the caster's device.
/// </summary>
public sealed class DevNetControllerTests
{
    private static readonly string Prova = DevOnlineScenes.ProvaName, Old = DevOnlineScenes.OldName;
    private const string Groll = PlanetTypes.EyeOfGroll, Earth = PlanetTypes.CorruptedEarth, Void = PlanetTypes.EmptyVoid;

    /// <summary>
    /// Both devices get the same planet type, because a slot's ability is looked up by type and id
    /// together. With no bar given, the slots hold 1, 7, 8, 9 and 10, as the saved-bar test
    /// confirms.
    /// </summary>
    private static AbilityPair PairIn(string scene, string? bar = null, string type = Groll, Action<HeadlessGame>? prepare = null) =>
        new(bar, prepare, hostType: type, clientType: type, playScene: scene);

    /// <summary>Both devices' own keys and the partner's copies of the ability at (type, id): its cooldown and cost.</summary>
    private static Action<HeadlessGame> Costs(string type, int id, float cooldown, float cost)
    {
        // The row decides whether its values are stored as floats or as ints. For an int row the
        // casts cut off fractions, so a cooldown of 2.5 would be stored as 2; pass whole numbers
        // there.
        var row = AbilityScreens.BarRow(type, id)!;
        return row.Type == KeyType.Float
            ? Stored((row.CooldownKey, cooldown), (row.CostKey, cost))
            : Stored((row.CooldownKey, (int)cooldown), (row.CostKey, (int)cost));
    }

    /// <summary>
    /// Joins several prepare steps into one, run in the order given, so a later step wins when two
    /// write the same key.
    /// </summary>
    private static Action<HeadlessGame> Both(params Action<HeadlessGame>[] steps) => g => { foreach (var s in steps) s(g); };

    [Fact]
    public void Each_controller_has_its_own_ids_and_none_meets_another()
    {
        // The ids are compared as unsigned 32-bit values, the form in which they appear in the
        // expected numbers here and, low byte first, in the frames below.
        var prova = Abilities_onPROVA.MessageTable.ToDictionary(m => m.Name, m => (uint)m.Id);
        var old = Abilities_on_OLD.MessageTable.ToDictionary(m => m.Name, m => (uint)m.Id);
        foreach (var (name, id) in new[]
                 {
                     ("Cmd_Heroic_Strike", 0x541F86E0u), ("Rpc_Heroic_Strike", 0xFF1F3C36u), ("Cmd_Berserker", 0xADF067CAu),
                     ("Rpc_Berserker", 0x2E9C3820u), ("Cmd_SendEnergy", 0x5924EC0Du), ("Cmd_Quantum_regen", 0x0010F91Cu),
                 })
            Assert.Equal(id, prova[name]);
        // The older controller's table is small enough to be compared whole, so a message added,
        // lost or renumbered fails here. Of the test controller only six ids are picked out above;
        // its size is checked by the counts that follow.
        Assert.Equal(new Dictionary<string, uint>
        {
            ["Cmd_Heroic_Strike"] = 0x10BC9D1C, ["Cmd_DoubleSmash"] = 0x09EA118A, ["Cmd_Intangible"] = 0xC9D1597E,
            ["Cmd_SendEnergy"] = 0x081DDF51, ["Rpc_Heroic_Strike"] = 0xBBBC5272, ["Rpc_Intangible"] = 0x5E9F93E8,
        }, old);
        Assert.Equal((64, 63), (Abilities_onPROVA.MessageTable.Count(m => m.IsCommand), Abilities_onPROVA.MessageTable.Count(m => !m.IsCommand)));
        Assert.Equal((4, 2), (Abilities_on_OLD.MessageTable.Count(m => m.IsCommand), Abilities_on_OLD.MessageTable.Count(m => !m.IsCommand)));
        Assert.DoesNotContain("Cmd_BladestormHeals", prova.Keys.Concat(old.Keys));
        var all = Abilities_on.MessageTable.Concat(Abilities_onPROVA.MessageTable).Concat(Abilities_on_OLD.MessageTable).ToList();
        // The three tables hold 259 messages, and the distinct ids must reach the same number. If
        // two controllers shared an id, the receiver could not tell from the id which of them was
        // meant.
        Assert.Equal(126 + 127 + 6, all.Select(m => m.Id).Distinct().Count());
        Assert.All(all, m => Assert.Equal(0, m.Channel));
    }

    /// <summary>
    /// A frame is a 16-bit payload length, a 16-bit message type (5 for a command, 2 for a call
    /// from the host), the packed message id, the packed net id at {0} and then the arguments. In
    /// the first frame FB 0D EC 24 59 is Cmd_SendEnergy, 0x5924EC0D, and 1E is a cost of 30; with
    /// one byte of net id that makes the length 7. The payment comes before the cast, since the
    /// host relays only what has been paid for.
    /// </summary>
    public static TheoryData<string, string, string, string, Action<AbilityPair>, string[], string[]> Frames => new()
    {
        { "test controller, Heroic Strike from slot 1", Prova, Groll, "", a => a.TapSlot(a.Client, 1),
            new[] { "07 00 05 00 FB 0D EC 24 59 {0} 1E", "06 00 05 00 FB E0 86 1F 54 {0}" }, new[] { "06 00 02 00 FB 36 3C 1F FF {0}" } },
        { "test controller, Berserker through the host", Prova, Groll, "19,7,8,9,10", a => a.TapSlot(a.Client, 1),
            new[] { "07 00 05 00 FB 0D EC 24 59 {0} 1E", "06 00 05 00 FB CA 67 F0 AD {0}" }, new[] { "06 00 02 00 FB 20 38 9C 2E {0}" } },
        { "test controller, Buff_DMG carries the client as caster", Prova, Groll, "", a => a.TapSlot(a.Client, 4),
            new[] { "07 00 05 00 FB 0D EC 24 59 {0} 1E", "07 00 05 00 FB 0F 3E 68 B2 {0} 00" }, new[] { "07 00 02 00 FB F9 0A 76 53 {0} 00" } },
        { "test controller, a three-byte id", Prova, Void, "", a => a.Client.Do(() => a.Controller<Abilities_onPROVA>(a.Client, Own).Call("Cmd_Quantum_regen")),
            new[] { "05 00 05 00 FA 1C F9 10 {0}" }, Array.Empty<string>() },
        { "older controller, Heroic Strike with its role", Old, Groll, "", a => a.TapSlot(a.Client, 1),
            new[] { "07 00 05 00 FB 51 DF 1D 08 {0} 1E", "07 00 05 00 FB 1C 9D BC 10 {0} 00" }, new[] { "07 00 02 00 FB 72 52 BC BB {0} 00" } },
        { "older controller, Intangible from slot 1", Old, Earth, "11,15,0,0,0", a => a.TapSlot(a.Client, 1),
            new[] { "07 00 05 00 FB 51 DF 1D 08 {0} 1E", "07 00 05 00 FB 7E 59 D1 C9 {0} 00" }, new[] { "07 00 02 00 FB E8 93 9F 5E {0} 00" } },
        { "older controller, Intangible from slot 3 as from slot 1", Old, Earth, "15,0,11,0,0", a => a.TapSlot(a.Client, 3),
            new[] { "07 00 05 00 FB 51 DF 1D 08 {0} 1E", "07 00 05 00 FB 7E 59 D1 C9 {0} 00" }, new[] { "07 00 02 00 FB E8 93 9F 5E {0} 00" } },
        { "older controller, Soulstorm sends only its payment, free", Old, Void, "", a => a.TapSlot(a.Client, 1),
            new[] { "07 00 05 00 FB 51 DF 1D 08 {0} 00" }, Array.Empty<string>() },
    };

    /// <summary>
    /// Bytes are compared as whole ordered lists per sender, so an extra, missing or swapped
    /// message fails as well as a wrong byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_clients_cast_puts_the_fixed_bytes_on_the_wire(string what, string scene, string type, string bar, Action<AbilityPair> cast, string[] fromClient, string[] fromHost)
    {
        using var a = PairIn(scene, bar.Length > 0 ? bar : null, type);
        // Two hex digits stand for the packed net id only while it is 240 or less; a larger id
        // would take more bytes and also change the length at the start of each frame.
        var obj = a.Client.Do(() => GameObject.Find(Own)!.GetComponent<Qel.Engine.Networking.NetIdentity>()!.NetId).ToString("X2");
        // Remembers how many messages have gone out so far, so that the traffic of joining and
        // spawning is left out of the comparison.
        var sent = a.SentCount;
        cast(a);
        a.Pair.Step(5);
        Assert.True(fromClient.Select(f => string.Format(f, obj)).SequenceEqual(a.MessagesFrom("client", sent)), $"{what}: the client sent {string.Join(" | ", a.MessagesFrom("client", sent))}");
        Assert.True(fromHost.Select(f => string.Format(f, obj)).SequenceEqual(a.MessagesFrom("host", sent)), $"{what}: the host sent {string.Join(" | ", a.MessagesFrom("host", sent))}");
    }

    /// <summary>
    /// The columns are scene, planet type, cooldown, the text right after the tap and the seconds
    /// until the slot is ready. With a 2 s cooldown the text starts at 1.9 and the slot is ready
    /// about 1.0 s later; with 5 s it starts at 4.9 and takes about 4.1 s.
    /// </summary>
    public static TheoryData<string, string, float, string, float> Countdowns => new()
    {
        // Ready once the countdown is down to 1.0: about a second before the cooldown, 0.8 s sooner than the core.
        { Prova, Groll, 2f, "1.9", 1.0f },
        { Old, Groll, 5f, "4.9", 4.1f },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_slot_is_ready_once_its_countdown_is_down_to_one_second(string scene, string type, float cooldown, string first, float readyAfter)
    {
        using var a = PairIn(scene, type: type, prepare: Costs(type, 1, cooldown, 30));
        a.TapSlot(a.Client, 1);
        Assert.Equal(first, a.Text(a.Client, "Seconds1"));
        // The clock is read after the tap, so the time measured leaves out whatever the tap itself
        // took.
        var from = a.Pair.Peers.Network.Now;
        var shown = new List<string>();
        // Besides answering whether the slot is ready, this collects each new countdown text as it
        // is polled. An empty text is not collected, so the last entry is the final number the
        // player saw.
        bool Ready() => a.Client.Do(() =>
        {
            var c = (ITwoPlayerBar)GameObject.Find(Own)!.GetComponent<IRespawnedController>()!;
            var t = GameObject.Find("Seconds1")!.GetComponent<Text>()!.text;
            if (t.Length > 0 && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            // The end state empties the countdown text and makes the slot ready.
            return c.CD_temp[0] >= c.CD[0] && t.Length == 0;
        });
        Assert.True(a.Pair.RunUntil(Ready, cooldown + 5), "waited for slot 1 to be ready again");
        var took = a.Pair.Peers.Network.Now - from;
        Assert.InRange(took, readyAfter - 0.15, readyAfter + 0.15);
        // Where the last poll falls decides whether 1 or 0.9 is seen last, so both are accepted;
        // anything higher would mean the countdown was cut short.
        Assert.Contains(shown[^1], new[] { "1", "0.9" });
        // Slot 1 is ready for the next tap, which the host accepts.
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        // Costs stored a price of 30, so two accepted casts leave Energy - 60 on the host. Had the
        // host turned down the second one, its copy would stay at Energy - 30 and the wait would
        // run out.
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnHost.ENERGY == Energy - 60, 5), "waited for the host to charge the second cast");
    }

    /// <summary>
    /// The refresh copies the cost text into baseMana while that is 0 and afterwards writes the
    /// text from baseMana. The test first holds it off with go, then lets it take over 25, then
    /// changes the text to 30 and expects 25 back.
    /// </summary>
    [Fact]
    public void The_refresh_keeps_the_first_cost_it_took_over_and_does_nothing_while_off()
    {
        using var a = PairIn(Prova);
        var c = a.Controller<Abilities_onPROVA>(a.Host, Own);
        string Cost() => a.Host.Do(() => c.MANA_text[0]!.text);
        a.Host.Do(() =>
        {
            c.go = false;
            c.baseMana[0] = 0;
            c.MANA_text[0]!.text = "25";
        });
        // A full second is more than twice the 0.4 s that is enough for a refresh further down, so
        // an unchanged base cost shows that go really holds it off.
        a.Pair.Advance(1f);
        Assert.Equal((0f, "25"), a.Host.Do(() => (c.baseMana[0], Cost())));
        a.Host.Do(() => c.go = true);
        a.Pair.Advance(0.4f);
        Assert.Equal(25f, a.Host.Do(() => c.baseMana[0]));
        a.Host.Do(() => c.MANA_text[0]!.text = "30");
        a.Pair.Advance(0.4f);
        Assert.Equal("25", Cost());
        // The cast charges what the text says at that moment, here the restored 25 and not the 30
        // written in between.
        a.TapSlot(a.Host, 1);
        Assert.Equal(Energy - 25, a.Planet(a.Host, Own).ENERGY);
    }

    /// <summary>
    /// Berserker is ability 19, placed in slot 5. Its stored cuts of 5 energy and 2 seconds turn
    /// the cost of 20 into 15 and the cooldown of 5 into 3 for slot 1, and it lasts 3 seconds.
    /// </summary>
    [Fact]
    public void Berserker_cuts_costs_and_cooldowns_at_once_on_the_casters_bar_and_its_icon_counts_on_both_devices()
    {
        using var a = PairIn(Prova, "1,7,8,9,19", prepare: Both(Costs(Groll, 1, 5, 20),
            Stored((OnlineScriptsDef.abilities_local.Abilities.BerserkerEnergyKey, 5f), (OnlineScriptsDef.abilities_local.Abilities.BerserkerCeleKey, 2f), ("BER_DURATA", 3f))));
        var own = a.Controller<Abilities_onPROVA>(a.Client, Own);
        a.TapSlot(a.Client, 5);
        // No refresh had to fall inside the cooldown flag's 0.1 s.
        Assert.Equal(("15", 3f), a.Client.Do(() => (own.MANA_text[0]!.text, own.CD[0])));
        a.Pair.Step(5);
        // On the host the client's planet goes by the partner's name, so this is the copy on which
        // the relayed Berserker has to show.
        var onHost = a.Controller<Abilities_onPROVA>(a.Host, Partner);
        Assert.True(a.Host.Do(() => onHost.berserker_active && onHost.berserker is { ActiveSelf: true }), "the host does not show the client's Berserker");
        a.Pair.Advance(1f);
        Assert.Equal("2", a.Host.Do(() => onHost.berserker_cd!.text));
        Assert.Equal("2", a.Client.Do(() => own.berserker_cd!.text));
        a.TapSlot(a.Client, 1);
        // The host has charged 30 for Berserker itself and then 15 for the strike at its cut cost;
        // a strike at full price would have left 5 less.
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnHost.ENERGY == Energy - 30 - 15, 5), "waited for the host to charge the cut cost");
        Assert.True(a.Pair.RunUntil(() => a.Client.Do(() => !own.berserker_active && own.berserker is { ActiveSelf: false }), 10), "waited for Berserker to end");
        // The full cost comes back into the text with the next refresh after the end, so one has
        // to be given time to run.
        a.Pair.Advance(0.4f);
        Assert.Equal("20", a.Client.Do(() => own.MANA_text[0]!.text));
    }

    /// <summary>
    /// With a duration of 0 the start and the end fall close together. Half a second later the flag
    /// and the icon must be off and the cost back at its stored 20, not left at the cut 15.
    /// </summary>
    [Fact]
    public void A_berserker_of_no_duration_leaves_no_cut_behind()
    {
        using var a = PairIn(Prova, "1,7,8,9,19", prepare: Both(Costs(Groll, 1, 5, 20), Stored((OnlineScriptsDef.abilities_local.Abilities.BerserkerEnergyKey, 5f), ("BER_DURATA", 0f))));
        var own = a.Controller<Abilities_onPROVA>(a.Host, Own);
        a.TapSlot(a.Host, 5);
        a.Pair.Advance(0.5f);
        Assert.Equal((false, "20", false), a.Host.Do(() => (own.berserker_active, own.MANA_text[0]!.text, own.berserker!.ActiveSelf)));
    }

    /// <summary>
    /// Cuts of 50 and 9 against a cost of 20 and a cooldown of 5 would give -30 and -4 without the
    /// lower bound. A negative cost would matter beyond the display, because the text is what a
    /// cast charges.
    /// </summary>
    [Fact]
    public void A_berserker_cut_larger_than_a_cost_or_cooldown_stops_at_0()
    {
        using var a = PairIn(Prova, "1,7,8,9,19", prepare: Both(Costs(Groll, 1, 5, 20),
            Stored((OnlineScriptsDef.abilities_local.Abilities.BerserkerEnergyKey, 50f), (OnlineScriptsDef.abilities_local.Abilities.BerserkerCeleKey, 9f), ("BER_DURATA", 3f))));
        var own = a.Controller<Abilities_onPROVA>(a.Host, Own);
        a.TapSlot(a.Host, 5);
        Assert.Equal(("0", 0f, 0f), a.Host.Do(() => (own.MANA_text[0]!.text, own.CD[0], own.CD_temp[0])));
    }

    /// <summary>
    /// The columns after the caster are the strength under the own key, the strength under the _P2
    /// copy and the duration. Whichever key should be read holds 12.7 and the other 40, so reading
    /// the wrong one shows up as 40 instead of 12.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> DamageBuffs => new()
    {
        { "the host's cast reads its own keys", true, 12.7f, 40f, 2f },
        { "the client's cast reads its copies on the host", false, 40f, 12.7f, 2f },
        { "no duration ends it at once", true, 12.7f, 40f, 0f },
    };

    [Theory]
    [MemberData(nameof(DamageBuffs))]
    public void The_damage_buff_raises_both_strengths_on_the_host_and_takes_back_what_it_added(string what, bool hostCasts, float own, float copy, float seconds)
    {
        using var a = PairIn(Prova, prepare: g => g.Do(() =>
        {
            Prefs.SetFloat(Abilities_onPROVA.BuffDmgStrength, own);
            Prefs.SetFloat(Abilities_onPROVA.BuffDmgStrength + "_P2", copy);
            Prefs.SetFloat(Abilities_onPROVA.BuffDmgDuration, seconds);
            Prefs.SetFloat(Abilities_onPROVA.BuffDmgDuration + "_P2", seconds);
        }));
        (int, int) Strength() => a.Host.Do(() => (a.Planet(a.Host, Own).STR, a.Planet(a.Host, Partner).STR));
        var before = Strength();
        var caster = hostCasts ? a.Host : a.Client;
        a.TapSlot(caster, 4);
        a.Pair.Step(5);
        var buffed = Strength();
        // The icon belongs to the caster's planet. The client sees it on its partner's copy when
        // the host casts and on its own planet when it casts itself.
        var icon = a.Controller<Abilities_onPROVA>(a.Client, hostCasts ? Partner : Own);
        if (seconds > 0)
        {
            // 12.7 adds 12, not 13: the fraction is dropped. The same whole number has to be taken
            // away at the end, or the strengths would drift with each cast.
            Assert.True((before.Item1 + 12, before.Item2 + 12) == buffed, $"{what}: {before} became {buffed}");
            Assert.True(a.Client.Do(() => icon.buffdmg!.ActiveSelf && a.Planet(a.Client, Own).buff_dmg), $"{what}: the client shows no buff");
            Assert.True(a.Pair.RunUntil(() => Strength() == before, seconds + 3), $"{what}: waited for the strength to come back");
        }
        else Assert.True(before == buffed, $"{what}: {before} became {buffed}");
        a.Pair.Advance(0.5f);
        // Checked again after half a second, so that an end which ran twice, and took 12 too much,
        // would be noticed.
        Assert.Equal(before, Strength());
        Assert.False(a.Host.Do(() => a.Planet(a.Host, Own).buff_dmg || a.Planet(a.Host, Partner).buff_dmg), what);
        Assert.False(a.Client.Do(() => icon.buffdmg!.ActiveSelf), what);
    }

    /// <summary>
    /// The host casts a buff of 10 for 20 seconds and respawns its own planet early. The partner
    /// did not respawn, so nothing reloads its strength; ending the buff is what has to give the 10
    /// back.
    /// </summary>
    [Fact]
    public void A_respawn_ends_the_damage_buff_and_gives_the_other_planet_its_strength_back()
    {
        using var a = PairIn(Prova, prepare: Stored((Abilities_onPROVA.BuffDmgStrength, 10f), (Abilities_onPROVA.BuffDmgDuration, 20f)));
        var partnerBefore = a.Host.Do(() => a.Planet(a.Host, Partner).STR);
        a.TapSlot(a.Host, 4);
        a.Pair.Step(3);
        Assert.Equal(partnerBefore + 10, a.Host.Do(() => a.Planet(a.Host, Partner).STR));
        a.Host.Do(() => a.Planet(a.Host, Own).Restart_Player());
        a.Pair.Step(3);
        Assert.Equal(partnerBefore, a.Host.Do(() => a.Planet(a.Host, Partner).STR));
        Assert.False(a.Host.Do(() => a.Planet(a.Host, Partner).buff_dmg || a.Controller<Abilities_onPROVA>(a.Host, Own).buffdmg!.ActiveSelf));
        // Nothing is taken back a second time when the buff's time would have run out.
        a.Pair.Advance(22f);
        Assert.Equal(partnerBefore, a.Host.Do(() => a.Planet(a.Host, Partner).STR));
    }

    /// <summary>
    /// Hidden_P is ability 7 on this planet type and is stored to last 3 seconds. A respawn reloads
    /// the strength, so if the buff's end still ran afterwards it would subtract the bonus from a
    /// value that no longer contains it.
    /// </summary>
    [Fact]
    public void A_respawn_ends_the_older_controllers_buff_so_its_end_takes_nothing_from_the_reloaded_strength()
    {
        using var a = PairIn(Old, "7,0,0,0,0", Void, prepare: Stored(("HIDDEN_P_DURATA", 3)));
        var before = a.Host.Do(() => a.Planet(a.Host, Own).STR);
        a.TapSlot(a.Host, 1);
        Assert.True(a.Host.Do(() => a.Planet(a.Host, Own).STR) > before, "Hidden_P raised no strength");
        a.Host.Do(() =>
        {
            var planet = a.Planet(a.Host, Own);
            planet.Restart_Player();
            // What the reload gives back.
            planet.NetworkSTR = before;
        });
        // Four seconds reach past the 3 s duration, to the point where a timer left running would
        // have lowered the strength.
        a.Pair.Advance(4f);
        Assert.Equal(before, a.Host.Do(() => a.Planet(a.Host, Own).STR));
        Assert.False(a.Host.Do(() => a.Planet(a.Host, Own).hidden_p));
    }

    /// <summary>
    /// The first three rows are refused because of the ability id alone and need no further setup.
    /// The others hold a castable ability and spoil one condition just before the tap: the planet
    /// is dead, or the cost text cannot be read as a whole number.
    /// </summary>
    public static TheoryData<string, string, string, string, Action<AbilityPair>?> RefusedTaps => new()
    {
        { "the test controller's Buff_HP casts nothing", Prova, Groll, "8,0,0,0,0", null },
        { "the older controller has no eye of groll 7", Old, Groll, "7,0,0,0,0", null },
        { "the older controller has no corrupted earth 1", Old, Earth, "1,0,0,0,0", null },
        { "a dead planet, test controller", Prova, Groll, "1,0,0,0,0", a => a.Client.Do(() => a.ClientPlanetOnClient.isAlive = false) },
        { "a dead planet, older controller", Old, Void, "1,0,0,0,0", a => a.Client.Do(() => a.ClientPlanetOnClient.isAlive = false) },
        { "a cost that is no whole number", Old, Void, "1,0,0,0,0", a => a.Client.Do(() => GameObject.Find("Skill1 FILL")!.Transform.GetChild(1).GameObject.GetComponent<Text>()!.text = "12.5") },
    };

    [Theory]
    [MemberData(nameof(RefusedTaps))]
    public void A_tap_with_nothing_to_cast_pays_nothing_and_sends_nothing(string what, string scene, string type, string bar, Action<AbilityPair>? before)
    {
        using var a = PairIn(scene, bar, type, prepare: g => g.Do(() => Prefs.SetFloat("SOULSTORM_DURATA", 3f)));
        // The refresh would put the stored cost back into the text.
        a.Client.Do(() =>
        {
            // The planet carries one of the two controllers, so one of these lookups finds nothing
            // and is skipped; that lets the rows of both scenes share the same steps.
            var planet = GameObject.Find(Own)!;
            if (planet.GetComponent<Abilities_onPROVA>() is { } prova) prova.go = false;
            if (planet.GetComponent<Abilities_on_OLD>() is { } old) old.go = false;
        });
        before?.Invoke(a);
        var sent = a.SentCount;
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        Assert.True(a.MessagesFrom("client", sent).Count == 0, what);
        // Both copies are checked: the host's shows that no payment arrived, the client's that
        // nothing was deducted locally before the refusal.
        Assert.Equal(Energy, a.ClientPlanetOnHost.ENERGY);
        Assert.Equal(Energy, a.ClientPlanetOnClient.ENERGY);
    }

    /// <summary>
    /// The columns are the commands sent in order, the energy the host should have left and whether
    /// it passes the cast on. A payment of 30 is charged even if the command after it does nothing,
    /// while -5 leaves the energy as it was and pays for nothing.
    /// </summary>
    public static TheoryData<string, (string, object?)[], int, bool> ForgedIntangibles => new()
    {
        { "a forged role of 1 goes out as the client's", new (string, object?)[] { ("Cmd_SendEnergy", 30), ("Cmd_Intangible", 1) }, Energy - 30, true },
        { "a negative payment", new (string, object?)[] { ("Cmd_SendEnergy", -5), ("Cmd_Intangible", 0) }, Energy, false },
        { "no payment", new (string, object?)[] { ("Cmd_Intangible", 0) }, Energy, false },
        { "the command that does nothing", new (string, object?)[] { ("Cmd_SendEnergy", 30), ("Cmd_DoubleSmash", 1) }, Energy - 30, false },
    };

    [Theory]
    [MemberData(nameof(ForgedIntangibles))]
    public void The_older_host_relays_only_a_paid_checked_command_and_decides_who_cast(string what, (string, object?)[] messages, int energy, bool relayed)
    {
        using var a = PairIn(Old, "11,15,0,0,0", Earth, prepare: Stored(("INTANGIBLE_DURATA", 3f)));
        // Commands are called directly on the client's controller, which passes by the checks a
        // tap would make, so what is tested is the host's own decision.
        var own = a.Controller<Abilities_on_OLD>(a.Client, Own);
        var sent = a.SentCount;
        a.Client.Do(() =>
        {
            foreach (var (message, argument) in messages)
                if (argument is int i) own.Call(message, i);
                else own.Call(message);
        });
        a.Pair.Step(5);
        Assert.True(energy == a.ClientPlanetOnHost.ENERGY, what);
        var rpcs = a.MessagesFrom("host", sent);
        float Alpha(string planet) => a.Host.Do(() => GameObject.Find(planet)!.GetComponent<Image>()!.color.a);
        if (relayed)
        {
            // Exactly one call goes out, and its last byte is 00, the client's role, even though
            // the command claimed 1. The host takes the caster from the planet the command came
            // through, not from the argument.
            Assert.EndsWith(" 00", Assert.Single(rpcs));
            Assert.True(Alpha(Partner) < 0.5f, $"{what}: the client's planet is not translucent on the host");
            Assert.True(a.Host.Do(() => GameObject.Find(Partner)!.GetComponent<CircleCollider2D>()!.isTrigger), what);
        }
        else Assert.True(rpcs.Count == 0, what);
        // The host's own planet stays opaque and uncharged; acting on the claimed role would have
        // made this one translucent instead of the client's.
        Assert.Equal(1f, Alpha(Own));
        Assert.Equal(Energy, a.Planet(a.Host, Own).ENERGY);
    }

    /// <summary>
    /// Soulstorm sends nothing but its payment, as the frames above show, so the host never learns
    /// of the cast and its copy of the client's planet must not display it.
    /// </summary>
    [Fact]
    public void The_older_controllers_local_casts_stay_on_the_casters_device()
    {
        using var a = PairIn(Old, "1,0,0,0,0", Void, prepare: Stored(("SOULSTORM_DURATA", 3f)));
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        Assert.True(a.Shown(a.Client, Own, "soulstorm"), "the caster does not show its Soulstorm");
        Assert.False(a.Shown(a.Host, Partner, "soulstorm"), "the host shows the client's Soulstorm");
        // The partner's copy counts its icons in the second bar.
        // The partner's copy counts its icons in the second bar, and the own copy still in the first: each spawned
        // copy has timers of its own.
        string IconBar(string planet) => a.Host.Do(() => a.Controller<Abilities_on_OLD>(a.Host, planet).Timers["Soulstorm_CD"].Icon!.Transform.Parent!.GameObject.Name);
        Assert.Equal(Abilities_on_OLD.PartnerIconsName, IconBar(Partner));
        Assert.Equal(Abilities_on_OLD.IconsName, IconBar(Own));
    }

    /// <summary>
    /// Cura is ability 18. The healths are taken on the host before the cast and again two seconds
    /// after it shows, while the charge of 30 proves that the cast did go through and was not just
    /// refused.
    /// </summary>
    [Fact]
    public void The_test_controllers_cura_shows_on_both_devices_and_heals_nobody()
    {
        using var a = PairIn(Prova, "18,0,0,0,0");
        // Both values come from the host, whose copies are the ones the later comparison reads.
        var health = a.Host.Do(() => (a.Planet(a.Host, Own).HP, a.ClientPlanetOnHost.HP));
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        Assert.True(a.Shown(a.Host, Partner, "cura") && a.Shown(a.Client, Own, "cura"), "Cura does not show on both devices");
        a.Pair.Advance(2f);
        Assert.Equal(health, a.Host.Do(() => (a.Planet(a.Host, Own).HP, a.ClientPlanetOnHost.HP)));
        Assert.Equal(Energy - 30, a.ClientPlanetOnHost.ENERGY);
    }

    /// <summary>
    /// The buff is ability 23, stored to last 2 seconds. The cast runs on the client: its own
    /// planet's maximum goes from 100 to 200 and its energy rises by 100, while the partner's
    /// maximum stays the same.
    /// </summary>
    [Fact]
    public void The_older_controllers_energy_buff_doubles_only_the_casters_own_planet_and_takes_back_from_it()
    {
        using var a = PairIn(Old, "23,0,0,0,0", Earth, prepare: Stored(("BUFF_ENERGY_DURATA", 2)));
        var own = a.Controller<Abilities_on_OLD>(a.Client, Own);
        // The readings before and after share one call with the cast, so no network step comes
        // between them and the differences are due to the cast alone.
        var (max, gained, partner) = a.Client.Do(() =>
        {
            var before = a.ClientPlanetOnClient.ENERGY;
            var partnerMax = a.Planet(a.Client, Partner).ENERGY_MAX;
            Assert.True(own.CD_Start(1), "the energy buff was refused");
            return (a.ClientPlanetOnClient.ENERGY_MAX, a.ClientPlanetOnClient.ENERGY - before, a.Planet(a.Client, Partner).ENERGY_MAX - partnerMax);
        });
        // The client pays through the host, so its own copy only gains.
        Assert.Equal((200, 100, 0), (max, gained, partner));
        // The host charged the payment, the only message the cast sent; the doubling stays on the client.
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnHost.ENERGY == Energy - 30, 5), "waited for the host to charge the energy buff");
        Assert.Equal(100, a.ClientPlanetOnHost.ENERGY_MAX);
        // At its end the client takes the energy back from its own planet, never from the partner's copy.
        var partnerEnergy = a.Client.Do(() => a.Planet(a.Client, Partner).ENERGY);
        var ended = false;
        // The partner's energy is compared inside the polled condition, at the first poll that
        // finds the flag off. A later reading could also include changes that have nothing to do
        // with the buff.
        Assert.True(a.Pair.RunUntil(() => ended = a.Client.Do(() =>
        {
            var done = !((IAbilityStats)a.ClientPlanetOnClient)[PlanetFlag.buff_energy];
            if (done) Assert.Equal(partnerEnergy, a.Planet(a.Client, Partner).ENERGY);
            return done;
        }), 5), "waited for the energy buff to end");
        Assert.True(ended);
    }

    /// <summary>
    /// Each gain is a quarter of 20 % of the maximum of 100, so 5 at a time, from 45 up to 60.
    /// </summary>
    [Fact]
    public void The_older_controllers_quantum_regen_gives_its_four_gains_a_second_apart()
    {
        using var a = PairIn(Old, "12,0,0,0,0", Void, prepare: Stored(("QUANTUM_R_REG_MANA", 20)));
        // Starting at 40 leaves room for all four gains below the maximum; near 100 a limit could
        // hide some of them.
        a.SetStats(Own, p => p.NetworkENERGY = 40);
        a.TapSlot(a.Host, 1);
        var from = a.Pair.Peers.Network.Now;
        var gains = new List<(double At, int Energy)>();
        var last = a.Host.Do(() => a.Planet(a.Host, Own).ENERGY);
        // The result of the wait is not looked at, because fewer than four gains within 8 seconds
        // make the comparison below fail and show which ones came.
        a.Pair.RunUntil(() =>
        {
            var now = a.Host.Do(() => a.Planet(a.Host, Own).ENERGY);
            if (now != last) gains.Add((a.Pair.Peers.Network.Now - from, now));
            last = now;
            return gains.Count == 4;
        }, 8);
        // A quarter of 20 % of 100 each time; the cast itself is free.
        Assert.Equal(new[] { 45, 50, 55, 60 }, gains.Select(g => g.Energy));
        // The first gain comes about 0.54 s after the tap and the others at 1.54, 2.54 and 3.54 s,
        // each within 0.05 s.
        for (var i = 0; i < 4; i++) Assert.InRange(gains[i].At, 0.54 + i - 0.05, 0.54 + i + 0.05);
    }

    /// <summary>
    /// Seven casts against a limit of five show that the points stop there, both in the counter and
    /// in the text that displays it.
    /// </summary>
    [Fact]
    public void Seven_blasts_of_the_older_controller_show_five_combo_points()
    {
        // A cost of 0 keeps energy from running out. A cooldown of 1 s is hardly a wait, since a
        // slot is ready once its countdown is down to one second, so two steps between blasts are
        // enough.
        using var a = PairIn(Old, "15,0,0,0,0", Earth, prepare: Costs(Earth, 15, 1, 0));
        var own = a.Controller<Abilities_on_OLD>(a.Host, Own);
        for (var i = 0; i < 7; i++)
        {
            Assert.True(a.Host.Do(() => own.CD_Start(1)), $"blast {i + 1} was refused");
            a.Pair.Step(2);
        }
        // Each blast counts its point at its end.
        a.Pair.Advance(5f);
        Assert.Equal(5, a.Host.Do(() => GameObject.Find(Own)!.GetComponent<combo_points>()!.c_p));
        Assert.Equal("5", a.Host.Do(() => GameObject.Find("Icone")!.Transform.GetChild(combo_points.DisplayChild).GetChild(0).GameObject.GetComponent<Text>()!.text));
    }

    /// <summary>
    /// The saved bar holds 13 to 17 while the controllers play with 1, 7, 8, 9 and 10. As the two
    /// share no id, a controller that wrote its own bar to the saved keys would be caught on either
    /// device.
    /// </summary>
    [Fact]
    public void The_controllers_never_write_the_saved_bar()
    {
        var saved = Enumerable.Range(13, 5).ToArray();
        using var a = PairIn(Prova, prepare: g => g.Do(() =>
        {
            for (var n = 1; n <= 5; n++) Prefs.SetInt("ABILITY_BAR" + n, saved[n - 1]);
        }));
        foreach (var game in new[] { a.Host, a.Client })
        {
            Assert.Equal(saved, game.Do(() => Enumerable.Range(1, 5).Select(n => Prefs.GetInt("ABILITY_BAR" + n)).ToArray()));
            Assert.Equal(new[] { 1, 7, 8, 9, 10 }, a.Controller<Abilities_onPROVA>(game, Own).Bar);
        }
    }

    /// <summary>
    /// Goes through the real lobby rather than PairIn: the dev scene is set as the lobby's play
    /// scene, both players join and tap ready, and the countdown has to bring both devices into it.
    /// </summary>
    [Theory]
    [InlineData("Dev Online PROVA", typeof(Abilities_onPROVA))]
    [InlineData("Dev Online OLD", typeof(Abilities_on_OLD))]
    public void A_two_player_dev_scene_is_where_the_lobbys_countdown_takes_both(string scene, Type controller)
    {
        var dev = DevScenes.Find(scene)!;
        Assert.True(dev.TwoPlayer);
        using var pair = new Support.LobbyPair(g => DevScenes.UseAsLobbyPlayScene(g.World, dev));
        pair.HostAndJoin();
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            // Each device lists both rows but has authority over just one; only that row's ready
            // button is its own to tap.
            var own = Support.LobbyPair.Rows(g).Single(r => g.Do(() => r.HasAuthority));
            pair.Tap(g, Scenes.Campaign.PlanetChoiceScene.RowReadyName, own.gameObject);
        }
        Assert.True(pair.Peers.RunUntil(() => new[] { pair.Host, pair.Client }.All(g => g.ActiveScene == scene && g.Find(Own) != null && g.Find(Partner) != null), maxSeconds: 120),
            $"waited for both devices to hold both planets in \"{scene}\"");
        // Both planets are checked on both devices. Counting the respawned controllers as well as
        // looking for the right type catches a planet that kept another controller beside the
        // wanted one.
        foreach (var g in new[] { pair.Host, pair.Client })
            Assert.True(g.Do(() => new[] { Own, Partner }.All(p =>
                    GameObject.Find(p)!.GetComponents<Component>().Count(c => c is IRespawnedController) == 1
                    && GameObject.Find(p)!.GetComponents<Component>().Any(c => c.GetType() == controller))),
                $"a planet in \"{scene}\" lacks its controller or holds another");
    }

    /// <summary>
    /// The default pair plays with the core controller. Adding the test controller on the client
    /// alone lets it send commands whose ids the host knows but whose component the host's planet
    /// lacks.
    /// </summary>
    [Fact]
    public void A_test_controller_message_to_a_core_controller_is_a_type_error()
    {
        using var a = new AbilityPair();
        var sent = a.SentCount;
        a.Client.Do(() =>
        {
            var foreign = GameObject.Find(Own)!.AddComponent<Abilities_onPROVA>();
            foreign.Call("Cmd_SendEnergy", 30);
            foreign.Call("Cmd_Heroic_Strike");
        });
        a.Pair.Step(5);
        // Both commands really left the client, so the unchanged energy and the host's silence
        // below come from the host turning them away, not from nothing having been sent.
        Assert.Equal(2, a.MessagesFrom("client", sent).Count);
        Assert.Contains(a.Host.LogLines, l => l.Contains("type error", StringComparison.Ordinal));
        Assert.Equal(Energy, a.ClientPlanetOnHost.ENERGY);
        Assert.Empty(a.MessagesFrom("host", sent));
    }
}
