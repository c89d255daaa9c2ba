/*
 * Checks eye of groll casts along their timeline: what holds at the tap, just before the end and
 * just after it. Keys are stored for the plain and the _P2 names where the client's cast is worked
 * out on the host. Shield, heals and Charge are compared on both devices, with health and defence
 * read from the host. Berserker is different: it changes costs and cooldowns in the caster's
 * controller, so its tests read that controller and check that nothing but payments is sent.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>Eye of groll casts over the network: stats change once, on the host, with the caster's keys; Berserker stays on the caster's device.</summary>
public sealed class NetGrollTimelineTests
{
    [Fact]
    public void A_clients_shield_block_raises_its_defence_on_the_host_for_its_duration_and_takes_back_what_it_added()
    {
        // The label shows the stored 7.9, but defence is a whole number and gains 7, from 10 to
        // 17.
        using var a = new AbilityPair("4,14,15,16,17", g => g.Do(() =>
        {
            foreach (var suffix in new[] { "", "_P2" })
            {
                Prefs.SetFloat("SHIELD_BLOCK_DEF" + suffix, 7.9f);
                Prefs.SetFloat("SHIELD_BLOCK_DURATA" + suffix, 5f);
            }
        }));
        // Both planets start at the same defence, so a block added to the wrong one shows.
        a.SetStats(Own, p => p.NetworkDEF = 10);
        a.SetStats(Partner, p => p.NetworkDEF = 10);
        a.TapSlot(a.Client, 1);
        Assert.Equal("DEF+7.9", a.Client.Do(() => a.Controller(a.Client, Own).Shield_block_txt!.text));
        a.Pair.Step(3);
        Assert.Equal(17, a.ClientPlanetOnHost.DEF);
        Assert.Equal(10, a.Planet(a.Host, Own).DEF);
        // The two copies end apart. After about 4.5 s both show; 0.2 s later the partner's is past
        // its 4.6 s and hidden, while the caster's shield and the defence last until the 5 s are
        // over.
        a.Pair.Advance(4.45f);
        Assert.True(a.Shown(a.Host, Partner, "Shield_block") && a.Shown(a.Client, Own, "Shield_block"));
        a.Pair.Advance(0.2f);
        Assert.False(a.Shown(a.Host, Partner, "Shield_block"), "the partner's device shows the shield past 4.6 s");
        Assert.True(a.Shown(a.Client, Own, "Shield_block"));
        Assert.Equal(17, a.ClientPlanetOnHost.DEF);
        a.Pair.Advance(0.4f);
        Assert.False(a.Shown(a.Client, Own, "Shield_block"));
        Assert.Equal(10, a.ClientPlanetOnHost.DEF);
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnClient.DEF == 10, 2), "the client's copy did not end where the host's did");
    }

    [Theory]
    [InlineData(18, "cura", 30f)]
    [InlineData(3, "Avatar", 150f)]
    public void A_clients_heal_lands_once_on_the_host_and_reaches_the_client(int id, string effect, float heal)
    {
        using var a = new AbilityPair(id + ",14,15,16,17");
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        Assert.True(a.Shown(a.Host, Partner, effect) && a.Shown(a.Client, Own, effect), "the heal does not show on both devices");
        Assert.Equal(Health + heal, a.ClientPlanetOnHost.HP);
        Assert.Equal(Health + heal, a.ClientPlanetOnHost.old_HP);
        // One more second gives a second heal time to land, and the client's copy time to catch
        // up.
        a.Pair.Advance(1f);
        Assert.Equal(Health + heal, a.ClientPlanetOnHost.HP);
        Assert.Equal(Health + heal, a.ClientPlanetOnClient.HP);
        Assert.Equal(Health, a.Planet(a.Host, Own).HP);
    }

    /// <summary>
    /// Each row holds the cut, the costs before and the costs under Berserker. A cut of 4.9 takes
    /// only 4 off, so 30 becomes 26 and 12 becomes 8. A cut of 15 would take 12 to -3, which stops
    /// at 0.
    /// </summary>
    public static TheoryData<float, float[], int[]> BerserkerCuts => new()
    {
        { 4.9f, new[] { 30f, 12f, 30f, 30f, 30f }, new[] { 26, 8, 26, 26, 26 } },
        { 15f, new[] { 30f, 12f, 30f, 30f, 30f }, new[] { 15, 0, 15, 15, 15 } },
    };

    [Theory]
    [MemberData(nameof(BerserkerCuts))]
    public void Berserker_cuts_costs_never_below_0_for_its_duration_on_the_casters_device_only(float cut, float[] costs, int[] cutCosts)
    {
        using var a = new AbilityPair("19,14,15,16,17", g => g.Do(() =>
        {
            Prefs.SetFloat("BER_DURATA", 8f);
            Prefs.SetFloat("BER_ENERGY_INCR", cut);
            // Only the second slot's cost is stored, as 12; it is the one that a large cut pushes
            // below zero.
            Prefs.SetFloat(AbilityScreens.BarRow(PlanetTypes.EyeOfGroll, 14)!.CostKey, costs[1]);
        }));
        var controller = a.Controller(a.Client, Own);
        var sent = a.SentCount;
        a.TapSlot(a.Client, 1);
        Assert.Equal(cutCosts, controller.mana);
        Assert.Equal("8", a.Client.Do(() => controller.berserker_cd!.text));
        Assert.True(a.Client.Do(() => controller.berserker!.ActiveSelf));
        Assert.False(a.Host.Do(() => a.Controller(a.Host, Own).berserker!.ActiveSelf), "Berserker shows on the partner's device");
        // FB 99 9A 74 9A is Cmd_SendEnergy, so the cast may send its payment but no command of its
        // own.
        Assert.All(a.MessagesFrom("client", sent), m => Assert.Contains("FB 99 9A 74 9A", m, StringComparison.Ordinal));
        a.Pair.Step(3);
        // Berserker itself is paid at the full 30, not at the price it has just cut.
        Assert.Equal(Energy - 30, a.ClientPlanetOnHost.ENERGY);
        // It still runs after 7.8 s and a few steps and is over 0.15 s later, just before the 8 s
        // it showed.
        a.Pair.Advance(7.8f);
        Assert.True(a.Client.Do(() => controller.berserker!.ActiveSelf));
        a.Pair.Advance(0.15f);
        Assert.False(a.Client.Do(() => controller.berserker!.ActiveSelf), "Berserker outlasted 7.9 s");
        Assert.Equal(new[] { 30, (int)costs[1], 30, 30, 30 }, controller.mana);
    }

    [Fact]
    public void Berserker_keeps_a_ready_slot_ready_on_its_shorter_cooldown_and_a_counting_one_counting()
    {
        // Slots 2 and 3 get a cooldown of 10 s, which Berserker shortens by 2 to 8.
        using var a = new AbilityPair("19,14,15,16,17", g => g.Do(() =>
        {
            Prefs.SetFloat("BER_DURATA", 8f);
            Prefs.SetFloat("BER_CELE_INCR", 2f);
            foreach (var id in new[] { 14, 15 }) Prefs.SetFloat(AbilityScreens.BarRow(PlanetTypes.EyeOfGroll, id)!.CooldownKey, 10f);
        }));
        var controller = a.Controller(a.Host, Own);
        a.TapSlot(a.Host, 2);
        Assert.True(a.Pair.RunUntil(() => a.Text(a.Host, "Seconds2") == "5.3", 6), "waited for slot 2 at 5.3");
        a.TapSlot(a.Host, 1);
        // Indices start at 0: CD[2] is slot 3, which was never tapped, and CD[1] is slot 2, which
        // is counting. In a ready slot CD and CD_temp are equal, so both have to move to 8, and
        // back to 10 at the end; moving one alone would set the slot counting.
        Assert.Equal((8f, 8f), (controller.CD[2], controller.CD_temp[2]));
        Assert.True(controller.IsReady(2));
        Assert.Equal(8f, controller.CD[1]);
        Assert.False(controller.IsReady(1));
        Assert.True(a.Pair.RunUntil(() => !a.Host.Do(() => controller.berserker!.ActiveSelf), 9), "waited for Berserker's end");
        Assert.Equal((10f, 10f), (controller.CD[2], controller.CD_temp[2]));
        Assert.True(controller.IsReady(2));
    }

    [Fact]
    public void A_respawn_ends_both_copies_of_a_running_charge()
    {
        using var a = new AbilityPair(prepare: g => g.Do(() =>
        {
            Prefs.SetFloat("CHARGE_DURATA", 5f);
            Prefs.SetFloat("CHARGE_DURATA_P2", 5f);
        }));
        a.TapSlot(a.Client, 4);
        a.Pair.Step(5);
        // True if any sign of a charge is left: the shown effect, the enabled component or the
        // planet's flag. A False result therefore needs all three to be off.
        bool Charging(Engine.Hosting.HeadlessGame game, string planet) => game.Do(() =>
            a.Shown(game, planet, "charge") || a.Planet(game, planet).GetComponent<Charge>()!.enabled || a.Planet(game, planet).charge_bool);
        Assert.True(Charging(a.Host, Partner) && Charging(a.Client, Own), "the charge does not run on both devices");
        a.Host.Do(() => a.ClientPlanetOnHost.Restart_Player());
        a.Client.Do(() => a.ClientPlanetOnClient.Restart_Player());
        a.Pair.Step(3);
        Assert.False(Charging(a.Host, Partner), "the host's copy still charges");
        Assert.False(Charging(a.Client, Own), "the client's copy still charges");
        // 6 s is longer than the 5 s charge, so whatever the first cast had still scheduled would
        // have run by now.
        a.Pair.Advance(6f);
        Assert.False(Charging(a.Host, Partner) || Charging(a.Client, Own));
    }
}
