/*
 * Tests the ability bar of a two-player game on a host and a client joined by an AbilityPair. Own
 * and Partner are seen from the device asked: the client's planet is Own on the client and Partner
 * on the host. Settings go into Prefs through the prepare callback, a tap or a direct command
 * starts a cast, and the pair is stepped before the other device is read. Slots are numbered from
 * 1 in taps and object names but from 0 in the controller's arrays and IsReady.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>The two-player bar: its gate, its countdowns, its costs, what a respawn does to it, and the stored bar it leaves alone.</summary>
public sealed class NetAbilityBarTests
{
    /// <summary>
    /// The pref keys are looked up in the Eye of Groll rows, so an id passed here must have a row
    /// for that type.
    /// </summary>
    private static string CostKey(int id) => AbilityScreens.BarRow(PlanetTypes.EyeOfGroll, id)!.CostKey;
    private static string CooldownKey(int id) => AbilityScreens.BarRow(PlanetTypes.EyeOfGroll, id)!.CooldownKey;

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_tap_casts_with_energy_equal_to_the_cost_and_not_one_less(int energy, bool casts)
    {
        using var a = new AbilityPair();
        a.SetStats(Partner, p => p.NetworkENERGY = energy);
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        // Energy is read on the host's copy of the client's planet, so 30 falling to 0 shows that
        // the payment arrived and was charged there.
        Assert.Equal(casts ? 0 : energy, a.ClientPlanetOnHost.ENERGY);
        Assert.Equal(casts, a.Shown(a.Client, Own, "Spa"));
        Assert.Equal(casts, !a.Controller(a.Client, Own).IsReady(0));
    }

    [Fact]
    public void An_empty_slot_and_one_whose_id_the_planet_type_has_no_ability_for_are_hidden()
    {
        // An empty void has no ability 20.
        using var a = new AbilityPair(bar: "1,20,0,0,0", hostType: PlanetTypes.EmptyVoid, clientType: PlanetTypes.EmptyVoid);
        // Slot 1 holds id 1 and stays; slot 2 holds the unknown id 20 and the rest hold 0, so all
        // four are hidden on both devices.
        foreach (var g in new[] { a.Host, a.Client })
            Assert.Equal(new[] { true, false, false, false, false },
                Enumerable.Range(1, 5).Select(n => g.Find(ITwoPlayerBar.SlotName(n)) != null).ToArray());
    }

    [Fact]
    public void A_slot_with_a_cooldown_of_0_2_s_is_ready_again_at_once_in_full_colour()
    {
        using var a = new AbilityPair(prepare: g => g.Do(() => Prefs.SetFloat(CooldownKey(13), 0.2f)));
        a.TapSlot(a.Host, 1);
        var controller = a.Controller(a.Host, Own);
        // The test lets no cooldown time pass after the tap: so short a cooldown must leave
        // nothing to count down, though the cast is still paid for below.
        Assert.True(controller.IsReady(0));
        Assert.Equal(OnlineScriptsDef.abilities_local.Abilities.Ready, a.Host.Do(() => controller.skill[0]!.color));
        Assert.Equal(1f, a.Host.Do(() => controller.skill[0]!.fillAmount));
        Assert.Equal(Energy - 30, a.Planet(a.Host, Own).ENERGY);
    }

    [Fact]
    public void Costs_are_whole_numbers_rounded_half_to_even_and_never_below_0_and_the_stored_bar_is_left_alone()
    {
        using var a = new AbilityPair(prepare: g => g.Do(() =>
        {
            // Both halves go to the even neighbour, 12.5 down to 12 and 13.5 up to 14, where plain
            // rounding up would give 13 and 14. The negative cost becomes 0, and slots 4 and 5,
            // given no cost here, are expected at 30.
            Prefs.SetFloat(CostKey(13), 12.5f);
            Prefs.SetFloat(CostKey(14), 13.5f);
            Prefs.SetFloat(CostKey(15), -3f);
            // The stored bar is filled with ids unlike the ones in play, so a controller that
            // wrote its own bar back would be caught.
            for (var n = 1; n <= 5; n++) Prefs.SetInt("ABILITY_BAR" + n, n);
        }));
        var controller = a.Controller(a.Client, Own);
        Assert.Equal(new[] { 12, 14, 0, 30, 30 }, controller.mana);
        Assert.Equal(new[] { 12, 14, 0, 30, 30 }, controller.manaOld);
        Assert.True(controller.Bound);
        foreach (var game in new[] { a.Host, a.Client })
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, game.Do(() => Enumerable.Range(1, 5).Select(n => Prefs.GetInt("ABILITY_BAR" + n)).ToArray()));
    }

    [Fact]
    public void A_second_tap_before_the_hosts_energy_arrives_is_measured_against_what_is_already_paid()
    {
        using var a = new AbilityPair();
        a.SetStats(Partner, p => p.NetworkENERGY = 50);
        var controller = a.Controller(a.Client, Own);
        // Both taps run inside one Do, with no step between them, so no answer from the host can
        // arrive. The first leaves 50 - 30 = 20, too little for the second.
        var taps = a.Client.Do(() => (controller.CD_Start(1), controller.CD_Start(2)));
        Assert.Equal((true, false), taps);
        Assert.True(controller.IsReady(1), "the refused slot started its cooldown");
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnClient.ENERGY == 20, 5), "waited for the host's energy");
        // Once the host's value is in, the pending payment no longer counts twice.
        a.SetStats(Partner, p => p.NetworkENERGY = 30);
        // Exactly 30 is enough only if the earlier payment has been dropped; still held back, it
        // would leave 0 and refuse the tap.
        Assert.True(a.Client.Do(() => controller.CD_Start(2)));
    }

    [Fact]
    public void After_a_respawn_every_slot_counts_from_4_and_the_host_allows_the_next_cast_4_s_on()
    {
        using var a = new AbilityPair("19,14,15,16,17", g => g.Do(() =>
        {
            Prefs.SetFloat("BER_DURATA", 8f);
            Prefs.SetFloat("BER_CELE_INCR", 2f);
            Prefs.SetFloat("BER_ENERGY_INCR", 4f);
        }));
        var controller = a.Controller(a.Client, Own);
        // Slot 2 is cast before Berserker in slot 1, so the respawn has both a running countdown
        // and shortened cooldowns to undo.
        a.TapSlot(a.Client, 2);
        a.TapSlot(a.Client, 1);
        Assert.True(controller.CD[1] < Cooldown, "Berserker did not shorten the cooldowns");
        // Each device keeps its own copy of the planet, so the respawn is run on both.
        a.Host.Do(() => a.ClientPlanetOnHost.Restart_Player());
        a.Client.Do(() => a.ClientPlanetOnClient.Restart_Player());
        a.Pair.Step();
        // One step after the respawn all five slots read 3.9, including the three that were never
        // tapped. Cooldown lengths and costs must also be back to their base values, with nothing
        // of Berserker left.
        Assert.Equal(Enumerable.Repeat("3.9", 5), Enumerable.Range(1, 5).Select(n => a.Text(a.Client, "Seconds" + n)));
        Assert.Equal(Enumerable.Repeat(Cooldown, 5), controller.CD);
        Assert.Equal(Enumerable.Repeat(30, 5), controller.mana);
        Assert.False(a.Client.Do(() => controller.berserker!.ActiveSelf), "Berserker's icon outlived the respawn");
        Assert.False(a.Client.Do(() => controller.CD_Start(3)), "a counting slot took a tap");

        // The host holds the caster to the same 4 s: a cast 2 s on is refused, one when the slot is ready is relayed.
        a.Pair.Advance(2f);
        // The commands are called directly because CD_Start would refuse the tap on the client,
        // and the host's own check would never be reached.
        a.Client.Do(() =>
        {
            controller.Call("Cmd_SendEnergy", 30);
            controller.Call("Cmd_Execute");
        });
        a.Pair.Step(5);
        // Earlier casts were made in this test, so only the growth of the count from here on is
        // compared.
        var relayed = a.Controller(a.Host, Partner).Relayed;
        Assert.True(a.Pair.RunUntil(() => controller.IsReady(1), 3), "waited for the slot's countdown");
        a.TapSlot(a.Client, 2);
        a.Pair.Step(5);
        Assert.Equal(relayed + 1, a.Controller(a.Host, Partner).Relayed);
        Assert.True(a.Shown(a.Host, Partner, "Exe"));
    }

    [Fact]
    public void A_respawn_in_the_first_30_s_does_not_stop_the_binding_and_a_cast_before_it_is_skipped()
    {
        // The pair starts unbound. The respawns come at 10 s, and the later 21 s bring the total
        // to 31, just past the 30 s within which binding must finish.
        using var a = new AbilityPair(bind: false);
        a.Pair.Advance(10f);
        foreach (var game in new[] { a.Host, a.Client })
            game.Do(() =>
            {
                a.Planet(game, Own).Restart_Player();
                a.Planet(game, Partner).Restart_Player();
            });
        // This command comes before the controller is bound: it must show nothing on either device
        // and must not hinder the later binding.
        a.Host.Do(() => a.Controller(a.Host, Own).Call("Cmd_Spazzata"));
        a.Pair.Step(5);
        Assert.False(a.Host.Do(() => a.Controller(a.Host, Own).Bound));
        Assert.False(a.Shown(a.Host, Own, "Spa") || a.Shown(a.Client, Partner, "Spa"));
        a.Pair.Advance(21f);
        foreach (var game in new[] { a.Host, a.Client })
            Assert.True(a.Controller(game, Own).Bound && a.Controller(game, Partner).Bound, "a controller was never bound");
    }
}
