/*
 * Drives a Pilot through the end of Level 1, with each test's outcome set by the planet it seeds.
 * The winning tests go through NearTheEnd, which moves the ticker close to the end score, and then
 * TakePrizeAndToken, because the win waits for the token's sequence. The losing tests enter the
 * level directly and set the planet's health to -1. The checks then read the stored TOTEXP and
 * PlayerLevel, the panel's texts and the end buttons, which must stay shut until the bar and the
 * reward blocks are through. The tests share one LocalServer through the class fixture, so each
 * makes an account of its own.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Level 1's end against our server in-process, from seeded planets: the prize, its halo and token and the win; a
/// loss; a level-up the hub then shows; and several levels crossed at one level end, each claimed and announced.
/// The level's early part is skipped by starting the ticker a few points before its end.
/// </summary>
public sealed class LevelEndJourneyTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public LevelEndJourneyTests(LocalServer local) => this.local = local;

    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    private static T OnCamera<T>(Pilot p) where T : Component => p.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<T>()!);

    /// <summary>Into Level 1 with a planet that survives, the ticker a few points before the end score.</summary>
    private Pilot NearTheEnd(string email, int score = 186)
    {
        // The caller owns the returned pilot and disposes it.
        var p = Level1JourneyTests.IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        var ticker = p.Component<ScoreManagerLV1>();
        // The clock is put 0.1 s short of the warm-up's end, so counting starts almost at once.
        // From the default 186 the ticker has four more points to make before the wait below ends
        // at 190.
        p.Do(() =>
        {
            ticker.Score = score;
            ticker.time = ScoreManagerLV1.WarmUp - 0.1f;
        });
        Assert.True(p.RunUntil(() => ticker.Score >= 190, 20f), $"the score reached {ticker.Score}");
        return p;
    }

    private static void TakePrizeAndToken(Pilot p)
    {
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.PrizeName), 12f), "the prize did not show");
        var white = p.Component<HALOColor_White>();
        var glow = p.Do(() => white.GetComponent<PrizeLight>()!);
        // The intensity is compared with itself one second later, so the check needs no absolute
        // brightness, only a rise.
        var before = p.Do(() => glow.intensity);
        p.Run(1f);
        Assert.True(p.Do(() => glow.intensity) > before, "the halo does not pulse");
        p.Tap(LevelEndKit.PictureName);
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.TokenName), 0.5f), "the token did not follow the prize");
        var lv1 = p.Do(() => p.Find(LevelEndKit.PrizeName).GetComponent<LightPremio_LV1>()!);
        Assert.True(p.Do(() => white.expand));
        // The flare runs about five seconds after the picture is tapped. Only once it has ended is
        // the prize's script switched off, so a shorter run would fail the next check.
        p.Run(5.2f);
        Assert.False(p.Do(() => lv1.enabled), "the flare's end did not take the prize away");
        Assert.True(p.Do(() => lv1.alfa) >= 0.19f);
        // Read before the token is tapped, so that the check below measures the token's own 10
        // points whatever the kills have already added.
        var banked = p.Float("TOTEXP");
        p.Tap(LevelEndKit.TokenName);
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.TokenPanelName), 2.2f), "the token's panel did not show");
        // The hundredth taken off absorbs float rounding in the stored total.
        Assert.True(p.RunUntil(() => p.Float("TOTEXP") >= banked + 10f - 0.01f, 1f), "the token was not banked");
        Assert.False(p.Shown(Level1Scene.WinName), "the level was won before the token's sequence ended");
    }

    [Fact]
    public void A_won_level_shows_its_prize_and_token_then_the_end_screen_the_bar_and_the_usable_buttons()
    {
        // The 400 health and 60 defence are there to keep the planet alive to the end score. The
        // 100 experience leaves room below level 1's 265, so this win must not level up.
        var email = Level1JourneyTests.NewAccount(local.Server, "hp=400", "def=60", "exp=100");
        using var p = NearTheEnd(email);
        TakePrizeAndToken(p);
        Assert.True(p.RunUntil(() => p.Shown(Level1Scene.WinName), 10.5f), "the token's end did not win the level");
        Assert.Equal("LEVEL 1 COMPLETED", p.TextOf(Level1Scene.WinName));
        Assert.False(p.Shown(LevelEndKit.TokenName));
        var restart = p.Do(() => p.Find(Level1Scene.RestartName).GetComponent<Button>()!);
        Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 6f));
        p.Run(3f);
        var total = p.Float("TOTEXP");
        // The floor is the seeded 100 plus the token's 10, and kills may add more. The ceiling
        // stays under 265, which is why the level is still 0 and no reward panel shows.
        Assert.InRange(total, 110f, 264f);
        Assert.Equal(0f, p.Float("PlayerLevel"));
        // The expected text is built from the stored total with the bar's own rounding: two
        // decimals for the total, four for the fraction. A total of 100.5 gives 100.5 / 265 =
        // 0.3792, shown as "37.92 %".
        Assert.Equal(FillEXP_PROVA.Percent(FillEXP_PROVA.Round(FillEXP_PROVA.Round(total, 2) / 265f, 4)), p.TextOf(LevelEndKit.PercentName));
        Assert.False(p.Shown(LevelEndKit.RewardPanelName));
        p.Tap(Level1Scene.ExitName);
        p.WaitForScene(CampaignScenes.Hub, 5f);
    }

    [Fact]
    public void A_lost_level_fills_the_bar_from_the_banked_total_and_opens_the_buttons()
    {
        var email = Level1JourneyTests.NewAccount(local.Server, "exp=50");
        using var p = Level1JourneyTests.IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f));
        // Lost before the ticker's first point, with a kill's experience: it is banked at once, and the end waits for it.
        var ticker = p.Component<ScoreManagerLV1>();
        p.Do(() => ticker.Exp = 0.5f);
        // Health below zero kills the planet on a following frame, so the loss is waited for and
        // not read at once.
        p.Do(() => planet.HP = -1);
        Assert.True(p.RunUntil(() => OnCamera<GameManagerLevel1>(p).lose, 5f));
        var restart = p.Do(() => p.Find(Level1Scene.RestartName).GetComponent<Button>()!);
        Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 12f));
        Assert.True(p.Do(() => ticker.go), "the end buttons freed before the loss was banked");
        Assert.False(p.Do(() => OnCamera<FillEXP_PROVA>(p).Busy), "the end buttons freed while the bar was still setting up");
        // The seeded 50 and the kill's 0.5, compared to two decimals.
        Assert.Equal(50.5f, p.Float("TOTEXP"), 2);
        // The buttons may open before the bar has finished, so its text is read only after this
        // flag.
        Assert.True(p.RunUntil(() => p.Do(() => OnCamera<FillEXP_PROVA>(p).finish), 10f), "the bar never finished");
        Assert.Equal(FillEXP_PROVA.Percent(FillEXP_PROVA.Round(p.Float("TOTEXP") / 265f, 4)), p.TextOf(LevelEndKit.PercentName));
        Assert.False(p.Shown(LevelEndKit.PrizeName));
    }

    [Fact]
    public void Seeded_just_below_level_1_the_bar_crosses_it_the_panel_announces_it_and_the_hub_opens_the_first_city()
    {
        // The token's 10 alone lifts 258 to 268, past the 265 of level 1, so the level-up does not
        // depend on how many kills the run makes.
        var email = Level1JourneyTests.NewAccount(local.Server, "hp=400", "def=60", "exp=258");
        using var p = NearTheEnd(email);
        TakePrizeAndToken(p);
        Assert.True(p.RunUntil(() => p.Shown("reached_level"), 20f), "no level was announced");
        Assert.Equal("You've reached the level 1.", p.TextOf("reached_level"));
        var restart = p.Do(() => p.Find(Level1Scene.RestartName).GetComponent<Button>()!);
        // Checked at the moment the headline appears, while the block is still running; any later
        // and the buttons may rightly be open.
        Assert.False(p.Do(() => restart.interactable), "the end buttons came before the level's block ended");
        Assert.True(p.Shown("first_city"));
        Assert.Equal(1f, p.Float("PlayerLevel"));
        Assert.Equal("1", p.TextOf("playerlevel"));
        Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 8f));
        p.Tap(LevelEndKit.RewardOkName);
        p.Tap(Level1Scene.ExitName);
        p.WaitForScene(CampaignScenes.Hub, 5f);
        var hub = p.Component<SpaceportScript>();
        // The hub is a new scene that loads its own state, so the opened city proves that the
        // level-up outlived the level.
        Assert.True(p.RunUntil(() => p.Do(() => hub.Place("First_City")!.ActiveSelf), 5f), "the hub did not open the first city");
    }

    [Fact]
    public void A_loss_over_several_levels_claims_each_and_announces_each_with_its_points()
    {
        // Level 3, with experience for level 6 on the curve: 265 + 510 + 770 + 900 + 1100 + 1360 = 4905.
        var email = Level1JourneyTests.NewAccount(local.Server, "level=3", "exp=" + (LevelRewards.TotalFor(6) + 40), "ability_points=0");
        using var p = Level1JourneyTests.IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f));
        p.Do(() => planet.HP = -1);
        Assert.True(p.RunUntil(() => OnCamera<GameManagerLevel1>(p).lose, 5f));
        var headlines = new List<string>();
        var restart = p.Do(() => p.Find(Level1Scene.RestartName).GetComponent<Button>()!);
        // Polls every 0.1 s until three different headlines have been seen, or for 90 s at most.
        // The buttons are checked on each pass, the one that finds the third headline included.
        for (var t = 0f; t < 90f && headlines.Count < 3; t += 0.1f)
        {
            p.Run(0.1f);
            // A block stays up for many polls, so a headline is added only when it differs from
            // the last one.
            if (p.Game.Find("reached_level") is { } h && (headlines.Count == 0 || headlines[^1] != p.TextOf(h))) headlines.Add(p.TextOf(h));
            Assert.False(p.Do(() => restart.interactable), "the end buttons freed before the last level's block");
        }
        // The points and the voral entry belong to the last block, level 6, so they are read only
        // after its headline was seen.
        Assert.True(p.RunUntil(() => p.Shown("voral"), 4f));
        Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 4f), "the end buttons stayed shut after the last block");
        Assert.Equal(new[] { "You've reached the level 4.", "You've reached the level 5.", "You've reached the level 6." }, headlines);
        Assert.Equal("- Talent Points: 1", p.TextOf("TALENT_POINTS"));
        Assert.Equal("- Stats Points: 5", p.TextOf("STATS_points"));
        Assert.Equal(6f, p.Float("PlayerLevel"));
        // Asks the server's database as well as the client: ability points seeded at 0 come to 3
        // after three claims, while the panel shows only the last level's share.
        var seeded = Seed(email);
        Assert.Contains("level 6", seeded);
        Assert.Contains("free ability points 3", seeded);
        Assert.Contains("free stat points 5, free talent points 3", seeded);
    }

    private string Seed(string email)
    {
        var output = new StringWriter();
        // Runs the server's admin command in-process on the test server's own database and demands
        // exit code 0, so a failed command is not mistaken for a missing text.
        Assert.Equal(0, Qel.Server.ServerAdmin.Run(new List<string> { "--db", local.Server.DatabasePath, "campaign-seed", email, "3" }, _ => null, output, TextWriter.Null));
        return output.ToString();
    }
}
