/*
 * Checks abilities of corrupted earth and empty void that change energy, health, strength, dodge,
 * defence or combo points. Each test stores the ability's keys, sets the planets' stats, casts
 * from a slot and compares the host's values shortly after the cast and, for timed effects, around
 * the end. Popups are read on both devices, because the gain belongs to the host while its text
 * belongs to the caster. Start values are often picked so that a fraction, a wrong base or a
 * second gain would change the result.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>The gains and counts of corrupted earth and empty void over the network: made on the host, shown to the caster, counted on each device.</summary>
public sealed class NetEarthVoidGainTests
{
    private const string Earth = PlanetTypes.CorruptedEarth, Void = PlanetTypes.EmptyVoid;

    /// <summary>The stored stats, and the abilities <paramref name="free"/> made to cost nothing.</summary>
    private static Action<HeadlessGame> Keys(int[] free, params (string Key, object Value)[] keys) =>
        Stored(keys.Concat(free.Select(id => (AbilityScreens.BarRow(Earth, id)!.CostKey, (object)0))).ToArray());

    /// <summary>
    /// A null parent or a first child without a Text reads as an empty string; a parent that exists
    /// must have at least one child.
    /// </summary>
    private static string ChildText(HeadlessGame g, GameObject? parent) =>
        g.Do(() => parent?.Transform.GetChild(0).GameObject.GetComponent<Text>()?.text ?? "");

    [Fact]
    public void A_clients_buff_energy_doubles_both_planets_on_the_host_and_takes_back_each_amount()
    {
        // Ability 23 is made free, so the energy compared below holds no price.
        using var a = new AbilityPair("23,14,15,16,17", Keys(new[] { 23 }, ("BUFF_ENERGY_DURATA", 10)), hostType: Earth, clientType: Earth);
        // The client's planet gets 80 while the host's keeps 100. With different amounts, taking
        // one planet's gain back from both would show at the end.
        a.SetStats(Partner, p =>
        {
            p.NetworkENERGY_MAX = 80;
            p.NetworkENERGY = 80;
        });
        a.TapSlot(a.Client, 1);
        a.Pair.Step(3);
        var (host, client) = (a.Planet(a.Host, Own), a.ClientPlanetOnHost);
        Assert.Equal((200, 200, 160, 160), (host.ENERGY_MAX, host.ENERGY, client.ENERGY_MAX, client.ENERGY));
        foreach (var game in new[] { a.Host, a.Client })
            Assert.Equal("10", ChildText(game, game.Find("Icone")!.Transform.GetChild(11).GameObject));
        // The buff is still on after 9.7 s and a few steps, and gone 0.3 s later.
        a.Pair.Advance(9.7f);
        Assert.Equal(200, host.ENERGY_MAX);
        a.Pair.Advance(0.3f);
        Assert.Equal((100, 80), (host.ENERGY_MAX, client.ENERGY_MAX));
        Assert.Equal((100, 80), (host.ENERGY, client.ENERGY));
    }

    [Fact]
    public void Sprints_gains_land_on_the_host_and_its_popups_show_on_the_casters_device_only()
    {
        // The 10 energy arrives in gains of 2: the first comes with the cast (50 to 52), and four
        // more within the next 4.2 s make 60.
        using var a = new AbilityPair("22,14,15,16,17", Keys(new[] { 22 }, ("SPRINT_ENERGY_REG", 10)), hostType: Earth, clientType: Earth);
        a.SetStats(Partner, p => p.NetworkENERGY = 50);
        a.TapSlot(a.Client, 1);
        a.Pair.Step(2);
        var onClient = a.Controller(a.Client, Own).Effects["sprint"]!;
        var onHost = a.Controller(a.Host, Partner).Effects["sprint"]!;
        Assert.Equal("+2", ChildText(a.Client, onClient));
        // The host runs its own copy of the effect and makes the gain, yet its popup stays empty
        // because it is not the caster's device.
        Assert.Equal("", ChildText(a.Host, onHost));
        Assert.Equal(52, a.ClientPlanetOnHost.ENERGY);
        a.Pair.Advance(4.2f);
        Assert.Equal(60, a.ClientPlanetOnHost.ENERGY);
        Assert.Equal(Energy, a.Planet(a.Host, Own).ENERGY);
    }

    [Fact]
    public void Quantum_regens_four_gains_land_at_the_cast_and_their_popup_on_the_caster_054_s_later()
    {
        // 30 % of the 150 maximum is 45, but the gains are whole numbers: four times 11 makes 44.
        // Starting from 0 energy leaves the sum of the gains as the value read.
        using var a = new AbilityPair("12,14,15,16,17", Keys(Array.Empty<int>(), ("QUANTUM_R_REG_MANA", 30)), hostType: Void, clientType: Void);
        a.SetStats(Partner, p =>
        {
            p.NetworkENERGY_MAX = 150;
            p.NetworkENERGY = 0;
        });
        a.TapSlot(a.Client, 1);
        a.Pair.Step(2);
        Assert.Equal(44, a.ClientPlanetOnHost.ENERGY);
        // 0.6 s passes the popup's 0.54 s delay; the energy was already complete before it and
        // must not rise again with it.
        a.Pair.Advance(0.6f);
        Assert.Equal("+11", a.Client.Do(() => a.ClientPlanetOnClient.manaUP!.text));
        Assert.Equal("", a.Host.Do(() => a.ClientPlanetOnHost.manaUP!.text));
        Assert.Equal(44, a.ClientPlanetOnHost.ENERGY);
    }

    [Fact]
    public void Each_device_counts_each_planets_combo_points_up_to_5_and_a_spender_empties_them()
    {
        // The abilities in slots 1 to 4 are free, so seven casts cannot run out of energy. Evasion
        // lasts 1 s and is over before the next round.
        using var a = new AbilityPair(prepare: Keys(new[] { 13, 14, 15, 16 }, ("EVASION_DURATA", 1)), hostType: Earth, clientType: Earth);
        int Count(HeadlessGame g, string n) => g.Do(() => a.Planet(g, n).GetComponent<combo_points>()!.c_p);
        // Two rounds of three casts are six, one more than the cap of 5. The wait lets the slots
        // cool down before they are tapped again.
        for (var round = 0; round < 2; round++)
        {
            foreach (var slot in new[] { 2, 3, 4 }) a.TapSlot(a.Client, slot);
            a.Pair.Advance(Cooldown + 1.5f);
        }
        // Both counts are read because each device keeps its own; the host's own planet has to
        // stay at 0 beside them.
        Assert.Equal((5, 5), (Count(a.Host, Partner), Count(a.Client, Own)));
        Assert.Equal(0, Count(a.Host, Own));
        Assert.Equal("5", ChildText(a.Client, a.Client.Find("Icone")!.Transform.GetChild(combo_points.DisplayChild).GameObject));
        a.TapSlot(a.Client, 1);
        a.Pair.Advance(2f);
        Assert.Equal((0, 0), (Count(a.Host, Partner), Count(a.Client, Own)));
    }

    [Fact]
    public void Soulstorm_pays_its_health_share_once_and_lends_its_strength_for_a_tick_less_than_its_icon()
    {
        // Health 155 and strength 33 give shares with a fraction: 15.5 is cut to 15 and leaves
        // 140, and 16.5 is cut to 16 and makes 49.
        using var a = new AbilityPair("1,14,15,16,17", Keys(Array.Empty<int>(), ("SOULSTORM_HP", 10), ("SOULSTORM_STR", 50), ("SOULSTORM_DURATA", 5f)),
            hostType: Void, clientType: Void);
        a.SetStats(Partner, p =>
        {
            p.NetworkHP = 155;
            p.Networkold_HP = 155;
            p.NetworkSTR = 33;
        });
        a.TapSlot(a.Client, 1);
        a.Pair.Step(3);
        var planet = a.ClientPlanetOnHost;
        Assert.Equal((140f, 49), (planet.HP, planet.STR));
        Assert.Equal("5", ChildText(a.Host, a.Host.Find("Icone")!.Transform.GetChild(12).GameObject));
        // Strength is still lent after about 4.7 s and back before the icon's 5 s are over. Health
        // stays at 140, since the price is neither returned nor taken again.
        a.Pair.Advance(4.7f);
        Assert.Equal(49, planet.STR);
        a.Pair.Advance(0.2f);
        Assert.Equal((140f, 33), (planet.HP, planet.STR));
    }

    [Fact]
    public void Dark_regeneration_heals_and_empties_the_energy_on_the_host_with_its_popup_on_the_casters_device()
    {
        // The heal is 10 % of the maximum, which is set to 250, so it is 25 whatever the current
        // health is.
        using var a = new AbilityPair("4,14,15,16,17", Keys(Array.Empty<int>(), ("DARK_REG_HP", 10)), hostType: Void, clientType: Void);
        a.SetStats(Partner, p => p.NetworkHP_MAX = 250);
        a.TapSlot(a.Client, 1);
        a.Pair.Step(2);
        Assert.Equal((Health + 25, 0), (a.ClientPlanetOnHost.HP, a.ClientPlanetOnHost.ENERGY));
        Assert.Equal("+25", a.Client.Do(() => a.ClientPlanetOnClient.Heal_ME!.text));
        Assert.Equal("", a.Host.Do(() => a.ClientPlanetOnHost.Heal_ME!.text));
    }

    /// <summary>
    /// Each row holds a name for the failure text, the ability id, its keys, the stat to read, and
    /// that stat during and after the buff. Results are whole: dodge 7 with 20 % more is 8.4 and
    /// reads 8, and defence 3 with half of it added is 4.5 and reads 4. Combined strategy adds ten
    /// times strength 4 to dodge 7, which makes 47.
    /// </summary>
    public static TheoryData<string, int, (string, object)[], Func<OnlineScriptsDef.planet.ManagerTolm, float>, float, float> StatBuffs => new()
    {
        { "resizing", 7, new (string, object)[] { ("RESIZING_DURATA", 2f), ("RESIZING_PERCENTUALE", 20) }, p => p.DODGE, 8f, 7f },
        { "evasion", 16, new (string, object)[] { ("EVASION_DURATA", 2f), ("EVASION_DEF_MULTI", 0.5f) }, p => p.DEF, 4f, 3f },
        // Strength rises meanwhile; the end takes back the 40 it added, not ten times the new strength.
        { "combined strategy", 9, new (string, object)[] { ("COMBINED_STR_DURATA", 2f) }, p => p.DODGE, 47f, 7f },
    };

    [Theory]
    [MemberData(nameof(StatBuffs))]
    public void A_clients_buff_changes_its_stat_on_the_host_only_and_takes_back_what_it_added(string why, int id, (string, object)[] keys,
        Func<OnlineScriptsDef.planet.ManagerTolm, float> stat, float during, float after)
    {
        using var a = new AbilityPair(id + ",14,15,16,17", Keys(new[] { id }, keys), hostType: Earth, clientType: Earth);
        a.SetStats(Partner, p =>
        {
            p.NetworkDODGE = 7;
            p.NetworkDEF = 3;
            p.NetworkSTR = 4;
        });
        a.TapSlot(a.Client, 1);
        a.Pair.Step(3);
        var planet = a.ClientPlanetOnHost;
        Assert.True(during == stat(planet), $"{why}: {stat(planet)} during");
        // Strength changes while the buff runs, so an end that worked the amount out anew would
        // take 50 from 47 and leave -3 instead of 7.
        a.Host.Do(() => a.ClientPlanetOnHost.NetworkSTR = 5);
        a.Pair.Advance(2.2f);
        Assert.True(after == stat(planet), $"{why}: {stat(planet)} after");
    }

    [Fact]
    public void Only_the_casters_device_marks_enemies_with_rapture()
    {
        // The host casts here, so the client holds the partner's copy. The effect shows on both
        // devices; the marks flag is what tells the caster's copy from the other.
        using var a = new AbilityPair("18,14,15,16,17", hostType: Earth, clientType: Earth);
        a.TapSlot(a.Host, 1);
        a.Pair.Step(3);
        bool Marks(HeadlessGame g, string n) => g.Do(() => a.Controller(g, n).Effects["rapture"]!.GetComponent<Rapture>()!.marks);
        Assert.True(a.Shown(a.Client, Partner, "rapture"), "the partner's Rapture does not show");
        Assert.True(Marks(a.Host, Own));
        Assert.False(Marks(a.Client, Partner), "the partner's Rapture marks here too, so its hit would land twice");
    }
}
