/*
 * Checks corrupted earth and empty void casts whose effect has to run, end or be refused alike on
 * host and client. The tests cover game speed, planet colour, collider and stats, and compare them
 * during the effect and after its end, a respawn or a change of scene. Stats are set and read on
 * the host, and the client's copies are waited for where they matter. The refusal tests call the
 * commands directly, so that the host's own check decides and not the caster's bar.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>Corrupted earth and empty void over the network: one body on every device, stats on the host, and a respawn that undoes the looks.</summary>
public sealed class NetEarthVoidTests
{
    private const string Earth = PlanetTypes.CorruptedEarth, Void = PlanetTypes.EmptyVoid;

    private static Action<HeadlessGame> Keys(params (string Key, object Value)[] keys) => Stored(keys);

    /// <summary>
    /// Runs once with the client and once with the host as caster, since the host takes the keys
    /// for the two from different places.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crit_buff_counts_down_on_both_devices_and_multiplies_its_casters_crit_on_the_host_for_a_tick_less(bool clientCasts)
    {
        using var a = new AbilityPair(prepare: Keys(("CRIT_BUFF_DURATA", 5), ("CRIT_BUFF_PERC", 10)), hostType: Earth, clientType: Earth);
        // The caster's planet is named as the host sees it: Partner for a cast by the client, Own
        // for one by the host.
        var (caster, casterOnHost, other) = clientCasts ? (a.Client, Partner, Own) : (a.Host, Own, Partner);
        a.SetStats(casterOnHost, p => p.NetworkCrit = 5);
        // What the caster's device stores for itself is its own business: the host reads its copies of a client's keys.
        if (clientCasts) a.Client.Do(() => Prefs.SetInt("CRIT_BUFF_PERC", 100));
        a.TapSlot(caster, 5);
        a.Pair.Step(3);
        foreach (var game in new[] { a.Host, a.Client })
            Assert.Equal("5", game.Do(() => GameObject.Find("Icone")!.Transform.GetChild(10).GetChild(0).GameObject.GetComponent<Text>()!.text));
        var planet = a.Planet(a.Host, casterOnHost);
        // Crit 5 with ten times itself added is 55. Had the host used the client's 100, it would
        // be 505.
        Assert.Equal(55f, planet.Crit);
        var onClient = a.Planet(a.Client, clientCasts ? Own : Partner);
        Assert.True(a.Pair.RunUntil(() => onClient.Crit == 55f, 2), "the client's copy never showed the buff");
        // The multiplied crit holds for about 4.7 s and is gone 0.2 s later, before the 5 s on the
        // icon are over.
        a.Pair.Advance(4.7f);
        Assert.Equal(55f, planet.Crit);
        a.Pair.Advance(0.2f);
        Assert.Equal(5f, planet.Crit);
        Assert.Equal(0f, a.Planet(a.Host, other).Crit);
    }

    [Fact]
    public void Two_overlapping_time_collapses_keep_both_devices_at_half_speed_until_the_later_ends()
    {
        // The 3 s are counted in slowed game time, so at half speed one collapse lasts 6 real
        // seconds.
        using var a = new AbilityPair("10,14,15,16,17", Keys(("TIME_C_DURATA", 3)), hostType: Earth, clientType: Earth);
        float Scale(HeadlessGame g) => g.Do(() => Time.TimeScale);
        a.TapSlot(a.Host, 1);
        a.Pair.Advance(1f);
        a.TapSlot(a.Client, 1);
        a.Pair.Step(3);
        Assert.Equal((0.5f, 0.5f), (Scale(a.Host), Scale(a.Client)));
        // The host's own collapse ends 6 real seconds in; the client's keeps both slow a second longer.
        a.Pair.Advance(5.3f);
        Assert.Equal((0.5f, 0.5f), (Scale(a.Host), Scale(a.Client)));
        // The client cast about 1 s after the host, so its collapse ends near 7 s. A little over
        // 6.3 s have passed, and 1.5 s more cover that end.
        Assert.True(a.Pair.RunUntil(() => Scale(a.Host) == 1f && Scale(a.Client) == 1f, 1.5f), "waited for normal speed after the later end");
    }

    [Fact]
    public void Teleportal_without_a_shown_portal_costs_nothing_on_the_clients_device_nor_on_the_host()
    {
        using var a = new AbilityPair(hostType: Void, clientType: Void);
        var controller = a.Controller(a.Client, Own);
        var sent = a.SentCount;
        a.TapSlot(a.Client, 4);
        // Slots are tapped by number from 1 but indexed from 0, so slot 4 is index 3. A slot that
        // is still ready means the tap started no cooldown.
        Assert.True(controller.IsReady(3));
        Assert.Empty(a.MessagesFrom("client", sent));
        // These calls go round the tap that just refused, in the order of a real cast: payment,
        // then command. The host has to turn the cast down itself and leave the energy full.
        a.Client.Do(() =>
        {
            controller.Call("Cmd_SendEnergy", 30);
            controller.Call("Cmd_Teleportal");
        });
        a.Pair.Step(5);
        Assert.Equal(Energy, a.ClientPlanetOnHost.ENERGY);
        Assert.Equal(0, a.Controller(a.Host, Partner).Relayed);
    }

    /// <summary>
    /// Each row breaks another rule: an ability of the right type that is not on the bar, a Garrote
    /// from an empty void planet, and an ability of another planet type.
    /// </summary>
    public static TheoryData<string, string, string> OffTheirBar => new()
    {
        { "corrupted earth's Time Collapse off the bar", Earth, "Cmd_Time_Collapse" },
        { "an empty void Garrote", Void, "Cmd_Garrote" },
        { "an eye of groll ability from an empty void planet", Void, "Cmd_Spazzata" },
    };

    [Theory]
    [MemberData(nameof(OffTheirBar))]
    public void The_host_relays_no_cast_its_caster_cannot_make(string why, string type, string command)
    {
        // Time Collapse is id 10, which this bar leaves out.
        using var a = new AbilityPair("13,14,15,16,20", hostType: type, clientType: type);
        var controller = a.Controller(a.Client, Own);
        a.Client.Do(() =>
        {
            controller.Call("Cmd_SendEnergy", 30);
            controller.Call(command);
        });
        a.Pair.Step(5);
        // Relayed is the host's count for the client's controller; 0 means no device was told to
        // play the cast.
        Assert.True(a.Controller(a.Host, Partner).Relayed == 0, why);
        Assert.Equal(Energy, a.ClientPlanetOnHost.ENERGY);
    }

    [Fact]
    public void Main_void_scales_health_on_the_host_and_gives_back_exactly_what_it_found()
    {
        // Health 100 and maximum 200 are multiplied by 1.5 to 150 and 300, while defence gets a
        // flat 5 on top of its 10.
        using var a = new AbilityPair(prepare: Keys(("MAIN_V_DURATA", 5), ("MAIN_V_DEF", 5), ("MAIN_V_HP", 1.5f)), hostType: Void, clientType: Void);
        a.SetStats(Partner, p =>
        {
            p.NetworkHP_MAX = 200;
            p.NetworkDEF = 10;
        });
        a.TapSlot(a.Client, 5);
        a.Pair.Step(3);
        var host = a.ClientPlanetOnHost;
        Assert.Equal((150f, 300f, 15), (host.HP, host.HP_MAX, host.DEF));
        foreach (var (game, name) in new[] { (a.Host, Partner), (a.Client, Own) })
            Assert.Equal(OnlineScriptsDef.abilities_local.Abilities.VoidForm, game.Do(() => a.Planet(game, name).GetComponent<Image>()!.color));
        a.Pair.Advance(5.2f);
        Assert.Equal((100f, 200f, 10), (host.HP, host.HP_MAX, host.DEF));
        // The colour is only checked to differ from the form's, not to equal the one before the
        // cast.
        foreach (var (game, name) in new[] { (a.Host, Partner), (a.Client, Own) })
            Assert.NotEqual(OnlineScriptsDef.abilities_local.Abilities.VoidForm, game.Do(() => a.Planet(game, name).GetComponent<Image>()!.color));
    }

    /// <summary>Health at the cast, the factor, health just before the end; then during and after: health, maximum, and the damage mark after.</summary>
    public static TheoryData<string, float, float, float, (float, float), (float, float, float)> MainVoidForms => new()
    {
        { "a fraction that does not round back", 250f, 1.2f, 300f, (300f, 300f), (250f, 250f, 250f) },
        { "health lost during the form", 100f, 1.5f, 119f, (150f, 300f), (79f, 200f, 79f) },
        { "a factor of 0", 100f, 0f, 100f, (100f, 200f), (100f, 200f, 100f) },
    };

    /// <summary>
    /// The maximum returns to the value found at the cast: 250 times 1.2 is 300, and the end must
    /// give exactly 250 again with no rounding left over. Health is scaled back from what is left:
    /// 119 divided by 1.5 is 79.3, which is cut to 79, and the damage mark follows it. A factor of
    /// 0 can be neither applied nor divided out, so health and maximum stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(MainVoidForms))]
    public void Main_void_gives_back_the_maximum_it_found_exactly_and_a_factor_of_0_changes_no_health(string why, float health, float factor, float before,
        (float Health, float Max) during, (float Health, float Max, float Mark) after)
    {
        using var a = new AbilityPair(prepare: Keys(("MAIN_V_DURATA", 5), ("MAIN_V_HP", factor)), hostType: Void, clientType: Void);
        // The first row starts at full health, 250 of 250; the others start at 100 of 200.
        var max = health == 250f ? 250f : 200f;
        a.SetStats(Own, p =>
        {
            p.NetworkHP_MAX = max;
            p.NetworkHP = health;
            p.Networkold_HP = health;
        });
        a.TapSlot(a.Host, 5);
        a.Pair.Step(3);
        var planet = a.Planet(a.Host, Own);
        Assert.True(during == (planet.HP, planet.HP_MAX), why);
        // Writes health and its mark together just before the end, as the state that the end has
        // to scale back.
        a.Host.Do(() =>
        {
            planet.NetworkHP = before;
            planet.Networkold_HP = before;
        });
        a.Pair.Advance(5.2f);
        Assert.True(after == (planet.HP, planet.HP_MAX, planet.old_HP), $"{why}: {(planet.HP, planet.HP_MAX, planet.old_HP)}");
    }

    [Fact]
    public void Leaving_the_level_mid_time_collapse_gives_both_devices_normal_speed()
    {
        // A duration of 10 keeps the collapse running through the steps before the scene change.
        using var a = new AbilityPair("10,14,15,16,17", Keys(("TIME_C_DURATA", 10)), hostType: Earth, clientType: Earth);
        a.TapSlot(a.Client, 1);
        a.Pair.Step(3);
        Assert.Equal((0.5f, 0.5f), (a.Host.Do(() => Time.TimeScale), a.Client.Do(() => Time.TimeScale)));
        // The host changes the scene for both devices. The speed belongs to the device and not to
        // the level, so it would stay at half if leaving did not reset it.
        a.Host.Do(() => Engine.Networking.NetSession.Current.ServerChangeScene(Support.OnlinePair.StartScene));
        Assert.True(a.Pair.RunUntil(() => a.Host.ActiveScene == Support.OnlinePair.StartScene && a.Client.ActiveScene == Support.OnlinePair.StartScene, 60),
            "waited for both devices to leave the level");
        Assert.Equal((1f, 1f), (a.Host.Do(() => Time.TimeScale), a.Client.Do(() => Time.TimeScale)));
    }

    [Fact]
    public void A_respawn_mid_time_collapse_and_intangible_gives_back_normal_speed_and_a_solid_planet_on_both_devices()
    {
        using var a = new AbilityPair("10,11,15,16,17", Keys(("TIME_C_DURATA", 10), ("INTANGIBLE_DURATA", 10f)), hostType: Earth, clientType: Earth);
        // The colour is kept from before the casts, because Intangible's look has to be undone to
        // exactly this one.
        var found = a.Client.Do(() => a.ClientPlanetOnClient.GetComponent<Image>()!.color);
        a.TapSlot(a.Client, 1);
        a.TapSlot(a.Client, 2);
        a.Pair.Step(3);
        // An intangible planet is one whose collider is a trigger, so it no longer blocks bodies.
        bool Intangible(HeadlessGame g, string n) => g.Do(() => a.Planet(g, n).GetComponent<CircleCollider2D>()!.isTrigger);
        Assert.True(Intangible(a.Host, Partner) && Intangible(a.Client, Own), "Intangible does not run on both devices");
        Assert.Equal(0.5f, a.Host.Do(() => Time.TimeScale));
        // Restart_Player is called on each device, since each runs its own copy of the effects.
        // Both durations are 10 s, so two steps later the respawn alone can have ended them.
        a.Host.Do(() => a.ClientPlanetOnHost.Restart_Player());
        a.Client.Do(() => a.ClientPlanetOnClient.Restart_Player());
        a.Pair.Step(2);
        foreach (var (game, name) in new[] { (a.Host, Partner), (a.Client, Own) })
        {
            Assert.Equal(1f, game.Do(() => Time.TimeScale));
            Assert.False(Intangible(game, name), "the planet stayed a trigger");
        }
        Assert.Equal(found, a.Client.Do(() => a.ClientPlanetOnClient.GetComponent<Image>()!.color));
    }
}
