/*
 * Checks the bar that fills on the recap after a run. Most tests save a level and an EXP, give the
 * run its own EXP, and open the recap through DieAndOpenRecap. They then either wait for the bar
 * to settle or stop the clock partway to catch it moving. Level-ups are written to the saved
 * values as the bar reaches them, so those are read alongside the bar's own texts and fill.
 */
using Qel.Engine;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Score;

/// <summary>The end-of-run EXP bar: where it starts and stops, the level-ups, and the level cap.</summary>
public class ExpBarTests
{
    private static FillEXP_Offline Bar(Qel.Game.Tests.Run.RunGame run) => run.Do(() => run.Manager.GetComponent<FillEXP_Offline>()!);

    /// <summary>
    /// The needs at work are 180, 290, 386, 462, 790, 991 and 1293 for levels 0 to 6. Reaching a
    /// need exactly is enough: 170 + 10 gives level 1 with 0 left. From level 3, 100 + 380 = 480
    /// leaves 18 after 462, and 18 / 790 is 0.0228. At level 7 the surplus is dropped and the
    /// percentage is empty; a saved level 9 comes down to 7.
    /// </summary>
    [Theory]
    // level and EXP stored before the run, EXP of the run → level and EXP after the bar, percentage, fill
    [InlineData(0, 90f, 45f, 0, 135f, "75 %", 0.75f)]
    [InlineData(0, 0f, 0f, 0, 0f, "0 %", 0f)]
    [InlineData(0, 200f, 0f, 1, 20f, null, 0.069f)]
    [InlineData(0, 180f, 0f, 1, 0f, "0 %", 0f)]
    [InlineData(0, 170f, 10f, 1, 0f, "0 %", 0f)]
    [InlineData(3, 100f, 380f, 4, 18f, null, 0.0228f)]
    [InlineData(1, 290f + 386f + 462f + 790f + 991f + 1293f - 1f, 0f, 6, 1292f, null, 0.9992f)]
    [InlineData(5, 991f + 1293f + 10f, 0f, 7, 0f, "", 0f)]
    [InlineData(6, 1293f, 0f, 7, 0f, "", 0f)]
    [InlineData(7, 50f, 12f, 7, 0f, "", 0f)]
    [InlineData(9, 50f, 0f, 7, 0f, "", 0f)]
    public void The_bar_levels_up_whenever_the_EXP_reaches_the_levels_need_up_to_the_cap(
        int level, float stored, float runExp, int expectedLevel, float expectedExp, string? percent, float fill)
    {
        using var run = ScoreRun.Open(out _, settings: s =>
        {
            s.Int("PlayerLevel_INFINITE", level);
            s.Float("TOTEXP_INFINITE", stored);
        });
        run.Do(() => run.Score().Exp = runExp);
        run.DieAndOpenRecap();
        // A row can climb five levels, and the bar starts again from 0 after each, so the limit is
        // generous.
        run.WaitForBarEnd(40f);

        Assert.Equal(expectedLevel, run.Int("PlayerLevel_INFINITE"));
        Assert.Equal(expectedExp, run.Float("TOTEXP_INFINITE"), 2);
        var bar = Bar(run);
        run.Do(() =>
        {
            Assert.Equal(expectedLevel.ToString(), bar.planetLevel!.text);
            // A null percentage leaves the text unchecked; the fill still covers the value.
            if (percent != null) Assert.Equal(percent, bar.percentuale!.text);
            Assert.Equal(fill, bar.fillIMAGE!.fillAmount, 3);
            Assert.False(bar.gainingExp);
        });
    }

