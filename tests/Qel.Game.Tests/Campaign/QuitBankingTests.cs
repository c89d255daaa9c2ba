using System.Globalization;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>Closing the game mid-level: what the run earned since its last bank reaches our server before it exits.</summary>
public sealed class QuitBankingTests
{
    private const string Bench = "Quit Bench";

    private sealed class Manager : Component, ILevelManager
    {
        public bool lose { get; set; }
        public bool win { get; set; }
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
        using var p = Pilot.Scripted(f => f
            .Answer(LevelEndpoints.GetExpGroll, "1000")
            .Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done)
            .Answer(LevelEndpoints.GetHighscores, ""), new EmptyScene(Bench, () =>
        {
            var camera = new GameObject(LevelManagers.MainCamera);
            camera.AddComponent<Manager>();
            var score = new GameObject(AI_stats.ScoreName);
            if (run.StartsWith("level", StringComparison.Ordinal)) score.AddComponent<ScoreManagerLV1>(t => t.mainCamera = camera);
            else score.AddComponent<ScoreManagerVORAL>();
        }));
        p.LoggedInAs("quitter@qel.test", "pw");
        p.Start(Bench);
        p.Do(() =>
        {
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
