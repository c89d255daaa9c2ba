/*
 * Tests that the host judges casts, payments and heals by its own state and not by what the client
 * claims. The client's commands are called on its controller directly, past the bar's checks, and
 * the pair is stepped so the host can answer. Results are then read on the host: the energy or
 * health of its copy of the client's planet, the controller's Relayed count and the effects shown.
 * Refused claims must leave these as they were, while the accepted ones show where the limits lie.
 */
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.Tests.Abilities;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>What a modified client may send the host, and what the host makes of it: a forged claim changes nothing.</summary>
public sealed class NetAbilityHostCheckTests
{
    /// <summary>
    /// Counts casts of the client's planet, as the host's controller for it has passed them on.
    /// </summary>
    private static int Relayed(AbilityPair a) => a.Controller(a.Host, Partner).Relayed;

    /// <summary>
    /// Calls the messages in the order given within one Do, so a payment goes ahead of its cast,
    /// then steps so the host can handle them. The argument's type picks the overload; null, or any
    /// type but int and float, sends the bare command.
    /// </summary>
    private static void Send(AbilityPair a, params (string Message, object? Argument)[] messages)
    {
        var own = a.Controller(a.Client, Own);
        a.Client.Do(() =>
        {
            foreach (var (message, argument) in messages)
                switch (argument)
                {
                    case int i: own.Call(message, i); break;
                    case float f: own.Call(message, f); break;
                    default: own.Call(message); break;
                }
        });
        a.Pair.Step(5);
    }