    [Fact]
    public void The_bar_starts_where_the_run_began_and_moves_after_1_2_s_to_the_banked_EXP()
    {
        using var run = ScoreRun.Open(out _, settings: s => s.Float("TOTEXP_INFINITE", 90f));
        run.Do(() => run.Score().Exp = 45f);
        run.DieAndOpenRecap();
        var bar = Bar(run);
        var opened = run.SceneTime;
        run.Do(() =>
        {
            // 90 of the 180 needed at level 0, without the run's 45, even though the recap is
            // already open.
            Assert.Equal(0.5f, bar.oldPercNum);
            Assert.Equal("50 %", bar.percentuale!.text);
            Assert.Equal(0.5f, bar.fillIMAGE!.fillAmount);
        });
        run.AdvanceTo(opened + 1.15f);
        Assert.Equal("50 %", run.Do(() => bar.percentuale!.text));
        run.AdvanceTo(opened + 1.4f);
        Assert.True(run.Do(() => bar.gainingExp));
        var moving = run.Do(() => bar.percNum);
        // About 0.2 s into the movement, at 0.75 / 2 = 0.375 per second, the bar should be near
        // 0.575. The range only asks that it has left 0.5 and not yet arrived.
        Assert.InRange(moving, 0.5001f, 0.74f);
        // The bar covers its whole target in 2 s: from 50 % to 75 % of a 75 % target takes about 2/3 s.
        run.AdvanceTo(opened + 1.2f + 0.75f);
        Assert.False(run.Do(() => bar.gainingExp));
        Assert.Equal("75 %", run.Do(() => bar.percentuale!.text));
        Assert.Equal(0, run.Int("PlayerLevel_INFINITE"));
    }

    [Fact]
    public void A_level_up_restarts_the_bar_from_0_toward_the_surplus()
    {
        using var run = ScoreRun.Open(out _, settings: s => s.Float("TOTEXP_INFINITE", 200f));
        run.DieAndOpenRecap();
        var bar = Bar(run);
        // Stops as soon as the new level is saved, to catch the bar at 0 before it climbs toward
        // the surplus of 200 - 180 = 20.
        Assert.True(run.RunUntil(() => Prefs.GetInt("PlayerLevel_INFINITE") == 1, 5f));
        run.Do(() =>
        {
            Assert.Equal(20f, Prefs.GetFloat("TOTEXP_INFINITE"), 3);
            Assert.Equal("1", bar.planetLevel!.text);
            Assert.Equal(0f, bar.percNum);
            Assert.Equal(290f, bar.ExpBase);
        });
        run.WaitForBarEnd();
        // The 20 left is far below the 290 now needed, so the second fill must not raise the level
        // again.
        Assert.Equal(1, run.Int("PlayerLevel_INFINITE"));
    }

    [Fact]
    public void After_a_level_up_the_home_shows_the_new_level_and_its_percentage()
    {
        using var run = ScoreRun.Open(out _, settings: s =>
        {
            s.Int("PREFS_DEFAULT_1", 1);
            s.Int("ServerSyncError", 0);
            s.Float("TOTEXP_INFINITE", 170f);
        });
        run.Do(() => run.Score().Exp = 50f);
        run.DieAndOpenRecap();
        run.WaitForBarEnd();
        run.Game.Tap(run.Find(Qel.Game.Scenes.Level1Infinite.HomeButtonName));
        Assert.True(run.RunUntil(() => run.Game.ActiveScene == "Starting Scene", 4f));
        run.Advance(1f);
        var home = run.Game.Component<StartingSceneMgr>();
        run.Do(() =>
        {
            // 170 + 50 = 220: level 1 with 40 of its 290.
            Assert.Equal("1", home.accountLevel!.text);
            // 40 / 290 is 13.79 %, which the home rounds to a whole number, unlike the bar's text,
            // which is cut.
            Assert.Equal("14%", home.accountPercentage!.text);
        });
    }

    /// <summary>
    /// The decimal point counts as one of the four characters, so 45.67 becomes "45.6" with no
    /// rounding up. Shorter numbers such as 50 are not padded.
    /// </summary>
    [Theory]
    [InlineData(0.4567f, "45.6 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0f, "0 %")]
    [InlineData(0.1234f, "12.3 %")]
    public void The_percentage_is_cut_to_four_characters(float fraction, string text) =>
        Assert.Equal(text, FillEXP_Offline.PercentText(fraction));
}
