/*
 * Tests how synchronised fields travel from host to client: which bytes leave, when they leave,
 * and when change hooks run. Each test connects two peers, writes through the Network properties
 * inside a peer's Do, steps the frames and compares the sent state messages or the client's copy.
 * Clearing peers.Sent first keeps the spawn traffic out of the counts. The last test replays a
 * random run to show that it depends on the seeds alone.
 */
using Qel.Engine.Networking;

namespace Qel.Engine.Tests.Networking;

public sealed class SyncTests
{
    /// <summary>
    /// Type 19 is the state message. Frames from both peers are included, in sending order, as hex.
    /// </summary>
    private static List<string> States(Peers peers) => peers.Sent.Where(f => f.Type == 19).Select(f => f.Hex).ToList();

    [Fact]
    public void Changed_fields_leave_as_mask_then_values_in_bit_order()
    {
        using var peers = NetScenes.Connected();
        var hostCopy = peers.Host.On<ManagerTolm>(3);
        peers.Sent.Clear();
        // Writing 70 twice checks that a repeated value adds nothing: each changed field appears
        // once in the message.
        peers.Host.Do(() => { hostCopy.NetworkHP = 90; hostCopy.NetworkENERGY = 70; hostCopy.NetworkENERGY = 70; });
        peers.Step();
        // Object 3, its first networked component, mask 2^10 + 2^15, HP, ENERGY.
        Assert.Equal(["0A001300" + "0300" + "F97B10" + "0000B442" + "46"], States(peers));
        var clientCopy = peers.Client.On<ManagerTolm>(3);
        Assert.Equal((90f, 70), (clientCopy.HP, clientCopy.ENERGY));

        // Setting a value it already has marks nothing.
        peers.Sent.Clear();
        peers.Host.Do(() => hostCopy.NetworkHP = 90);
        // Longer than the 0.2 second send interval, so a marked change would have left by now.
        peers.Advance(0.5f);
        Assert.Empty(States(peers));
    }

    [Fact]
    public void Several_changes_within_the_send_interval_leave_as_one_delta()
    {
        using var peers = NetScenes.Connected();
        var hostCopy = peers.Host.On<ManagerTolm>(3);
        // This change leaves in the next step and starts the send interval; its message is then
        // cleared so that only later ones count.
        peers.Host.Do(() => hostCopy.NetworkHP = 100);
        peers.Step();
        peers.Sent.Clear();
        for (var i = 0; i < 3; i++)
        {
            peers.Step(3);
            // Gives 90, 80 and 70; only the last may appear in the delta.
            var hp = 90 - 10 * i;
            peers.Host.Do(() => hostCopy.NetworkHP = hp);
        }
        peers.Host.Do(() => hostCopy.NetworkEXP = 12);
        // Nine frames have passed since the first message, still less than the interval.
        Assert.Empty(States(peers));
        peers.Advance(0.2f);
        var delta = Assert.Single(States(peers));
        // The mask holds bits 10 and 25 for HP and EXP, followed by their latest values, 70 and
        // 12.
        Assert.Equal("0F001300" + "0300" + "FB00040002" + "00008C42" + "00004041", delta);
        Assert.Equal((70f, 12f), (peers.Client.On<ManagerTolm>(3).HP, peers.Client.On<ManagerTolm>(3).EXP));

        // The time scale does not stretch the interval.
        peers.Host.Do(() => Time.TimeScale = 0);
        peers.Sent.Clear();
        peers.Host.Do(() => hostCopy.NetworkHP = 1);
        // The delta left partway through the advance above, so part of the next interval has
        // already run and 0.05 seconds completes it. An interval scaled by 0 would never end.
        peers.Advance(0.05f);
        Assert.Single(States(peers));
    }