    /// <summary>
    /// Each row holds a label, the energy the client's planet starts with, and the forgery. That
    /// energy is also the expected result, since nothing may be charged: the first row starts at 30
    /// and claims to pay 50.
    /// </summary>
    public static TheoryData<string, int, Action<AbilityPair>> ForgedCasts => new()
    {
        { "a payment over the caster's energy", 30, a => Send(a, ("Cmd_SendEnergy", 50), ("Cmd_Spazzata", null)) },
        { "a negative payment", Energy, a => Send(a, ("Cmd_SendEnergy", -5), ("Cmd_Spazzata", null)) },
        { "no payment", Energy, a => Send(a, ("Cmd_Spazzata", null)) },
        { "less than the cost", Energy, a => Send(a, ("Cmd_SendEnergy", 10), ("Cmd_Spazzata", null)) },
        { "another type's ability on the bar's id", Energy, a => Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Eviscerate", null)) },
        { "an ability off the bar", Energy, a => Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Heroic_Strike", null)) },
        { "a dead caster", Energy, a =>
        {
            a.Host.Do(() => a.Planet(a.Host, Partner).isAlive = false);
            Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Spazzata", null));
        } },
        { "a command for the other planet", Energy, a =>
        {
            // Send speaks only through the client's own controller, so this case calls the one for
            // the host's planet itself.
            a.Client.Do(() =>
            {
                var other = a.Controller(a.Client, Partner);
                other.Call("Cmd_SendEnergy", 30);
                other.Call("Cmd_Spazzata");
            });
            a.Pair.Step(5);
        } },
    };

    [Theory]
    [MemberData(nameof(ForgedCasts))]
    public void A_forged_cast_is_neither_charged_nor_relayed(string why, int energy, Action<AbilityPair> forge)
    {
        using var a = new AbilityPair();
        a.SetStats(Partner, p => p.NetworkENERGY = energy);
        forge(a);
        // The label is passed as the message so that a failure names the forgery.
        Assert.True(energy == a.ClientPlanetOnHost.ENERGY, why);
        Assert.Equal(0, Relayed(a));
        // The host's own planet is checked too, because a command aimed at it must not start an
        // effect there.
        Assert.False(a.Shown(a.Host, Partner, "Spa") || a.Shown(a.Host, Partner, "HS") || a.Shown(a.Host, Own, "Spa"), why);
        Assert.Equal(Energy, a.Planet(a.Host, Own).ENERGY);
    }

    [Fact]
    public void A_recast_within_the_cooldown_is_refused_until_the_hosts_clock_allows_it()
    {
        using var a = new AbilityPair();
        Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Spazzata", null));
        Assert.Equal(1, Relayed(a));
        Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Spazzata", null));
        Assert.Equal(1, Relayed(a));
        // Two casts were sent but only one was paid for: a refused recast costs nothing.
        Assert.Equal(Energy - 30, a.ClientPlanetOnHost.ENERGY);
        // Ready on the client 0.2 s early; the host allows 0.3 s.
        a.Pair.Advance(Cooldown - 0.35f);
        // The wait is 0.35 s short of the cooldown, and the steps taken inside the Sends make up
        // the last 0.05 s needed to come within the host's allowance.
        Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Spazzata", null));
        Assert.Equal(2, Relayed(a));
        Assert.Equal(Energy - 60, a.ClientPlanetOnHost.ENERGY);
    }

    [Fact]
    public void A_clients_shout_goes_out_as_the_clients_and_the_host_reads_the_casters_keys()
    {
        // The plain and the _P2 key hold different amounts, 7 and 50, so the health gained tells
        // which of them the host read for the client's shout.
        using var a = new AbilityPair("8,14,15,16,17", g => g.Do(() =>
        {
            Prefs.SetFloat("BUFFHP_HP", 7f);
            Prefs.SetFloat("BUFFHP_HP_P2", 50f);
            Prefs.SetFloat("BUFFHP_DURATA", 3f);
            Prefs.SetFloat("BUFFHP_DURATA_P2", 3f);
        }));
        var baseHealth = a.Host.Do(() => (a.Planet(a.Host, Own).HP_no_race, a.ClientPlanetOnHost.HP_no_race));
        // Marks the place in the traffic, so that only messages sent after the shout are searched.
        var sent = a.SentCount;
        Send(a, ("Cmd_SendEnergy", 30), ("Cmd_Buff_HP", 1));
        var rpc = Assert.Single(a.MessagesFrom("host", sent));
        Assert.StartsWith("07 00 02 00 FB 81 94 9A 95", rpc);
        Assert.EndsWith(" 00", rpc);
        // Both planets gain 50, the caster's _P2 value; a gain of 7 would mean the host had used
        // the plain key.
        Assert.Equal(baseHealth.Item1 + 50, a.Planet(a.Host, Own).HP_no_race);
        Assert.Equal(baseHealth.Item2 + 50, a.ClientPlanetOnHost.HP_no_race);
    }

    /// <summary>
    /// Each row gives the heal claimed, whether a hit is reported first, and the health gained. A
    /// claim of 17 is taken whole, while 18 is refused outright and not cut down to 17.
    /// </summary>
    public static TheoryData<string, float, bool, float> Heals => new()
    {
        { "the bound", 17f, true, 17f },
        { "not a number", float.NaN, true, 0f },
        { "negative", -1f, true, 0f },
        { "over the bound", 18f, true, 0f },
        { "without a hit", 12f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Heals))]
    public void A_bladestorm_heal_is_taken_only_once_per_accepted_hit_finite_and_within_its_bound(string why, float heal, bool hit, float healed)
    {
        using var a = new AbilityPair("10,14,15,16,17", g => g.Do(() =>
        {
            foreach (var suffix in new[] { "", "_P2" })
            {
                Prefs.SetFloat("BS_DURATA" + suffix, 5f);
                Prefs.SetFloat("BS_DMG" + suffix, 120f);
                Prefs.SetFloat("BS_HEAL" + suffix, 10f);
            }
        }));
        // The enemy exists under the same name on both devices, because the hit is reported by
        // name.
        foreach (var game in new[] { a.Host, a.Client }) game.Do(() => new GameObject("Enemy 1").AddComponent<TestEnemy>());
        // Bladestorm is cast first, and its 5 s must still be running when the hit and the heal
        // arrive.
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        if (hit)
        {
            a.Client.Do(() => a.Planet(a.Client, Own).GetComponent<SendDamage>()!.CallCmd_SendDamageTaken(10f, "Enemy 1"));
            a.Pair.Step(5);
        }
        Send(a, ("Cmd_BladestormHeals", heal));
        // An exact comparison also catches a NaN that slipped through, since health turned into
        // NaN equals nothing.
        Assert.True(Health + healed == a.ClientPlanetOnHost.HP, why);
        // The same hit never heals twice.
        Send(a, ("Cmd_BladestormHeals", 5f));
        // A claim of 5 is well within the bound, so only the spent hit can rule it out. In the
        // rows where the first claim was refused this must also gain nothing, so a bad claim uses
        // up its hit as well.
        Assert.True(Health + healed == a.ClientPlanetOnHost.HP, why);
        Assert.Equal(Health, a.Planet(a.Host, Own).HP);
    }
}
