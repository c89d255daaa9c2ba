/*
 * Runs the experience banking of a level against a scripted server, in two situations: a lost
 * reply and a game closed mid-level. Bench builds a small scene with a camera carrying a manager
 * and a score object carrying one of two tickers; each test sets the ticker's earnings, triggers
 * the bank and reads the totals that were posted. A post carries the whole new total, not the
 * gain, so 12.5 earned on a stored 1000 is sent as "1012.5". The scripted answers must be in place
 * before the bank asks for them, since the total is built on the experience the server reports.
 */
using System.Globalization;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A level's bank: closing the game mid-level sends what the run earned before it exits, and a bank whose reply is
/// lost is retried, kept and sent once the server answers again.
/// </summary>
public sealed class QuitBankingTests
{
    private const string BenchScene = "Quit Bench";

    /// <summary>
    /// Holds the win and lose flags a level ticker looks for on its main camera, so a test can end
    /// a run by setting one without any level play.
    /// </summary>
    private sealed class Manager : Component, ILevelManager
    {
        public bool lose { get; set; }
        public bool win { get; set; }
    }

    /// <summary>
    /// The start of the run's name picks the ticker: "level" and "level banked" get ScoreManagerLV1
    /// wired to the camera, any other name gets ScoreManagerVORAL, which needs no camera here.
    /// </summary>
    private static Pilot Bench(Action<Qel.Engine.Net.ScriptedHttpTransport> script, string run) => Pilot.Scripted(script, new EmptyScene(BenchScene, () =>
    {
        var camera = new GameObject(LevelManagers.MainCamera);
        camera.AddComponent<Manager>();
        var score = new GameObject(AI_stats.ScoreName);
        if (run.StartsWith("level", StringComparison.Ordinal)) score.AddComponent<ScoreManagerLV1>(t => t.mainCamera = camera);
        else score.AddComponent<ScoreManagerVORAL>();
    }));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_bank_whose_reply_is_lost_is_retried_kept_and_sent_once_the_server_answers(bool landed)
    {
        // Reading the experience works from the start and only the post fails, so the total can be
        // worked out and the failure falls on the sending alone.
        using var p = Bench(f => f.Answer(LevelEndpoints.GetExpGroll, "1000").FailNetwork(LevelEndpoints.SetExpGroll).Answer(LevelEndpoints.GetHighscores, ""), "level");
        p.LoggedInAs("silent@qel.test", "pw");
        p.Start(BenchScene);
        var ticker = p.Do(() => GameObject.Find(AI_stats.ScoreName)!.GetComponent<ScoreManagerLV1>()!);
        p.Do(() =>
        {
            ticker.scene = "Level1";
            ticker.Exp = 12.5f;
            GameObject.Find(LevelManagers.MainCamera)!.GetComponent<Manager>()!.lose = true;
        });
        Assert.True(p.RunUntil(() => p.Do(() => ticker.go), 30f), "the loss never banked");
        // One post and three retries, each asking for the same whole total; then the gain is kept.
        Assert.Equal(Enumerable.Repeat("1012.5", 1 + ExperienceBank.Retries), p.Sent(LevelEndpoints.SetExpGroll).Select(r => r[LevelFields.TotExp]));
        Assert.True(p.Do(() => ExperienceBank.HasKept));

        // The server is back; a post that landed after all is not sent again.
        p.Fake!.Answer(LevelEndpoints.GetExpGroll, landed ? "1012.5" : "1000").Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done);
        // Counts the failed posts so far, so that Skip(before) below leaves just what the flush
        // sends.
        var before = p.Sent(LevelEndpoints.SetExpGroll).Count;
        p.Do(() => ticker.StartCoroutine(BossReports.Flush()));
        Assert.True(p.RunUntil(() => !p.Do(() => ExperienceBank.HasKept), 5f), "the kept gain was never sent");
        // When the post had landed, the server already reports 1012.5, so the kept gain is cleared
        // without a post; otherwise 1000 + 12.5 goes out once.
        Assert.Equal(landed ? Array.Empty<string?>() : new[] { "1012.5" }, p.Sent(LevelEndpoints.SetExpGroll).Skip(before).Select(r => r[LevelFields.TotExp]));
    }

    public static TheoryData<string, float, string?> Runs => new()
    {
        // the ticker, what it earned, the total it banks (none: nothing is due)
        { "level", 12.5f, "1012.5" },
        { "boss", 431f, "1431" },
        { "level banked", 12.5f, null },
        { "boss won", 431f, null },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_game_closed_mid_level_banks_what_the_run_earned_before_it_exits(string run, float earned, string? banked)
    {
        using var p = Bench(f => f
            .Answer(LevelEndpoints.GetExpGroll, "1000")
            .Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done)
            .Answer(LevelEndpoints.GetHighscores, ""), run);
        p.LoggedInAs("quitter@qel.test", "pw");
        p.Start(BenchScene);
        p.Do(() =>
        {
            // A boss run is told its scene here, while a level run gets "Level1" on its ticker
            // below.
            SavedAbilityBar.scene = run.StartsWith("boss", StringComparison.Ordinal) ? "Voral" : "";
            var ticker = GameObject.Find(AI_stats.ScoreName)!.GetComponent<IExpTicker>()!;
            ticker.Exp = earned;
            if (ticker is ScoreManagerLV1 level)
            {
                level.scene = "Level1";
                level.banked = run.EndsWith("banked", StringComparison.Ordinal);
            }
            if (ticker is ScoreManagerVORAL boss) boss.win_stop = run.EndsWith("won", StringComparison.Ordinal);
        });
        p.Game.Game.BeginQuit();
        // The quit is held only when a bank is due; a run already banked or a boss already won
        // lets the game go at once.
        Assert.Equal(banked != null, p.Game.Game.QuitHeld);
        Assert.True(p.RunUntil(() => !p.Game.Game.QuitHeld, 120f), "the quit's bank never ended");
        var sent = p.Sent(LevelEndpoints.SetExpGroll).Select(r => r[LevelFields.TotExp]).ToArray();
        Assert.Equal(banked == null ? Array.Empty<string?>() : new[] { banked }, sent);
        // A second close asks nothing again.
        p.Game.Game.BeginQuit();
        p.Run(1f);
        Assert.Equal(sent.Length, p.Sent(LevelEndpoints.SetExpGroll).Count);
    }
}
