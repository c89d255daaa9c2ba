using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Journeys;

/// <summary>A new player's first loop: account, galaxy 1 through its tutorial, death, banking, and the result seen everywhere.</summary>
public sealed class FirstRunJourneyTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public FirstRunJourneyTests(LocalServer local) => this.local = local;

    [Fact]
    public void A_new_player_makes_an_account_plays_galaxy_1_to_the_end_and_the_result_is_at_home_in_the_selection_and_on_the_server()
    {
        var name = "Vesta" + Guid.NewGuid().ToString("N")[..6];
        const string password = "password1";
        using var phone = Player.On(local.Server);
        phone.StartFromLogo();

        phone.Submit(Parts.Create, name, password);
        phone.WaitForHomeReload();
        phone.FinishHomeTutorial();
        Assert.Equal(char.ToUpperInvariant(name[0]) + name[1..], phone.Do(() => Prefs.GetString("PlanetNameInfinite")));
        Assert.Equal("0", phone.TextOf(phone.Find(StartingScene.HomeMenuName, "Account Display/Account Level/Level")));

        // PLAY leads through the fade to the galaxy selection, where only galaxy 1 is open to a level-0 player.
        phone.Tap("Play Button");
        phone.Arrive(SelectLevelInfinite.SceneName);
        Assert.Equal(SelectLevelInfiniteMgr.UnsafeZeroLabel, phone.Do(() => phone.Find("Level1", "Percentage").GetComponent<Text>()!.text));
        Assert.Null(phone.Game.Find("Level2"));
        phone.Tap(phone.Find("Level1", "Planet"));
        phone.Run(0.3f);
        phone.Tap(phone.Find("Level1", "Go Button"));
        phone.Arrive(Level1Infinite.SceneName);

        // The first run's tutorial: its pages pause the galaxy until the last PLAY.
        Assert.True(phone.RunUntil(() => GameObject.Find(InfiniteGalaxyScene.TutorialPagesName) != null, 16f), "the tutorial never showed");
        for (var page = 1; page <= InfiniteGalaxyScene.TutorialPages.Count; page++)
        {
            Assert.True(phone.RunUntil(() => GameObject.Find($"Tutorial Page {page}") != null, 3f), $"tutorial page {page} did not show");
            var next = phone.Find($"Tutorial Page {page}", "Next");
            phone.Run(0.6f); // the page pops up
            Assert.True(phone.Do(() => next.GetComponent<Button>()!.interactable), $"page {page} cannot be turned");
            phone.Tap(next);
            phone.Run(0.6f);
        }
        Assert.Equal(1f, phone.Do(() => Time.TimeScale));

        // The score starts ticking and the HUD shows it.
        var score = phone.Do(() => GameManagerInfinite.instance!.Score!);
        Assert.True(phone.RunUntil(() => score.Score >= 3, 30f), "the score did not tick");
        phone.Do(() =>
        {
            GameManagerInfinite.instance!.StopAllCoroutines(); // no new waves: the planet dies by the test's hand alone
            var p = GameManagerInfinite.Player!;
            p.HP = p.old_HP = 1_000_000; // whatever hit it so far, it lives to the next tick
        });
        var before = score.Score;
        Assert.True(phone.RunUntil(() => score.Score > before, ScoreManagerInfinite.ScorePeriod + 0.5f), "the score stopped");
        Assert.Equal(phone.Do(() => score.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)), phone.TextOf("ScoreText"));

        // The planet dies; the end panel banks the run and fills the EXP bar.
        Assert.True(phone.RunUntil(() =>
        {
            var p = GameManagerInfinite.Player!;
            if (p.isAlive) p.DealDamageToMe(10_000_000, 0, 0, 0, 0, 0);
            return !p.isAlive;
        }, 5f), "the planet did not die");
        var final = phone.Do(() => score.Score);
        Assert.True(phone.RunUntil(() => GameObject.Find(InfiniteGalaxyScene.EndPanelName) != null, GameManagerInfinite.RecapDelay + 3f), "no end panel");
        Assert.True(phone.RunUntil(() => GameObject.Find(InfiniteGalaxyScene.HomeButtonName)?.GetComponent<Button>() is { interactable: true }, 25f),
            "the EXP bar did not finish");
        Assert.Equal("Score: " + final, phone.TextOf("Scorefinal"));
        Assert.Equal(final, phone.Int("Highscore_LV1_INFINITE"));
        var totalExp = phone.Float("TOTEXP_INFINITE");
        var level = phone.Int("PlayerLevel_INFINITE");
        Assert.True(totalExp > 0f, "no experience banked");
        Assert.True(phone.Do(() => phone.Find("Exp Bar Fill").GetComponent<Image>()!.fillAmount) > 0f, "the EXP bar stayed empty");
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), phone.TextOf("Planet Level"));

        // HOME: the account display shows the new level and progress.
        phone.Tap(InfiniteGalaxyScene.HomeButtonName);
        phone.Arrive(StartingScene.SceneName);
        phone.Run(1f);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), phone.TextOf(phone.Find(StartingScene.HomeMenuName, "Account Display/Account Level/Level")));
        var progress = StartingSceneMgr.ProgressOf(totalExp, level);
        Assert.True(progress > 0f);
        Assert.Equal(StartingSceneMgr.PercentText(progress), phone.TextOf("Progress Percentage"));

        // The selection shows how much of galaxy 1 is explored now.
        phone.Tap("Play Button");
        phone.Arrive(SelectLevelInfinite.SceneName);
        var explored = phone.Do(() => SelectLevelInfiniteMgr.ExploredPercent(1));
        Assert.True(explored > 0);
        Assert.Equal(explored + "%, unsafe", phone.TextOf(phone.Find("Level1", "Percentage")));
        phone.Tap(SelectLevelInfinite.BackButtonName);
        phone.Arrive(StartingScene.SceneName);

        // The server holds the high score: another device gets it once this one has let the account go.
        phone.LogOut();
        using var tabletDir = new TempDataDir();
        using var tablet = Player.On(local.Server, tabletDir.Path, seed: 9);
        tablet.StartAtHome();
        tablet.Submit(Parts.LogIn, name, password);
        tablet.WaitForHomeReload();
        Assert.Equal(final, tablet.Int("Highscore_LV1_INFINITE"));
        Assert.Equal(level, tablet.Int("PlayerLevel_INFINITE"));
        Assert.Equal(totalExp, tablet.Float("TOTEXP_INFINITE"));
    }
}
