/*
 * Runs a host and a client in step and compares what one sends with what the other shows. The bar
 * tests read the recorded Loading calls and both bars' fill, except one that builds a small scene
 * of its own to time a bar alone. The position tests put a planet somewhere on its owner's device,
 * let the periodic sends or a direct command carry it over, and read the partner's copy. Those
 * start from StillPair, because exact positions could not be compared while the planets bounce.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>The two-player level's shared loading bar and the planets' position sync, on two devices.</summary>
public sealed class LoadingAndPositionTests
{
    private static Loading Bar(HeadlessGame g) => g.Component<Loading>();

    /// <summary>The planets' idle bounce stopped, so positions hold still unless sent or moved.</summary>
    private static OnlinePair StillPair()
    {
        var pair = new OnlinePair();
        // Both devices are treated because each holds a copy of both planets, and a bounce left
        // running on either one would shift the positions compared there.
        foreach (var g in new[] { pair.Host, pair.Client })
            g.Do(() => { foreach (var b in GameObject.FindObjectsOfType<Qel.Game.OnlineScriptsDef.player.BounceAnimation>()) b.enabled = false; });
        return pair;
    }

    [Fact]
    public void The_host_sends_its_fill_and_rate_at_1_6_16_and_21_s_and_the_clients_bar_then_runs_with_it()
    {
        using var pair = new OnlinePair();
        var client = Bar(pair.Client);
        Assert.Equal(0f, client.time_reach);
        // Runs past the last expected send at 21 s, so an extra call before 22 s would spoil the
        // count of four.
        Assert.True(pair.RunUntil(() => pair.Peers.Network.Now - pair.PlaySceneAt > 22, maxSeconds: 60), "waited 22 s of the level");

        var sent = SentMessages.Of(pair.Peers.Sent, nameof(Loading), command: false, nameof(Loading.Rpc_Send_Time), "client");
        var after = sent.Select(s => s.Time - pair.PlaySceneAt).ToArray();
        Assert.Equal(4, after.Length);
        // Zip stops at the shorter list, so the count checked above is what guarantees that all
        // four times are compared.
        foreach (var (at, expected) in after.Zip(new[] { 1.0, 6.0, 16.0, 21.0 })) Assert.InRange(at, expected - 0.05, expected + 0.05);
        // Only the host sends: the client has no tap entry towards the host of this call.
        Assert.Empty(SentMessages.Of(pair.Peers.Sent, nameof(Loading), command: false, nameof(Loading.Rpc_Send_Time), "host"));
        var rate = sent[0].Arguments.ReadFloat();
        Assert.InRange(rate, Loading.SlowestRate, Loading.FastestRate);
        var host = Bar(pair.Host);
        // The client's rate was 0 before the level ran, so an equal rate here can only have come
        // with the host's call.
        Assert.Equal(host.time_reach, client.time_reach);
        // The tolerance is two frames of filling at 60 frames a second: at a rate of 0.03 the bars
        // may differ by 0.001.
        Assert.InRange(client.time - host.time, -rate / 30f, rate / 30f);
    }

    [Fact]
    public void A_bar_at_0_03_is_full_after_about_33_s_then_fades_the_level_in_and_hides_its_panel()
    {
        // Filled in by the scene's build callback, so they stay null until Start has loaded the
        // scene.
        Loading? bar = null;
        GameObject? panel = null, fader = null;
        var scene = new EmptyScene("Loading Field", () =>
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas).gameObject;
            panel = UiBuilder.Node("Loading Panel", canvas);
            // At 0.03 a second a full bar takes 1 / 0.03, about 33.3 s, which is where the window
            // of 33.2 to 33.45 s below comes from.
            bar = UiBuilder.Picture("Bar", panel.Transform, null, Vector2.Zero, new Vector2(100, 10)).gameObject
                .AddComponent<Loading>(l => { l.time_reach = 0.03f; l.screenfader = fader; });
        });
        using var game = GameFixture.NewGame(extra: scene).Start("Loading Field");
        // The fader is also active during its opening fade. Waiting until that is over makes its
        // later activity proof that the full bar switched it on.
        game.Advance(6f);
        Assert.False(game.Do(() => fader!.ActiveSelf), "the fader's opening fade is over");
        // Also stops when the panel is already hidden, so a bar that skipped its full frame fails
        // on the checks below instead of running into the time limit.
        Assert.True(game.RunUntil(() => bar!.time >= 1f || !panel!.ActiveSelf, maxSeconds: 40), "waited for a full bar");
        var fullAt = game.Do(() => Time.TimeSinceLevelLoad);
        Assert.InRange(fullAt, 33.2f, 33.45f);
        Assert.True(game.Do(() => panel!.ActiveSelf));
        // The full bar is visible for one frame; the next one hides the panel, starts the fader
        // and sets the fill back to 0.
        game.Step();
        Assert.False(game.Do(() => panel!.ActiveSelf));
        Assert.True(game.Do(() => fader!.ActiveSelf));
        Assert.Equal(0f, bar!.time);
    }

    [Fact]
    public void From_8_s_each_device_sends_its_own_planet_twenty_times_a_second_and_the_other_places_it_at_z_0()
    {
        using var pair = StillPair();
        var start = pair.Peers.Network.Now;
        var clientOwn = pair.On<ManagerTolm>(pair.Client, ManagerTolm.LocalName);
        var hostsCopy = pair.On<ManagerTolm>(pair.Host, ManagerTolm.PartnerName);
        // The z of 7 is there to be lost: the command carries only x and y, and the host's copy
        // must end at z 0.
        pair.Client.Do(() => clientOwn.transform.LocalPosition = new Vector3(10, 20, 7));
        Assert.True(pair.RunUntil(() => pair.Peers.Network.Now - start > 10, maxSeconds: 60), "waited 10 s");

        List<double> Times(bool command, string method, string to) =>
            SentMessages.Of(pair.Peers.Sent, nameof(movimentopc), command, method, to).Select(s => s.Time - start).ToList();
        // The two directions use different calls: the host reaches the client by an Rpc, the
        // client reaches the host by a command.
        var fromHost = Times(false, nameof(movimentopc.RpcHost_Pos_Update), "client");
        var fromClient = Times(true, nameof(movimentopc.CmdClient_Pos_Update), "host");
        foreach (var times in new[] { fromHost, fromClient })
        {
            Assert.InRange(times[0], 7.95, 8.05);
            // Counts one whole second after the sends have begun. Twenty are expected, and one
            // more or less is allowed for a send that falls on the edge of the second.
            Assert.InRange(times.Count(t => t >= 9 && t < 10), 19, 21);
        }
        Assert.Equal(new Vector3(10, 20, 0), pair.Host.Do(() => hostsCopy.transform.LocalPosition));
    }

    /// <summary>
    /// Pairs of the position claimed and the position the host should show. The last two rows
    /// expect (10, 20, 0), the place the planet held before the claim, because the whole claim is
    /// dropped, its valid y of 5 included.
    /// </summary>
    public static IEnumerable<object[]> Claims => new[]
    {
        // Across, the planet's enemy band keeps it nearer the middle still; up and down the play area's edge holds.
        new object[] { new Vector3(100, 2000, 3), new Vector3(100, 480, 0) },
        new object[] { new Vector3(-100, -2000, 0), new Vector3(-100, -480, 0) },
        new object[] { new Vector3(float.NaN, 5, 0), new Vector3(10, 20, 0) },
        new object[] { new Vector3(float.PositiveInfinity, 5, 0), new Vector3(10, 20, 0) },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_received_position_is_kept_on_the_play_area_and_a_non_number_is_ignored(Vector3 claimed, Vector3 placed)
    {
        using var pair = StillPair();
        var clientOwn = pair.On<ManagerTolm>(pair.Client, ManagerTolm.LocalName);
        var hostsCopy = pair.On<ManagerTolm>(pair.Host, ManagerTolm.PartnerName);
        pair.Client.Do(() => clientOwn.transform.LocalPosition = new Vector3(10, 20, 0));
        // Nine seconds pass the 8 s start of the sends, so the host's copy already stands at a
        // known place before the claim is made.
        pair.Advance(9f);
        Assert.Equal(new Vector3(10, 20, 0), pair.Host.Do(() => hostsCopy.transform.LocalPosition));
        // Without this the client's next regular send, a twentieth of a second later at most,
        // would overwrite the claimed position with the real one.
        pair.Client.Do(() => clientOwn.GetComponent<movimentopc>()!.CancelInvoke());
        pair.Client.Do(() => clientOwn.GetComponent<movimentopc>()!.CmdClient_Pos_Update(new Vector2(claimed.X, claimed.Y)));
        pair.Step(3);
        // The play area's edge, or nearer where the planet keeps to the band its enemies cover.
        var reach = pair.Host.Do(() => hostsCopy.GetComponent<EnemyBand>()?.reach) ?? float.PositiveInfinity;
        // Only x is narrowed by the band. With a reach of 60, for example, an expected x of 100
        // becomes 60, while a kept x of 10 stays; without an EnemyBand the reach is infinite and x
        // is left alone.
        Assert.Equal(placed with { X = Math.Clamp(placed.X, -reach, reach) }, pair.Host.Do(() => hostsCopy.transform.LocalPosition));
    }

    [Fact]
    public void A_forged_position_for_the_partners_planet_changes_nothing_and_the_arrow_keys_move_only_the_own_planet()
    {
        using var pair = StillPair();
        var hostOwn = pair.On<ManagerTolm>(pair.Host, ManagerTolm.LocalName);
        var clientsCopy = pair.On<ManagerTolm>(pair.Client, ManagerTolm.PartnerName);
        var clientOwn = pair.On<ManagerTolm>(pair.Client, ManagerTolm.LocalName);
        var before = pair.Host.Do(() => hostOwn.transform.LocalPosition);
        // The client calls the command on its copy of the host's planet, which it does not own, so
        // the host must not carry it out.
        pair.Client.Do(() => clientsCopy.GetComponent<movimentopc>()!.CmdClient_Pos_Update(new Vector2(-100, -100)));
        pair.Step(3);
        Assert.Equal(before, pair.Host.Do(() => hostOwn.transform.LocalPosition));

        // Right and Up held together for 10 frames at speed 2: (+20, +20) on the own planet only.
        pair.Client.Do(() => clientOwn.Speed = 2f);
        var start = pair.Client.Do(() => clientOwn.transform.LocalPosition);
        var partnerStart = pair.Client.Do(() => clientsCopy.transform.LocalPosition);
        pair.Client.Input.Hold(Key.Right);
        pair.Client.Input.Hold(Key.Up);
        pair.Step(10);
        pair.Client.Input.LetGo(Key.Right);
        pair.Client.Input.LetGo(Key.Up);
        // One more frame runs after the keys are let go. The exact comparison below would fail if
        // that frame still moved the planet.
        pair.Step();
        Assert.Equal(start + new Vector3(20, 20, 0), pair.Client.Do(() => clientOwn.transform.LocalPosition));
        Assert.Equal(partnerStart, pair.Client.Do(() => clientsCopy.transform.LocalPosition));
    }

    [Fact]
    public void The_planets_start_apart_and_a_drag_moves_the_own_planet_on_both_screens()
    {
        using var pair = StillPair();
        // Past the planets' start and the loading panel, which takes the taps until it lifts.
        pair.Advance(40f);
        pair.Alive();
        // The host's planet stands left of the spawn point on both screens, the client's right of it.
        float X(HeadlessGame g, string name) => g.Do(() => g.Find(name)!.Transform.LocalPosition.X);
        // The names are relative to the device: the host's planet is LocalName here and
        // PartnerName on the client. The signs therefore swap between the two checks although both
        // screens show the same layout.
        Assert.Equal((-ManagerTolm.SpawnApart, ManagerTolm.SpawnApart), (X(pair.Host, ManagerTolm.LocalName), X(pair.Host, ManagerTolm.PartnerName)));
        Assert.Equal((ManagerTolm.SpawnApart, -ManagerTolm.SpawnApart), (X(pair.Client, ManagerTolm.LocalName), X(pair.Client, ManagerTolm.PartnerName)));

        // A slow drag from the own planet takes it along, as in the levels of one player, and the host sees it there.
        var own = pair.On<ManagerTolm>(pair.Client, ManagerTolm.LocalName);
        pair.Client.Do(() =>
        {
            own.Speed = 0.3f;
            own.GetComponent<Qel.Engine.Physics.CircleCollider2D>()!.enabled = true;
        });
        pair.Step();
        var from = pair.Client.CenterOf(own.gameObject);
        var start = pair.Client.Do(() => own.transform.LocalPosition);
        // The pointer rests on the planet for a frame before the press, so the drag starts from
        // the planet's centre and not from wherever the pointer was.
        pair.Client.Input.MoveTo(from);
        pair.Step();
        pair.Client.Input.Press();
        pair.Step();
        for (var i = 1; i <= 30; i++)
        {
            // Offsets are taken from the starting point, so the pointer ends 60 across and 90 up
            // after 30 frames. The ranges below let the planet lag behind by up to a third, but
            // hardly overshoot.
            pair.Client.Input.MoveTo(from + new Vector2(i * 2, i * 3));
            pair.Step();
        }
        pair.Client.Input.Release();
        pair.Step();
        var moved = pair.Client.Do(() => own.transform.LocalPosition);
        Assert.InRange(moved.X - start.X, 40, 61);
        Assert.InRange(moved.Y - start.Y, 60, 91);
        // At twenty sends a second, 0.3 s holds about six, enough for the final resting position
        // to reach the host and match exactly.
        pair.Advance(0.3f);
        Assert.Equal(moved, pair.Host.Do(() => pair.Host.Find(ManagerTolm.PartnerName)!.Transform.LocalPosition));
    }

    [Fact]
    public void A_client_far_behind_the_hosts_fill_catches_up_steadily_and_then_runs_with_it()
    {
        using var pair = new OnlinePair();
        var (host, client) = (Bar(pair.Host), Bar(pair.Client));
        pair.Advance(2f);
        // The host is 0.5 ahead when its 6 s snapshot leaves.
        pair.Host.Do(() => host.time += 0.5f);
        var last = pair.Client.Do(() => client.time);
        var steepest = 0f;
        for (var f = 0; f < 60 * 10; f++)
        {
            pair.Step();
            var now = pair.Client.Do(() => client.time);
            // Keeps the largest rise seen in a single frame, which is what would reveal a jump
            // straight to the host's fill.
            steepest = Math.Max(steepest, now - last);
            last = now;
        }
        // Never more than its rate and the catch-up rate in a frame, never backwards, and level with the host by now.
        Assert.InRange(steepest, 0f, (Loading.FastestRate + Loading.CatchUpRate) / 60f + 1e-4f);
        Assert.InRange(pair.Client.Do(() => client.time) - pair.Host.Do(() => host.time), -0.005f, 0.005f);
    }
}
