using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

using Qel.Testing;

namespace Qel.Game.Tests.Home;

/// <summary>
/// A save pull that failed (ServerSyncError = 1) is repaired by the home before anything is pushed: it pulls
/// again, and after a failure it reloads itself to try again, waiting longer after each failure in a row.
/// </summary>
public sealed class SyncRepairTests
{
    private const string Key = StartingSceneMgr.SyncKey;

    private static void Pending()
    {
        HomeGame.SignedIn();
        Prefs.SetInt(Key, 1);
    }

    [Fact]
    public void A_successful_repair_writes_the_save_announces_it_and_reloads_7_s_later_with_nothing_pushed_before()
    {
        using var home = HomeGame.Open(Pending, fake => fake
            .Answer(Endpoints.PullSave, SaveReplies.Pull((0, "500"), (12, "3"), (13, "100.5")))
            .Answer(Endpoints.PushStats, "Done").Answer(Endpoints.PushQuestLine, "Done").Answer(Endpoints.PostScore, "Done"));
        var opened = home.Now - home.Game.FrameSeconds;
        Assert.True(home.RunUntil(() => home.Mgr.serverSyncErrorPanel!.ActiveInHierarchy, 0.2f));

        var pull = Assert.Single(home.Fake.To(Endpoints.PullSave));
        Assert.Equal(HomeGame.Name, pull["Name"]);
        Assert.Equal(HomeGame.Password, pull["Password"]);
        home.Game.Do(() =>
        {
            Assert.Equal(500, Prefs.GetInt("AstDestroyed"));
            Assert.Equal(100.5f, Prefs.GetFloat("TOTEXP_INFINITE"));
        });
        home.Do(m =>
        {
            Assert.True(m.serverSyncErrorPanel!.ActiveInHierarchy);
            Assert.Equal("Server Sync Success.\nReloading the scene.", m.serverSyncErrorPanel.Transform.GetChild(0).GameObject.GetComponent<Text>()!.text);
            Assert.False(m.play!.interactable);
            Assert.False(m.infoPlanet!.interactable);
            Assert.False(m.play.gameObject.ActiveSelf);
            Assert.Equal("3", m.accountLevel!.text); // the pulled level is what the home shows
        });

        home.WaitForReload(10f);
        Assert.InRange(home.Now - opened, StartingSceneMgr.ReloadNoticeSeconds + 1f, StartingSceneMgr.ReloadNoticeSeconds + 1.2f);
        Assert.DoesNotContain(Endpoints.PushStats, home.Paths());
        home.Game.Do(() => Assert.Equal(0, Prefs.GetInt(Key)));

        // The reloaded home is repaired: no pull, play is back, and the push runs 2 s after it opened. Play is checked
        // before the 2 s mark, where the home's special-event fetch locks it for a moment of its own.
        home.Advance(1f);
        home.Do(m => Assert.True(m.play!.interactable && m.play.gameObject.ActiveInHierarchy));
        home.Advance(1.1f);
        Assert.Single(home.Fake.To(Endpoints.PullSave));
        Assert.Single(home.Fake.To(Endpoints.PushStats));
    }

    [Fact]
    public void Failed_pulls_are_retried_after_2_4_8_s_and_so_on_up_to_a_minute_never_every_half_second()
    {
        var pulls = new List<double>();
        using var home = HomeGame.Open(Pending, fake => fake.AnswerWith(Endpoints.PullSave, _ =>
        {
            pulls.Add(World.Current.Clock.Time);
            return HttpReply.Network("offline");
        }), frameSeconds: 0.05f);

        double[] waits = { 2, 4, 8, 16, 32, 60, 60 };
        var sawPanelLate = false;
        Assert.True(home.RunUntil(() =>
        {
            // Well into the 16 s wait the home still says why it is waiting.
            if (pulls.Count == 4 && home.Now - pulls[3] > 12) sawPanelLate |= home.Mgr.serverSyncErrorPanel!.ActiveInHierarchy;
            return pulls.Count == waits.Length + 1;
        }, 300f));

        // Each reload follows the wait, then the fade's 1 s, then the reloaded home pulls on its first frame.
        for (var i = 0; i < waits.Length; i++)
            Assert.InRange(pulls[i + 1] - pulls[i], waits[i] + 1, waits[i] + 1.25);
        Assert.True(sawPanelLate);
        Assert.DoesNotContain(Endpoints.PushStats, home.Paths());
        Assert.DoesNotContain(Endpoints.PushQuestLine, home.Paths());
        home.Game.Do(() => Assert.Equal(1, Prefs.GetInt(Key)));
        home.Do(m => Assert.False(m.play!.interactable || m.play.gameObject.ActiveSelf));
    }

