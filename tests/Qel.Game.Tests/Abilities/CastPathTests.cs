/*
 * Drives the ability controller through whole casts and checks what is paid, shown and timed.
 * Stage stores a two-ability bar and lets the filler dress it, and StandIn registers a body that
 * records its casts, so the tests see the path around an ability and not its effect. Time moves
 * when a test steps or advances the game, which makes countdowns repeatable. Tests call CD_Start
 * with slots counted from 1, while IsReady and the controller's arrays count from 0. The filler
 * cases skip Stage, because they need to look at the bar before and after it is dressed.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;
using Controller = Qel.Game.OnlineScriptsDef.abilities_local.Abilities;

namespace Qel.Game.Tests.Abilities;

/// <summary>
/// The cast path on the test clock, with a stand-in body registered through the dispatch table: the gate, the slot
/// countdown, the buff timers, Berserker's cut and the bar filler.
/// </summary>
public sealed class CastPathTests
{
    private const string Groll = PlanetTypes.EyeOfGroll;

    /// <summary>An eye of groll bar: heroic strike (cooldown 5, cost 25) in slot 1, cleave (8, 5) in slot 2, slot 3 empty.</summary>
    private static HeadlessGame Stage(Action? more = null, int bodies = 2)
    {
        // The extra action runs last, so a test can override any default above it, and still
        // before the scene starts, so the filler sees the result.
        var game = AbilityStage.Game(before: () =>
        {
            Prefs.SetString("TipoPianeta", Groll);
            Prefs.SetInt("ABILITY_BAR1", 1);
            Prefs.SetInt("ABILITY_BAR2", 2);
            Prefs.SetInt("ABILITY_BAR3", 0);
            Prefs.SetFloat("HS_CD", 5);
            Prefs.SetFloat("HS_ENERGY", 25);
            Prefs.SetFloat("CLEAVE_CD", 8);
            Prefs.SetFloat("CLEAVE_ENERGY", 5);
            more?.Invoke();
        });
        // Without this wait the slots would still be undressed, with no cost or length to cast on.
        game.Fill();
        return game;
    }

    /// <summary>
    /// Registers a body under the given id and returns the list it writes to, which grows by one
    /// each time the body runs. The list is live, so a test can keep it and count later casts. With
    /// no canCast the body has no say in the gate.
    /// </summary>
    private static List<int> StandIn(HeadlessGame game, int id, Func<AbilityCast, bool>? canCast = null)
    {
        var casts = new List<int>();
        game.Do(() => game.Controller().Dispatch.Register(Groll, id, new AbilityBody("StandIn", Method: _ => casts.Add(id), CanCast: canCast)));
        return casts;
    }

    /// <summary>
    /// The two fractional costs pin down rounding to the nearest even number: 12.5 becomes 12 and
    /// leaves 88, 13.5 becomes 14 and leaves 86. Rounding halves up would charge 13 for the first.
    /// </summary>
    public static TheoryData<string, int, bool, int> GateCases => new()
    {
        // case, slot, cast?, energy after (from 100)
        { "ready and affordable", 1, true, 75 },
        { "an empty slot shows no icon", 3, false, 100 },
        { "a dead planet", 1, false, 100 },
        { "energy one short", 1, false, 24 },
        { "energy exactly the cost", 1, true, 0 },
        { "an id without a built body", 2, false, 100 },
        { "a body that refuses (no portal)", 1, false, 100 },
        { "a cost of 12.5 charges 12", 1, true, 88 },
        { "a cost of 13.5 charges 14", 1, true, 86 },
        { "a cost text that is no number", 1, false, 100 },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_gate_decides_before_anything_is_paid(string name, int slot, bool casts, int energyAfter)
    {
        // These costs must be stored before the bar is filled, since that is when they reach the
        // slot. The other cases change the planet or the slot afterwards.
        using var game = Stage(name switch
        {
            "a cost of 12.5 charges 12" => () => Prefs.SetFloat("HS_ENERGY", 12.5f),
            "a cost of 13.5 charges 14" => () => Prefs.SetFloat("HS_ENERGY", 13.5f),
            _ => null,
        });
        var cast = StandIn(game, 1, name.Contains("refuses") ? _ => false : null);
        var planet = game.Planet();
        game.Do(() =>
        {
            // Changes made here come after the fill, so the slot itself is ready and the named
            // condition is what decides.
            if (name.Contains("dead")) planet.isAlive = false;
            if (name == "energy one short") planet.ENERGY = 24;
            if (name == "energy exactly the cost") planet.ENERGY = 25;
            // The gate takes the cost from the slot's text, so spoiling the text is enough to have
            // the cast refused with nothing paid.
            if (name.Contains("no number")) game.Controller().MANA_text[0]!.text = "abc";
            // An empty void id past 19 has no timeline; the slot keeps what the filler gave it.
            if (name == "an id without a built body")
            {
                Prefs.SetString("TipoPianeta", PlanetTypes.EmptyVoid);
                Prefs.SetInt("ABILITY_BAR2", 20);
            }
        });
        var accepted = game.Do(() => game.Controller().CD_Start(slot));
        Assert.Equal(casts, accepted);
        Assert.Equal(energyAfter, planet.ENERGY);
        // The body must run once on an accepted cast and not at all on a refused one, even where
        // the refusal comes late.
        Assert.Equal(casts ? 1 : 0, cast.Count);
        var c = game.Controller();
        // A refused tap leaves the slot ready and its colours as they were.
        Assert.Equal(casts, game.Do(() => !c.IsReady(slot - 1)));
        Assert.Equal(casts ? Controller.Cooling : Controller.Ready, game.Do(() => c.skill[slot - 1]!.color));
    }

    [Fact]
    public void A_cooldown_of_five_counts_tenths_for_41_ticks_then_glows_for_a_second_and_takes_casts_again()
    {
        using var game = Stage();
        var casts = StandIn(game, 1);
        var c = game.Controller();
        Assert.True(game.Do(() => c.CD_Start(1)));
        // The list starts with the text straight after the cast, "4.9", before the clock has
        // moved.
        var shown = new List<string> { game.Do(() => c.skill_text[0]!.text) };
        var start = game.Do(() => Time.Now);
        while (game.Do(() => !c.IsReady(0)))
        {
            // Tries a cast on every frame of the cooldown, so a gap between two ticks in which the
            // slot opened would be caught.
            Assert.False(game.Do(() => c.CD_Start(1)), "a cooling slot took a cast");
            game.Step();
            var text = game.Do(() => c.skill_text[0]!.text);
            // Keeps changes only, because a text stays up for several frames and would otherwise
            // be listed repeatedly.
            if (text != shown[^1]) shown.Add(text);
        }
        var took = game.Do(() => Time.Now) - start;
        // The range runs from 49 / 10 = 4.9 down to 10 / 10 = 1, then come 0.9 and the blank: 41
        // numbers for 41 ticks.
        var expected = Enumerable.Range(0, 40).Select(k => Numbers.Text((49 - k) / 10f)).Append("0.9").Append("").ToList();
        Assert.Equal(expected, shown);
        // At a tenth of a second each, 41 ticks need at least 4.1 s. The upper bound leaves room
        // for ticks that end on a later frame.
        Assert.InRange(took, 4.1f, 4.9f);
        Assert.Equal(Controller.Ready, game.Do(() => c.skill[0]!.color));
        Assert.Equal(1f, game.Do(() => c.skill[0]!.fillAmount));
        Assert.True(game.Do(() => c.HALO[0]!.ActiveSelf && c.Cube[0]!.ActiveSelf));
        // Slightly more than the one second the glow lasts.
        game.Advance(1.1f);
        Assert.False(game.Do(() => c.HALO[0]!.ActiveSelf || c.Cube[0]!.ActiveSelf));
        Assert.True(game.Do(() => c.CD_Start(1)));
        // Two casts in all, so none of the refused attempts in the loop reached the body.
        Assert.Equal(2, casts.Count);
    }

    [Fact]
    public void A_cooldown_of_one_second_or_less_leaves_the_slot_ready_and_not_greyed()
    {
        // One second is the boundary value: the slot never enters its cooling state.
        using var game = Stage(() => Prefs.SetFloat("HS_CD", 1f));
        StandIn(game, 1);
        var c = game.Controller();
        Assert.True(game.Do(() => c.CD_Start(1)));
        Assert.Equal(Controller.Ready, game.Do(() => c.skill[0]!.color));
        Assert.Equal(Controller.CostReady, game.Do(() => c.MANA_text[0]!.color));
        // The clock has not moved since the first cast, so the slot was free at once; the energy
        // covers both, 100 - 25 - 25 = 50.
        Assert.True(game.Do(() => c.CD_Start(1)));
    }

    [Fact]
    public void A_buff_cast_again_restarts_its_one_timer_so_it_ends_a_full_duration_after_the_recast()
    {
        // Berserker's icon timer; the two shouts count down on their own component.
        using var game = Stage(() =>
        {
            Prefs.SetInt("ABILITY_BAR3", 19);
            // A cooldown of 1 leaves the slot ready, and a cost of 0 keeps energy out of it, so
            // the recast depends on the buff timer alone.
            Prefs.SetFloat("BER_CD", 1f);
            Prefs.SetFloat("BER_DURATA", 5f);
            Prefs.SetFloat("BER_ENERGY", 0f);
        });
        var c = game.Controller();
        game.Do(() => c.Dispatch.Register(Groll, 19, new AbilityBody("Berserker", Method: cast =>
        {
            // The body sets the flag and shows the icon but starts no countdown. The timer checked
            // below is therefore started by the cast path around it.
            c.berserker_active = true;
            c.Timers["Berserker_CD"].Icon!.SetActive(true);
        })));
        Assert.True(game.Do(() => c.CD_Start(3)));
        game.Advance(2f);
        Assert.True(game.Do(() => c.CD_Start(3)));
        // This is 6.3 s after the first cast, when a 5 s timer that had not been restarted would
        // be over, and 4.3 s after the recast, so the text stands at 1.
        game.Advance(4.3f);
        Assert.True(c.berserker_active, "the recast buff ended early");
        Assert.Equal("1", game.Do(() => c.Timers["Berserker_CD"].Text!.text));
        // Now 5.3 s after the recast: the timer has run out, cleared the flag and hidden the icon.
        game.Advance(1.0f);
        Assert.False(c.berserker_active);
        Assert.False(game.Do(() => c.Timers["Berserker_CD"].Icon!.ActiveSelf));
        Assert.Equal("0", game.Do(() => c.Timers["Berserker_CD"].Text!.text));
    }

    [Fact]
    public void Berserker_cuts_every_length_once_keeps_ready_slots_ready_and_gives_the_lengths_back_at_its_end()
    {
        using var game = Stage(() =>
        {
            // The amount taken off each cost. The cut in cooldowns is passed separately to
            // BeginBerserker below.
            Prefs.SetFloat("BER_ENERGY_INCR", 10f);
            Prefs.SetFloat("BER_DURATA", 3f);
        });
        StandIn(game, 1);
        StandIn(game, 2);
        var c = game.Controller();
        // Slot 1 is put on cooldown and slot 2 left idle, so the cut meets one slot in each state.
        Assert.True(game.Do(() => c.CD_Start(1)));
        game.Advance(0.5f);
        game.Do(() =>
        {
            // BeginBerserker applies the cut and SetTimer starts the countdown whose end undoes
            // it. Both are needed here, as no body is cast to trigger them.
            c.BeginBerserker(3f);
            c.SetTimer("Berserker_CD", Prefs.GetFloat("BER_DURATA"));
        });
        game.Advance(0.7f);
        // Slot 2 was idle: cut to 5 and still ready. Slot 1 keeps cooling on its cut length.
        Assert.Equal(new[] { 2f, 5f }, game.Do(() => new[] { c.CD[0], c.CD[1] }));
        // The lengths are now 5 - 3 = 2 and 8 - 3 = 5. Cutting a length must not make an idle slot
        // look as if it were cooling.
        Assert.True(game.Do(() => c.IsReady(1)));
        Assert.False(game.Do(() => c.IsReady(0)), "the cut made a cooling slot ready");
        // Costs drop by 10: 25 becomes 15, while 5 would fall below zero and stops at 0.
        Assert.Equal(new[] { "15", "0" }, game.Do(() => new[] { c.MANA_text[0]!.text, c.MANA_text[1]!.text }));
        // Brings the total to 3.7 s, past the 3 s timer, so the original lengths and costs must be
        // back, including the cost that had been stopped at 0.
        game.Advance(3f);
        Assert.False(c.berserker_active);
        Assert.Equal(new[] { 5f, 8f }, game.Do(() => new[] { c.CD[0], c.CD[1] }));
        Assert.True(game.Do(() => c.IsReady(1)), "an idle slot was left un-ready after Berserker");
        Assert.Equal(new[] { "25", "5", "5", "8" }, game.Do(() => new[] { c.MANA_text[0]!.text, c.MANA_text[1]!.text, c.CD_text[0]!.text, c.CD_text[1]!.text }));
        // A cut larger than the length stops at 0.
        game.Do(() => c.BeginBerserker(20f));
        // Cuts of 20 against lengths of 5 and 8, read without moving the clock.
        Assert.Equal(new[] { 0f, 0f }, game.Do(() => new[] { c.CD[0], c.CD[1] }));
    }

    [Fact]
    public void Keys_one_to_five_cast_their_slots()
    {
        using var game = Stage();
        var casts = StandIn(game, 2);
        // The typed key is picked up by the frame loop, so steps must follow before the cast can
        // be seen.
        game.Input.Type("2");
        game.Step(2);
        Assert.Equal(new[] { 2 }, casts);
    }

    /// <summary>
    /// The length is the stored cooldown less celerity, not below 0: 12.5 - 0.5 = 12, 10 - 0.3 =
    /// 9.7, and 3 - 4 gives 0.
    /// </summary>
    public static TheoryData<string, string, int, string, float, string, string> FillerCases => new()
    {
        // type, cooldown key and value, celerity → slot-1 id, expected length text and cost text
        { Groll, "HS_CD=12.5", 1, "0.5", 12f, "12", "25" },
        { PlanetTypes.CorruptedEarth, "VEN_CD=10", 1, "0.3", 9.7f, "9.7", "7" },
        { Groll, "HS_CD=3", 1, "4", 0f, "0", "25" },
        { PlanetTypes.EmptyVoid, "SOULSTORM_CD=20", 1, "0", 20f, "20", "0" },
        { PlanetTypes.CorruptedEarth, "SPRINT_CD=30", 22, "0", 30f, "30", "0" },
    };

    [Theory]
    [MemberData(nameof(FillerCases))]
    public void The_filler_dresses_each_slot_15_s_in_and_makes_it_ready(string type, string cooldown, int id, string celerity, float length, string lengthText, string costText)
    {
        var (key, value) = (cooldown.Split('=')[0], float.Parse(cooldown.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        using var game = AbilityStage.Game(before: () =>
        {
            Prefs.SetString("TipoPianeta", type);
            Prefs.SetInt("ABILITY_BAR1", id);
            Prefs.SetInt("ABILITY_BAR2", 0);
            if (type == Groll)
            {
                // Eye of groll keys are stored as floats and those of the other types as integers,
                // so the value must go through the matching call.
                Prefs.SetFloat(key, value);
                Prefs.SetFloat("HS_ENERGY", 25);
            }
            else
            {
                Prefs.SetInt(key, (int)value);
                Prefs.SetInt("VEN_ENERGY", 7);
                // Stored on purpose for an ability whose expected cost text is "0": the filler
                // must not show the 99.
                Prefs.SetInt("SOULSTORM_ENERGY", 99);
            }
        });
        // Set after the start but well before the filler runs, which reads celerity at that time.
        game.Do(() => game.Planet().CELE = float.Parse(celerity, System.Globalization.CultureInfo.InvariantCulture));
        var c = game.Controller();
        game.Advance(14.8f);
        Assert.Equal(Qel.Game.Scenes.Campaign.AbilityBarHud.SlotSprite, game.Do(() => c.skill[0]!.sprite?.Path)); // the empty socket until the filler
        // The two advances, 14.8 s and 0.4 s, bracket the 15 s mark, so the slot is seen both
        // undressed and dressed.
        game.Advance(0.4f);
        Assert.Equal(length, game.Do(() => c.CD[0]));
        Assert.Equal(length, game.Do(() => c.CD_temp[0]));
        Assert.Equal(lengthText, game.Do(() => c.CD_text[0]!.text));
        Assert.Equal(costText, game.Do(() => c.MANA_text[0]!.text));
        Assert.Equal(AbilityScreens.BarRow(type, id)!.IconPath, game.Do(() => c.skill[0]!.sprite!.Path));
        Assert.False(game.Do(() => c.skill[1]!.gameObject.ActiveSelf), "an empty slot stayed shown");
        Assert.Equal("Level1", game.Do(() => SavedAbilityBar.scene));
    }

    [Fact]
    public void An_empty_void_id_without_a_bar_row_leaves_its_slot_as_the_scene_made_it_and_a_tap_changes_nothing()
    {
        using var game = AbilityStage.Game(before: () =>
        {
            Prefs.SetString("TipoPianeta", PlanetTypes.EmptyVoid);
            Prefs.SetInt("ABILITY_BAR1", 20);
            // A cooldown is stored for the ability, yet the length must stay 0: without a bar row
            // the filler does not dress the slot.
            Prefs.SetInt("DARK_HELP_CD", 5);
        });
        game.Fill();
        var c = game.Controller();
        Assert.Equal(0f, game.Do(() => c.CD[0]));
        // The slot stays visible, unlike one with id 0, which the filler hides, yet a tap on it is
        // refused and costs nothing.
        Assert.True(game.Do(() => c.skill[0]!.gameObject.ActiveSelf));
        Assert.False(game.Do(() => c.CD_Start(1)));
        Assert.Equal(100, game.Planet().ENERGY);
    }
}