    [Fact]
    public void A_connection_ready_later_gets_the_full_state_and_hooks_skip_it()
    {
        // Set before the network starts: the client joins afterwards and gets it in the spawn's full state.
        using var peers = NetScenes.Connected(before: p => p.Host.Do(() => p.Host.Find("Main Camera")!.GetComponent<NameTag>()!.NetworkplayerName = "Zed"));
        var hostTag = peers.Host.On<NameTag>(1);
        var clientTag = peers.Client.On<NameTag>(1);
        Assert.Equal("Zed", clientTag.playerName);
        // The spawn filled in the name without calling the hook, while the host's hook did run for
        // its own write.
        Assert.Empty(clientTag.Hooked);
        Assert.Equal(["Zed"], hostTag.Hooked);

        peers.Host.Do(() => peers.Host.On<ManagerTolm>(2).NetworkHP = 55);
        peers.Host.Do(() => hostTag.NetworkplayerName = "Ada");
        peers.Advance(0.3f);
        Assert.Equal(["Zed", "Ada"], hostTag.Hooked);
        Assert.Equal(["Ada"], clientTag.Hooked);
        Assert.Equal(55f, peers.Client.On<ManagerTolm>(2).HP);
    }

    [Fact]
    public void A_client_write_lasts_until_the_host_changes_that_field()
    {
        using var peers = NetScenes.Connected();
        var hostCopy = peers.Host.On<ManagerTolm>(3);
        var clientCopy = peers.Client.On<ManagerTolm>(3);
        var clientTag = peers.Client.On<NameTag>(1);
        peers.Sent.Clear();
        // On a client the setter just stores the value: no hook runs and nothing is sent.
        peers.Client.Do(() => { clientCopy.NetworkHP = 5; clientTag.NetworkplayerName = "local"; });
        Assert.Empty(clientTag.Hooked);
        peers.Host.Do(() => hostCopy.NetworkENERGY = 40);
        peers.Advance(0.5f);
        Assert.DoesNotContain(peers.Sent, f => f.From == "client" && f.Type == 19);
        // The delta carried ENERGY alone, so the client's own HP of 5 was left in place.
        Assert.Equal((5f, 40), (clientCopy.HP, clientCopy.ENERGY));

        peers.Host.Do(() => hostCopy.NetworkHP = 60);
        peers.Advance(0.3f);
        Assert.Equal(60f, clientCopy.HP);
        // The host never wrote the name, so nothing replaced the local one.
        Assert.Equal("local", clientTag.playerName);
    }

    [Fact]
    public void The_same_seeds_give_the_same_two_peer_run_and_class_level_fields_stay_in_their_world()
    {
        static string Run()
        {
            using var peers = NetScenes.Connected(hostSeed: 11, clientSeed: 12);
            peers.Latency(40);
            var hostCopy = peers.Host.On<ManagerTolm>(3);
            var planet = peers.Client.On<Abilities_on>(3);
            for (var i = 0; i < 90; i++)
            {
                // Drawn inside Do, so each peer uses its own world's generator, and with it its
                // own seed.
                peers.Host.Do(() => { if (Rand.Range(0, 4) == 0) hostCopy.NetworkHP = Rand.Range(0, 100); });
                peers.Client.Do(() => { if (Rand.Range(0, 10) == 0) planet.CallCmd_SendEnergy(Rand.Range(0, 50)); });
                peers.Step();
            }
            // Gives the last change time to wait out the send interval and cross the delayed link
            // before the copies are compared.
            peers.Advance(0.5f);
            Assert.Equal(peers.Host.On<ManagerTolm>(3).HP, peers.Client.On<ManagerTolm>(3).HP);
            Assert.Equal(1, peers.Host.Do(() => NameTag.Spawns));
            // If the counter were shared by the process, the host would now read 40.
            peers.Client.Do(() => NameTag.Spawns = 40);
            Assert.Equal(1, peers.Host.Do(() => NameTag.Spawns));
            return string.Join("\n", peers.Sent) + "\n" + string.Join(",", peers.Host.On<Abilities_on>(3).Ran);
        }

        var first = Run();
        // Makes sure the compared text covers at least one command, not just state messages.
        Assert.Contains("Cmd_SendEnergy", first);
        Assert.Equal(first, Run());
    }
}