    [Fact]
    public void A_success_starts_the_waits_again_from_2_s()
    {
        var replies = new Queue<bool>(new[] { false, false, true, false });
        var pulls = new List<double>();
        using var home = HomeGame.Open(Pending, fake => fake.AnswerWith(Endpoints.PullSave, _ =>
        {
            pulls.Add(World.Current.Clock.Time);
            return replies.Dequeue() ? HttpReply.WithStatus(200, SaveReplies.Pull()) : HttpReply.Network("offline");
        }), frameSeconds: 0.05f);

        Assert.True(home.RunUntil(() => pulls.Count == 3, 30f));
        Assert.InRange(pulls[2] - pulls[1], 4 + 1, 4 + 1.25);
        home.WaitForReload(10f);
        home.Game.Do(() => Assert.Equal(0, Prefs.GetInt(Key)));

        // A later failed login leaves a pending pull again: its first retry waits 2 s, not 8 s.
        home.Game.Do(() =>
        {
            Prefs.SetInt(Key, 1);
            SceneManager.LoadScene(StartingScene.SceneName);
        });
        Assert.True(home.RunUntil(() => pulls.Count == 4, 5f));
        home.WaitForReload(10f);
        Assert.InRange(home.Now - pulls[3], 2 + 1, 2 + 1.25);
    }

    [Fact]
    public void A_pending_pull_without_an_account_is_dropped_instead_of_retried_forever()
    {
        using var home = HomeGame.Open(() => Prefs.SetInt(Key, 1));
        home.Advance(5f);
        Assert.Empty(home.Fake.To(Endpoints.PullSave));
        home.Game.Do(() => Assert.Equal(0, Prefs.GetInt(Key)));
        home.Do(m => Assert.True(m.LogInPanel!.ActiveInHierarchy));
    }

    [Fact]
    public async Task With_the_real_server_the_repair_brings_the_servers_copy_back_and_the_next_push_keeps_it()
    {
        await using var server = await HomeServer.StartAsync();
        using var home = HomeGame.Open(() =>
        {
            var http = GameHttp.Current;
            var version = Application.Version;
            Assert.Equal(Replies.AccountCreated, ServerReply.Trimmed(Wait(http.Register(HomeGame.Name, HomeGame.Password, version)).Text));
            // Progress made on another device and saved there.
            var settings = World.Current.Settings;
            Prefs.SetInt("AstDestroyed", 777);
            Prefs.SetInt("PlayerLevel_INFINITE", 4);
            Prefs.SetFloat("TOTEXP_INFINITE", 12.25f);
            Assert.Null(Wait(http.PushStats(settings, HomeGame.Name, HomeGame.Password, version)).Error);
            // This device: a login whose pull failed, with the first-run values still in the store.
            InfiniteProgress.ResetEverything();
            Pending();
        }, server: server.Server);
        Assert.True(home.RunUntil(() => home.Mgr.serverSyncErrorPanel!.ActiveInHierarchy, 0.5f));

        home.Game.Do(() =>
        {
            Assert.Equal(777, Prefs.GetInt("AstDestroyed"));
            Assert.Equal(4, Prefs.GetInt("PlayerLevel_INFINITE"));
            Assert.Equal(12.25f, Prefs.GetFloat("TOTEXP_INFINITE"));
        });
        home.WaitForReload(10f);
        home.Advance(3f); // the reloaded home pushes 2 s after it opens

        var pulled = home.Game.Do(() => Wait(GameHttp.Current.PullSave(HomeGame.Name, HomeGame.Password, Application.Version)));
        Assert.True(InfiniteReplies.TryReadSave(pulled, out var save));
        Assert.Equal(777, save.Int(0));
        Assert.Equal(4, save.Int(12));
        home.Game.Do(() => Assert.Equal(0, Prefs.GetInt(Key)));
    }

    private static GameRequest Wait(GameRequest r)
    {
        Patience.Default.Wait(r.Completion, "the game server's reply to " + r.Url);
        return r;
    }
}
