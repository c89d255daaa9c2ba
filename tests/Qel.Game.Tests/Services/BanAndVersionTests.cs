/*
 * Checks how the game treats the server's word on bans and on its own version when replies are
 * missing, malformed or carry an error status. Each test seeds stored preferences, scripts the
 * transport, opens a scene and advances game time, then compares the visible panels, the stored
 * values and the requests sent. The common rule is that only a definite answer changes stored
 * state, while a failure leaves the earlier verdict in force. Preferences must be seeded before
 * the scene opens, because the checks read them from the start.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Services;

/// <summary>The ban and version checks against odd replies and an unreachable server (scripted transport).</summary>
public sealed class BanAndVersionTests
{
    /// <summary>
    /// Marker placed in the reply column of a test row to mean that the request fails without any
    /// answer; the status of such a row is not used.
    /// </summary>
    private const string Network = "(network)";

    private static void Script(ScriptedHttpTransport fake, string path, string text, int status)
    {
        if (text == Network) fake.FailNetwork(path);
        else fake.Answer(path, text, status);
    }

    /// <summary>
    /// Each row gives the reply, its status, the ban reason stored beforehand, and the expected
    /// outcome. "Banned: Spam in chat" stores only the text after the prefix, whereas the same form
    /// with status 500 stores nothing. An empty reply neither sets nor clears: "Old cheats" stays
    /// and still bans, and an empty store stays unbanned.
    /// </summary>
    [Theory]
    [InlineData("Banned: Spam in chat", 200, "", true, "Spam in chat")]
    [InlineData("abc", 200, "", false, "")]                                    // three characters are no ban
    [InlineData("<html><body>502 Bad Gateway</body></html>", 200, "", false, "")]
    [InlineData("Banned: from an error page", 500, "", false, "")]
    [InlineData("Not Banned", 200, "Old cheats", false, "")]                   // only the explicit form clears
    [InlineData("", 200, "Old cheats", true, "Old cheats")]                    // no answer: the stored ban holds
    [InlineData("<html>Service Unavailable</html>", 503, "Old cheats", true, "Old cheats")]
    [InlineData(Network, 0, "Old cheats", true, "Old cheats")]                  // offline, the ban still holds
    [InlineData(Network, 0, "", false, "")]
    public void A_ban_comes_only_from_the_explicit_reply_and_is_kept_for_when_the_server_cannot_answer(
        string reply, int status, string storedBefore, bool banned, string storedAfter)
    {
        using var home = HomeGame.Open(Services.SignedIn(() => Prefs.SetString("BannedInfinite", storedBefore)),
            fake => Script(fake, HomeEndpoints.CheckBan, reply, status));
        home.Advance(3.5f); // past the moment the event fetch unlocks play
        Assert.Equal(banned, home.Shown(home.Find(StartingScene.BanPanelName)));
        Assert.Equal(!banned, home.PlayInteractable());
        home.Game.Do(() => Assert.Equal(storedAfter, Prefs.GetString("BannedInfinite")));
        if (banned) Assert.EndsWith("The reason is:\n" + storedAfter, home.Plain("Ban Text"));

        // A single request is expected over the whole 3.5 seconds, so a failed check is not
        // repeated in that time.
        var check = Assert.Single(home.Fake.To(HomeEndpoints.CheckBan));
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, check.FieldNames);
        Assert.Equal((HomeGame.Name, HomeGame.Password), (check["Name"], check["Password"]));
    }

    /// <summary>
    /// The ban component sits alone in an otherwise empty scene. The transport has nothing
    /// scripted, so the check fails, and the stored reason alone must lead to the quit request.
    /// </summary>
    [Fact]
    public void Outside_the_home_a_stored_ban_quits_even_when_the_check_fails()
    {
        var other = new EmptyScene("Ban Test Scene", () => new GameObject("Ban Check").AddComponent<GetBan>());
        using var game = GameFixture.NewGame(extra: other);
        GameHttp.Of(game.World).Transport = new ScriptedHttpTransport();
        game.Do(() => Prefs.SetString("BannedInfinite", "Old cheats"));
        game.Start(other.Name);
        game.Step(2);
        Assert.True(game.World.Platform.QuitRequested);
    }

    /// <summary>
    /// No version reply is scripted and no confirmation is stored, so the request sent on opening
    /// fails. The warning appears, the build stays unconfirmed at 0 and the opening count stands at
    /// 1.
    /// </summary>
    [Fact]
    public void An_unconfirmed_build_asks_at_once_and_an_unreachable_server_shows_the_warning()
    {
        using var home = HomeGame.Open(Services.SignedIn());
        Assert.Single(home.Fake.To(HomeEndpoints.CheckAppVersion));
        home.Step();
        Assert.True(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        // Twelve seconds would hold two polls at the 5 s interval of a confirmed build, so a retry
        // would show up here.
        home.Advance(12f);
        Assert.Single(home.Fake.To(HomeEndpoints.CheckAppVersion)); // no retry on this path
        home.Game.Do(() => Assert.Equal((0, 1), (Prefs.GetInt("AppVersionInfiniteUpdated"), Prefs.GetInt("CheckAppVersionInfinteCount"))));
    }

    /// <summary>
    /// With a confirmed build and a count well below 80, nothing is asked on opening. The requests
    /// fall at about 5, 10, 15 and 20 s, which is why three are counted at 19.9 s and four at 20.2
    /// s.
    /// </summary>
    [Fact]
    public void A_confirmed_build_polls_every_5_s_until_a_definite_answer_and_keeps_its_state_meanwhile()
    {
        var asked = new List<double>();
        // The first three are indefinite for different reasons: no connection, text with neither
        // word, and a "false" under an error status. The fourth decides. A fifth request would
        // find the queue empty and throw.
        var answers = new Queue<HttpReply>(new[] { HttpReply.Network("offline"), HttpReply.WithStatus(200, "maybe"), HttpReply.WithStatus(502, "false"), HttpReply.Ok("true false") });
        using var home = HomeGame.Open(Services.SignedIn(() =>
            {
                Prefs.SetInt("AppVersionInfiniteUpdated", 1);
                Prefs.SetInt("CheckAppVersionInfinteCount", 10);
            }),
            fake => fake.AnswerWith(HomeEndpoints.CheckAppVersion, r =>
            {
                // Game time, not wall time, so the measured gaps depend only on the simulated
                // frames.
                asked.Add(World.Current.Clock.Time);
                return answers.Dequeue();
            }), frameSeconds: 0.05f);
        home.Advance(19.9f);
        Assert.Equal(3, asked.Count);
        Assert.False(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        home.Game.Do(() => Assert.Equal(1, Prefs.GetInt("AppVersionInfiniteUpdated"))); // unchanged by the failures
        home.Advance(0.3f);
        Assert.Equal(4, asked.Count);
        // The upper bound leaves room for about two frames of 0.05 s on top of the 5 s wait.
        Assert.All(asked.Zip(asked.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 4.99, 5.11));
        // "false" wins over "true" in the same reply.
        Assert.True(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        home.Game.Do(() => Assert.Equal((0, 0), (Prefs.GetInt("AppVersionInfiniteUpdated"), Prefs.GetInt("CheckAppVersionInfinteCount"))));
        // Longer than one interval, so polling that went on after the definite answer would be
        // caught.
        home.Advance(6f);
        Assert.Equal(4, asked.Count);
    }

    /// <summary>
    /// The stored count of 79 becomes 80 with this opening, which triggers the request at once. The
    /// answer "true" keeps the build confirmed and sets the count back to 0.
    /// </summary>
    [Fact]
    public void The_80th_opening_since_the_last_answer_asks_at_once_even_for_a_confirmed_build()
    {
        using var home = HomeGame.Open(Services.SignedIn(() =>
        {
            Prefs.SetInt("AppVersionInfiniteUpdated", 1);
            Prefs.SetInt("CheckAppVersionInfinteCount", 79);
        }), fake => fake.Answer(HomeEndpoints.CheckAppVersion, "true"));
        Assert.Single(home.Fake.To(HomeEndpoints.CheckAppVersion));
        Assert.Equal(new[] { "AppVersion" }, home.Fake.To(HomeEndpoints.CheckAppVersion)[0].FieldNames);
        home.Step();
        home.Game.Do(() => Assert.Equal((1, 0), (Prefs.GetInt("AppVersionInfiniteUpdated"), Prefs.GetInt("CheckAppVersionInfinteCount"))));
        Assert.False(home.Shown(home.Find(StartingScene.UpdateWarningName)));
    }
}
