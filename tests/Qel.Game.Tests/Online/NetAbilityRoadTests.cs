/*
 * Plays casts on a connected host and client and checks what each device then holds: energy and
 * health on the host, the effect shown on both, and the exact bytes sent. Each test builds an
 * AbilityPair with a bar, taps a slot, advances both devices together and then reads their state.
 * Planet names are relative to a device, so the client's planet is Own on the client and Partner
 * on the host. SentCount is read just before the step under test, so that the byte comparisons
 * leave out earlier traffic.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.Tests.Abilities;
using static Qel.Game.Tests.Online.AbilityPair;

namespace Qel.Game.Tests.Online;

/// <summary>
/// A cast from the two-player bar over the network: the client pays through the host, its slot counts down, the host
/// relays and both devices play the cast; the bytes on the wire are the fixed ones.
/// </summary>
public sealed class NetAbilityRoadTests
{
    [Fact]
    public void The_messages_keep_their_ids_on_channel_0()
    {
        // The cast to uint lets the ids compare with the hex literals, half of which would be
        // negative as int. A name that occurs twice makes ToDictionary throw, and a missing one
        // fails at the lookup below.
        var ids = Abilities_on.MessageTable.ToDictionary(m => m.Name, m => ((uint)m.Id, m.Channel));
        foreach (var (name, id) in new[]
                 {
                     ("Cmd_Heroic_Strike", 0xABC8BCD4u), ("Rpc_Heroic_Strike", 0x56C8722Au), ("Rpc_Cleave_attack", 0x67943300u),
                     ("Cmd_Buff_HP", 0x98AAA6ABu), ("Rpc_Cura", 0x02B24D34u), ("Cmd_Eviscerate", 0x5BCB9C06u), ("Rpc_MAIN_VOID", 0xB7787D47u),
                     ("Rpc_Bomb", 0x02B1C1B5u), ("Cmd_Obscure_Wave", 0x702C781Cu), ("Cmd_SendEnergy", 0x9A749A99u), ("Cmd_BladestormHeals", 0xC63D2971u),
                 })
            Assert.Equal((id, (byte)0), ids[name]);
        // Adding or removing a message changes these totals, even one that is not in the list
        // above.
        Assert.Equal(64, Abilities_on.MessageTable.Count(m => m.IsCommand));
        Assert.Equal(62, Abilities_on.MessageTable.Count(m => !m.IsCommand));
        Assert.DoesNotContain(Abilities_on.MessageTable, m => m.Name.Contains("Berserker"));
    }

    [Fact]
    public void A_tap_in_the_first_30_s_does_nothing_then_the_bar_holds_ids_13_to_17()
    {
        using var a = new AbilityPair(bind: false);
        a.Pair.Advance(20f);
        // CD_Start is called directly as well as through a tap, so the refusal has to sit behind
        // the input and not in it.
        a.Client.Do(() => a.Controller(a.Client, Own).CD_Start(1));
        a.TapSlot(a.Client, 1);
        Assert.Equal(Energy, a.ClientPlanetOnHost.ENERGY);
        Assert.Empty(a.MessagesFrom("client"));

        // 20 s and 10.5 s make 30.5 s, just past the 30 s mark.
        a.Pair.Advance(10.5f);
        foreach (var game in new[] { a.Host, a.Client })
        {
            var controller = a.Controller(game, Own);
            Assert.Equal(new[] { 13, 14, 15, 16, 17 }, controller.Bar);
            Assert.Equal(new[] { "Spazzata", "Execute", "Lancio_Ascia", "Charge", "DoubleSmash" },
                controller.Bar.Select(id => NetAbilityTable.Find("eye of groll", id)!.Name));
            Assert.True(game.Do(() => controller.skill.All(s => s?.sprite != null)), "a slot has no picture");
            Assert.Equal(new[] { 30, 30, 30, 30, 30 }, controller.mana);
        }
    }

    [Fact]
    public void A_clients_tap_pays_through_the_host_counts_down_and_plays_on_both_devices_with_the_fixed_bytes()
    {
        using var a = new AbilityPair("1,14,15,16,17");
        // X2 gives one pair of hex digits, which matches the frames below as long as the object's
        // id packs into a single byte.
        var obj = a.Client.Do(() => a.Controller(a.Client, Own).NetId).ToString("X2");
        var sent = a.SentCount;
        a.TapSlot(a.Client, 1);
        Assert.Equal("4.9", a.Text(a.Client, "Seconds1"));
        Assert.True(a.Pair.RunUntil(() => a.Text(a.Client, "Seconds1") != "4.9", 1), "waited for the countdown's second step");
        Assert.Equal("4.8", a.Text(a.Client, "Seconds1"));
        // A frame is a two-byte length, a two-byte type, FB with the message id in little-endian
        // order, the object and the arguments. The payment comes first: 99 9A 74 9A is
        // Cmd_SendEnergy (0x9A749A99) and 1E is its 30; its length 7 is 5 bytes of id, 1 of object
        // and 1 of amount. Cmd_Heroic_Strike follows without an argument, hence 6.
        Assert.Equal(new[] { "07 00 05 00 FB 99 9A 74 9A " + obj + " 1E", "06 00 05 00 FB D4 BC C8 AB " + obj }, a.MessagesFrom("client", sent));
        a.Pair.Step(5);
        // The relay is Rpc_Heroic_Strike (0x56C8722A) under type 2, for the same object. The host
        // sends it once, and nothing else.
        Assert.Equal(new[] { "06 00 02 00 FB 2A 72 C8 56 " + obj }, a.MessagesFrom("host", sent));
        Assert.True(a.Shown(a.Host, Partner, "HS"), "the host does not show the client's cast");
        Assert.True(a.Shown(a.Client, Own, "HS"), "the client does not show its own cast");
        Assert.Equal(Energy - 30, a.ClientPlanetOnHost.ENERGY);
        // The client's copy follows the host's value with a delay, so this waits where the host's
        // copy could be asserted at once.
        Assert.True(a.Pair.RunUntil(() => a.ClientPlanetOnClient.ENERGY == Energy - 30, 5), "waited for the client's energy to fall");
        Assert.Equal(Energy, a.Planet(a.Host, Own).ENERGY);
    }

    [Fact]
    public void A_cast_on_the_host_puts_no_command_on_the_wire_and_plays_on_both_devices()
    {
        using var a = new AbilityPair();
        var sent = a.SentCount;
        a.TapSlot(a.Host, 1);
        a.Pair.Step(3);
        Assert.Empty(a.MessagesFrom("client", sent));
        var obj = a.Host.Do(() => a.Controller(a.Host, Own).NetId).ToString("X2");
        Assert.Equal(new[] { "06 00 02 00 FB BD 11 CB F3 " + obj }, a.MessagesFrom("host", sent));
        Assert.True(a.Shown(a.Host, Own, "Spa") && a.Shown(a.Client, Partner, "Spa"), "Spazzata does not show on both devices");
        Assert.Equal(Energy - 30, a.Planet(a.Host, Own).ENERGY);
    }

    [Fact]
    public void A_clients_bladestorm_hit_sends_its_heal_after_the_damage_and_heals_its_planet_once_on_the_host()
    {
        // Both the plain and the _P2 keys get the same values, so host and client cast with equal
        // numbers.
        using var a = new AbilityPair("10,14,15,16,17", g => g.Do(() =>
        {
            Prefs.SetFloat("BS_DURATA", 5f);
            Prefs.SetFloat("BS_DURATA_P2", 5f);
            Prefs.SetFloat("BS_DMG", 120f);
            Prefs.SetFloat("BS_DMG_P2", 120f);
            Prefs.SetFloat("BS_HEAL", 10f);
            Prefs.SetFloat("BS_HEAL_P2", 10f);
        }));
        foreach (var game in new[] { a.Host, a.Client }) game.Do(() => new GameObject("Enemy 1").AddComponent<TestEnemy>());
        var obj = a.Client.Do(() => a.Controller(a.Client, Own).NetId).ToString("X2");
        a.TapSlot(a.Client, 1);
        a.Pair.Step(5);
        Assert.True(a.Shown(a.Host, Partner, "BS"), "the Bladestorm does not show on the host");
        // Counting starts after the cast has reached the host, so its own frames stay out of the
        // comparison.
        var sent = a.SentCount;
        a.Client.Do(() =>
        {
            var hit = a.Controller(a.Client, Own).Effects["BS"]!.GetComponent<AbilityHit>()!;
            // The draw is pinned to its lower bound, which makes the damage the same on each run.
            hit.Draw = (min, _) => min;
            hit.Touch(GameObject.Find("Enemy 1")!, trigger: false);
        });
        a.Pair.Step(5);
        // Bytes 4 to 8 hold the message id; the length test keeps the slice inside short frames.
        // Other traffic is dropped, so the order of the two left is that of damage and heal.
        var frames = a.FramesFrom("client", sent).Where(f => f.Length > 9 && Hex(f[4..9]) is "FB 08 F5 74 60" or "FB 71 29 3D C6").ToList();
        Assert.Equal(2, frames.Count);
        Assert.Equal("05 00 FB 08 F5 74 60", Hex(frames[0][2..9]));
        // 71 29 3D C6 is Cmd_BladestormHeals, and 00 00 40 41 is the float 12, which is 10 % of
        // the 120 damage.
        Assert.Equal("0A 00 05 00 FB 71 29 3D C6 " + obj + " 00 00 40 41", Hex(frames[1]));
        // A heal counted twice would give 24 here.
        Assert.Equal(Health + 12, a.ClientPlanetOnHost.HP);
        Assert.Equal(Health + 12, a.ClientPlanetOnHost.old_HP);
        Assert.Equal(Health, a.Planet(a.Host, Own).HP);
        Assert.Equal("12", a.Client.Do(() => a.Controller(a.Client, Own).Effects["BS"]!.GetComponent<AbilityHit>()!.BS_heal!.text));
    }
}
