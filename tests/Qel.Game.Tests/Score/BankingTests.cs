/*
 * Checks what is saved when a run ends: the essences, the largest banks ever held and the EXP.
 * Each test puts the earlier savings in through the settings of ScoreRun.Open, then sets the run's
 * own amounts on the player or the score. The run ends by death, by direct calls on the score
 * manager or by surrender. Saved values are read back by key, and some tests also compare the
 * recap texts.
 */
using Qel.Engine;
using Qel.Game.Tests.Run;

namespace Qel.Game.Tests.Score;

/// <summary>Banking at the end of a run: essences in safe and unsafe galaxies, the largest banks, and the EXP.</summary>
public class BankingTests
{
    /// <summary>
    /// The texts read as what was left of the store plus what the run brought. Safe, 40 and 7 give
    /// "40+7" and a bank of 47; unsafe, the 40 is lost first, giving "0+7" and 7. A run that
    /// brought nothing drops the plus part, and a null orange text means that both parts are 0.
    /// </summary>
    [Theory]
    // safe: the stored essences stay and the run's are added
    [InlineData(true, 40, 5, 7, 2, 47, 7, "40+7", "5+2")]
    [InlineData(true, 40, 0, 0, 0, 40, 0, "40", null)]
    [InlineData(true, 40, 0, 3, 4, 43, 4, "40+3", "0+4")]
    [InlineData(true, 0, 6, 0, 0, 0, 6, "0", "6")]
    // unsafe: the death takes the stored essences first, then the run's are banked
    [InlineData(false, 40, 5, 7, 2, 7, 2, "0+7", "0+2")]
    [InlineData(false, 40, 5, 0, 0, 0, 0, "0", null)]
    [InlineData(false, 0, 0, 0, 3, 0, 3, "0", "0+3")]
    public void The_run_essences_are_banked_after_the_death_has_taken_what_an_unsafe_galaxy_takes(
        bool safe, int storedYellow, int storedOrange, int runYellow, int runOrange, int bankedYellow, int bankedOrange, string yellowText, string? orangeText)
    {
        using var run = ScoreRun.Open(out _, settings: s =>
        {
            s.Int("YellowEssences_INFINITE", storedYellow);
            s.Int("OrangeEssences_INFINITE", storedOrange);
        });
        run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            p.level_is_safe = safe;
            p.currentYellowCoins = runYellow;
            p.currentOrangeCoins = runOrange;
        });
        run.DieAndOpenRecap();

        Assert.Equal(bankedYellow, run.Int("YellowEssences_INFINITE"));
        Assert.Equal(bankedOrange, run.Int("OrangeEssences_INFINITE"));
        run.Do(() =>
        {
            var s = run.Score();
            Assert.Equal(yellowText, s.yellowCoinsText!.text);
            var orange = s.orangeCoinsText!;
            var row = orange.transform.Parent!;
            var icon = row.GetChild(2).GameObject;
            // The orange text and its icon disappear together when there is nothing to show, while
            // the yellow text stays even at "0".
            Assert.Equal(orangeText != null, orange.gameObject.ActiveInHierarchy);
            Assert.Equal(orangeText != null, icon.ActiveInHierarchy);
            if (orangeText != null)
            {
                Assert.Equal(orangeText, orange.text);
                var layout = row.GameObject.GetComponent<Qel.Engine.UI.HorizontalLayoutGroup>()!;
                Assert.Equal((20, -149f), (layout.padding.left, layout.spacing));
            }
        });
        Assert.True(run.Game.ShowsText(yellowText));
    }

    /// <summary>
    /// The maximum is compared with the bank after the run is added: 40 + 7 = 47 replaces 10, but
    /// leaves 100 alone.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 40, 20, 100, 30)]
    [InlineData(10, 1, 40, 20, 47, 22)]
    public void The_largest_banks_ever_held_only_grow(int maxYellow, int maxOrange, int storedYellow, int storedOrange, int expectedMaxYellow, int expectedMaxOrange)
    {
        using var run = ScoreRun.Open(out _, settings: s =>
        {
            s.Int("YellowEssences_INFINITE", storedYellow);
            s.Int("OrangeEssences_INFINITE", storedOrange);
            s.Int("MaxYellowEssencesReached_INFINITE", maxYellow);
            s.Int("MaxOrangeEssencesReached_INFINITE", maxOrange);
        });
        run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            // In an unsafe galaxy the death would take the stored essences, and the sums would no
            // longer be 47 and 22.
            p.level_is_safe = true;
            p.currentYellowCoins = 7;
            p.currentOrangeCoins = 2;
        });
        run.DieAndOpenRecap();
        Assert.Equal(expectedMaxYellow, run.Int("MaxYellowEssencesReached_INFINITE"));
        Assert.Equal(expectedMaxOrange, run.Int("MaxOrangeEssencesReached_INFINITE"));
    }

    /// <summary>
    /// 12.5 + 3.456 = 15.956 is stored as 15.96. Level 6 still banks; at level 7, the cap, the
    /// stored 50 stays untouched and the total reads 0.
    /// </summary>
    [Theory]
    [InlineData(0, 12.5f, 3.456f, 15.96f, "Total Exp: 15.96")]
    [InlineData(6, 0f, 0.5f, 0.5f, "Total Exp: 0.5")]
    [InlineData(7, 50f, 20f, 50f, "Total Exp: 0")]
    public void The_run_EXP_is_banked_at_2_decimals_below_the_level_cap_only(int level, float stored, float runExp, float banked, string totalText)
    {
        using var run = ScoreRun.Open(out _, settings: s =>
        {
            s.Int("PlayerLevel_INFINITE", level);
            s.Float("TOTEXP_INFINITE", stored);
        });
        run.Do(() => run.Score().Exp = runExp);
        run.Do(() => run.Score().SetUpEssencesExpScores());
        // Read before FinishRun, so the banked amount is checked ahead of anything the recap does
        // with it.
        Assert.Equal(banked, run.Float("TOTEXP_INFINITE"));
        run.Do(() => run.Score().FinishRun());
        Assert.Equal(totalText, run.Text(s => s.TotExpText));
    }

    [Fact]
    public void Surrendering_at_a_safe_zone_of_an_unsafe_galaxy_keeps_the_stored_and_the_run_essences()
    {
        using var run = ScoreRun.Open(out _, settings: s => s.Int("YellowEssences_INFINITE", 30));
        run.Do(() =>
        {
            var p = GameManagerInfinite.Player!;
            p.currentYellowCoins = 9;
            // The surrender button's two actions, in their order.
            p.SaveCurrentGameStats();
            p.Surrender();
        });
        Assert.True(run.RunUntil(() => GameObject.Find(Qel.Game.Scenes.Level1Infinite.EndPanelName) != null, 5f));
        Assert.Equal(39, run.Int("YellowEssences_INFINITE"));
        // A death in an unsafe galaxy would have taken the 30 first and shown "0+9"; the surrender
        // keeps it, hence 30 + 9 = 39.
        Assert.Equal("30+9", run.Text(s => s.yellowCoinsText));
    }
}
