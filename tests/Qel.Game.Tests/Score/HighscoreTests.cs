/*
 * Plays galaxy runs through to their recap on a scripted server, then compares the stored
 * preferences, the recap's high score text and the requests the server recorded. Each test opens
 * its run with ScoreRun.Open, sets score or EXP inside run.Do, and calls DieAndOpenRecap before it
 * reads a result, because the banking is done only by the time the recap is open. In the theory
 * the preference keys come from ScoreManagerInfinite.Galaxies, so one body serves several
 * galaxies.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Score;

/// <summary>The high scores of a run: the local keys, the season score, and the two posts with their own field orders.</summary>
public class HighscoreTests
{
    /// <summary>
    /// Compared as sequences, so position counts: LevelName and AppVersion swap places between the
    /// two posts, and only the season post ends with the pass code.
    /// </summary>
    private static readonly string[] SeasonOrder = { "Name", "Password", "Score", "AppVersion", "LevelName", "StagesPassCode" };
    private static readonly string[] BlurredOrder = { "Name", "Password", "Score", "LevelName", "AppVersion" };

    public enum Sent { Nothing, Season, Blurred }

    /// <summary>
    /// A post needs a score strictly above the stored one. Row 2 ties the best of 100 but beats the
    /// season's 50, so it posts; row 3 ties the season's 80 and posts nothing. Row 5 posts 300
    /// although the best of 500 stays and is still the one shown. Row 6 is a blurred run: 40 beats
    /// 30 and leaves 400 and 120 alone. In row 8 the blurred flag has no effect, and galaxy 5 is
    /// scored as a season run.
    /// </summary>
    [Theory]
    // galaxy, blurred, stored best / season / blurred best, score → best, season, blurred best, post, shown
    [InlineData(1, false, 100, 50, 0, 120, 120, 120, 0, Sent.Season, "HighScore: 120")]
    [InlineData(1, false, 100, 50, 0, 100, 100, 100, 0, Sent.Season, "HighScore: 100")]
    [InlineData(1, false, 100, 80, 0, 80, 100, 80, 0, Sent.Nothing, "HighScore: 100")]
    [InlineData(3, false, 0, 0, 0, 1, 1, 1, 0, Sent.Season, "HighScore: 1")]
    [InlineData(6, false, 500, 200, 0, 300, 500, 300, 0, Sent.Season, "HighScore: 500")]
    [InlineData(2, true, 400, 120, 30, 40, 400, 120, 40, Sent.Blurred, "HighScore: 40")]
    [InlineData(2, true, 400, 120, 30, 30, 400, 120, 30, Sent.Nothing, "HighScore: 30")]
    [InlineData(5, true, 100, 90, 0, 150, 150, 150, 0, Sent.Season, "HighScore: 150")]
    public void A_run_keeps_its_galaxys_best_scores_and_posts_only_a_new_best(
        int galaxy, bool blurred, int best, int season, int blurredBest, int score,
        int expectedBest, int expectedSeason, int expectedBlurred, Sent sent, string shown)
    {
        // Galaxies counts from 0, while the galaxy number counts from 1 and is also what the
        // LevelName field must carry.
        var g = ScoreManagerInfinite.Galaxies[galaxy - 1];
        using var run = ScoreRun.Open(out var server, scene: g.SceneName, settings: s =>
        {
            s.Int(g.HighscoreKey, best);
            s.Int(g.SeasonKey, season);
            // A galaxy may have no blurred key, in which case nothing is seeded here and nothing
            // is compared below.
            if (g.BlurredKey != null) s.Int(g.BlurredKey, blurredBest);
        });
        run.Do(() =>
        {
            // Flag and score are set by hand before the death, so the outcome does not depend on
            // how many ticks the run had time for.
            SelectLevelInfiniteMgr.Blurred = blurred;
            run.Score().Score = score;
        });
        run.DieAndOpenRecap();

        Assert.Equal(expectedBest, run.Int(g.HighscoreKey));
        Assert.Equal(expectedSeason, run.Int(g.SeasonKey));
        if (g.BlurredKey != null) Assert.Equal(expectedBlurred, run.Int(g.BlurredKey));
        Assert.Equal(shown, run.Text(s => s.Highscore));

        var posts = server.Requests;
        Assert.Equal(sent == Sent.Nothing ? 0 : 1, posts.Count);
        // Has to leave here: Single below throws on an empty list.
        if (sent == Sent.Nothing) return;
        var post = posts.Single();
        var appVersion = run.Do(() => Application.Version);
        if (sent == Sent.Season)
        {
            Assert.Equal(Endpoints.PostScore, post.PathAndQuery);
            // The literal path is checked besides the constant, so changing the constant alone
            // cannot go unnoticed.
            Assert.Equal("/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES", post.PathAndQuery);
            Assert.Equal(SeasonOrder, post.FieldNames);
            Assert.Equal(new[] { ScoreRun.Account, ScoreRun.Password, score.ToString(), appVersion, galaxy.ToString(), ScoreRun.PassCode },
                post.Form.Select(f => f.Value));
        }
        else
        {
            Assert.Equal("/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES_BLURRED", post.PathAndQuery);
            Assert.Equal(BlurredOrder, post.FieldNames);
            Assert.Equal(new[] { ScoreRun.Account, ScoreRun.Password, score.ToString(), galaxy.ToString(), appVersion },
                post.Form.Select(f => f.Value));
        }
    }

    [Fact]
    public void A_failed_post_keeps_the_new_best_and_is_not_retried()
    {
        using var run = ScoreRun.Open(out var server, settings: s => s.Int("Highscore_LV1_INFINITE", 10));
        // Comes after Open, which has already scripted a good answer for this same endpoint.
        server.FailNetwork(Endpoints.PostScore);
        run.Do(() => run.Score().Score = 33);
        run.DieAndOpenRecap();
        // Ten more seconds give a retry time to show up in the request count below.
        run.Advance(10f);
        Assert.Equal(33, run.Int("Highscore_LV1_INFINITE"));
        Assert.Equal(33, run.Int("TempScore_LV1"));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Without_an_account_the_best_is_kept_locally_and_nothing_is_posted()
    {
        // Unsigned, Open seeds no name, password or pass code, yet both endpoints are still
        // scripted, so a stray post would be recorded.
        using var run = ScoreRun.Open(out var server, signedIn: false);
        run.Do(() => run.Score().Score = 12);
        run.DieAndOpenRecap();
        Assert.Equal(12, run.Int("Highscore_LV1_INFINITE"));
        Assert.Equal(12, run.Int("TempScore_LV1"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_scene_outside_the_six_galaxies_banks_essences_and_EXP_but_no_score()
    {
        using var run = ScoreRun.Open(out var server, scene: "Level0_Infinite_INSTANTAPP");
        run.Do(() =>
        {
            run.Score().Score = 50;
            run.Score().Exp = 4f;
            GameManagerInfinite.Player!.level_is_safe = true;
            GameManagerInfinite.Player!.currentYellowCoins = 2;
        });
        run.DieAndOpenRecap();
        Assert.Equal(2, run.Int("YellowEssences_INFINITE"));
        Assert.Equal(4f, run.Float("TOTEXP_INFINITE"));
        // Any stored score would show here, because 50 beats a best that was never set and reads
        // as 0.
        Assert.Equal(0, run.Int("Highscore_LV1_INFINITE"));
        Assert.Empty(server.Requests);
    }
}
