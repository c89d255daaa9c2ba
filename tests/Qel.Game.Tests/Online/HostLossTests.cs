using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>The host's window closes: the client plays on as the host, alone, with every object it had.</summary>
public sealed class HostLossTests
{
    [Fact]
    public void The_client_plays_on_as_the_host_with_its_objects_and_the_waves_rebuilt_from_its_score()
    {
        using var pair = OnlineLevel.Started();
        var client = pair.Client.Manager();
        pair.Client.Do(() => pair.Client.Ticker().StopAllCoroutines());
        pair.Client.SetScore(20);
        var ids = pair.Client.Do(() => NetSession.Current.Spawned.Keys.Order().ToList());
        var kept = pair.Client.Do(() => NetSession.Current.Spawned.Where(kv => kv.Value.gameObject.Name != ManagerTolm.PartnerName).Select(kv => kv.Key).Order().ToList());

        pair.Host.Do(() => NetSession.Current.StopHost());
        pair.Step(3);

        var session = pair.Client.Do(() => NetSession.Current);
        Assert.True(session.IsHost);
        Assert.True(pair.Client.Do(() => client.IsServer));
        // Every object keeps its number; only the departed partner's planet is gone.
        Assert.Equal(kept, pair.Client.Do(() => NetSession.Current.Spawned.Keys.Order().ToList()));
        Assert.True(ids.Count > kept.Count);
        Assert.Null(pair.Client.Find(ManagerTolm.PartnerName));
        Assert.Equal("0", pair.Client.Text("HP2"));
        Assert.Equal((1, 2.44f, 0.4f), (client.CurrentWave, MathF.Round(client.Speed, 4), MathF.Round(client.GravityScale, 4)));

        // The waves go on here: its own found messages come back through its own queue.
        var ticks = client.Ticks;
        var shown = 0;
        Assert.True(pair.RunUntil(() =>
        {
            shown = Math.Max(shown, pair.Client.ActiveCount());
            return client.Ticks >= ticks + 3;
        }, 30), "waited for the new host's ticks");
        Assert.True(shown > 0, "the new host's releases showed nothing");
        Assert.Equal(Level1OnlineScene.SceneName, pair.Client.ActiveScene);

        // Alone, its planet down ends the level; the screen says the partner left, and its own vote restarts the level in place.
        pair.Client.Do(() => pair.Client.Planet(ManagerTolm.LocalName)!.Rpc_Destroy());
        Assert.True(pair.RunUntil(() => pair.Client.Find(SoloLevelScene.EndPanelName) != null, 2), "waited for the end panel");
        Assert.True(pair.Client.ShowsText("Your partner left"));
        Assert.True(pair.RunUntil(() => pair.Client.RestartOn(), 30), "waited for RESTART");
        pair.Tap(pair.Client, SoloLevelScene.RestartName);
        Assert.True(pair.RunUntil(() => pair.Client.Text(Level1OnlineScene.VoteName) == "1", 2), "waited for the vote");
        Assert.True(pair.RunUntil(() => !pair.Client.Do(() => client.lose), 6), "waited for the restart alone");
        Assert.Equal(Level1OnlineScene.SceneName, pair.Client.ActiveScene);
        Assert.Null(pair.Client.Find(SoloLevelScene.EndPanelName));
    }

    [Fact]
    public void A_host_lost_before_the_start_leaves_one_wave_chain()
    {
        using var pair = new OnlinePair();
        pair.Advance(20f);
        pair.Host.Do(() => NetSession.Current.StopHost());
        pair.Step(3);
        var client = pair.Client.Manager();
        Assert.True(pair.Client.Do(() => NetSession.Current).IsHost);
        // Score 0: the period starts at 4 s and falls by 0.2 a tick, so one chain ticks 16 times in 40 s (a second, from 36 s, far more).
        pair.Advance(40f);
        Assert.InRange(client.Ticks, 15, 17);
    }

    [Fact]
    public void A_port_that_cannot_be_bound_runs_no_host_step_and_the_player_goes_to_the_hub()
    {
        using var pair = OnlineLevel.Started();
        // The host drops the client but still listens on its port.
        pair.Host.Do(() =>
        {
            var s = NetSession.Current;
            foreach (var c in s.Connections.Where(c => !c.IsLocal).ToList()) s.Transport!.Disconnect(c.TransportId);
        });
        pair.Step(3);
        Assert.Contains(pair.Client.LogLines, l => l.Contains("BecomeNewHost: cannot listen on port", StringComparison.Ordinal));
        Assert.Contains(pair.Client.LogLines, l => l.Contains("could not take over: back to the hub", StringComparison.Ordinal));
        Assert.False(pair.Client.Do(() => NetSession.Current.IsServerActive));
        Assert.True(pair.RunUntil(() => pair.Client.ActiveScene == "Spazioporto", 5), "waited for the hub");
    }
}
