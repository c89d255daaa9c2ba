/*
 * Drives the experience bar of the dev scene through simulated time and checks its fill, its text
 * and the values it leaves in Prefs. Bench opens the scene, starts a run from a level, a rest and
 * a total, and steps one frame; the tests then advance the clock to moments just before and after
 * the bar's turning points. Runs are linked through the store: PlayerLevel and OldExp left by one
 * run can be the start of the next. The last tests cover the progress set-up and the refusal of a
 * bad number.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.Scenes.Dev;

namespace Qel.Game.Tests.Dev;

/// <summary>"Dev Experience": the local experience bar on its fixed curve, and the progress set-up.</summary>
public sealed class LocalExperienceTests
{
    /// <summary>
    /// The step after Run lets the bar take up the new values, so a test can read its text before
    /// more time passes.
    /// </summary>
    private static DevGame Bench(float level, float rest, float total, Action? seed = null)
    {
        var g = new DevGame(DevExperienceScene.SceneName, seed);
        g.Do(() => g.Component<DevExperienceBench>().Run(level, rest, total));
        g.Step();
        return g;
    }

    private static FillEXP Bar(DevGame g) => g.Component<FillEXP>();
    private static string Text(DevGame g) => g.Do(() => Bar(g).percentuale!.text);
    private static float Fill(DevGame g) => g.Do(() => Bar(g).fillIMAGE!.fillAmount);
    private static float Level(DevGame g) => g.Do(() => Prefs.GetFloat("PlayerLevel"));

    /// <summary>
    /// Shares are measured inside the level. Level 2 spans 1000 to 1800, so a total of 1400 reads
    /// 400 / 800 = 50 %. Level 3 starts at 1800: a rest of 2200 puts the bar at 0.5, a total of
    /// 1900 ends it at 0.125, and half way it stands at 0.3125.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0 %", 0f, 0f)]
    [InlineData(0, 0, 400, "100 %", 0f, 0f)] // exactly the level's end: no level-up, and the bar stays
    [InlineData(0, 0, 399.99f, "100 %", 0.5f, 0.99997f)]
    [InlineData(2, 1000, 1400, "50 %", 0.25f, 0.5f)]
    [InlineData(3, 2200, 1900, "12.5 %", 0.3125f, 0.125f)] // a rest above the total runs the bar backwards
    [InlineData(2.5f, 0, 300, "", 0f, 0f)] // no whole level: the bar keeps what the scene gave it, but still comes to rest
    public void Without_a_level_up_the_bar_runs_to_the_total_in_three_seconds_and_rests_there(float level, float rest, float total, string shown, float half, float end)
    {
        using var g = Bench(level, rest, total);
        Assert.Equal(shown, Text(g));
        g.Advance(1.5f);
        // Half way, the bar is half way; the text shows the share all along, not the bar's step.
        Assert.InRange(Fill(g), half - 0.03f, half + 0.03f);
        Assert.Equal(shown, Text(g));
        // Now 3.2 s in, just past the three-second run, so the total must have reached OldExp.
        g.Advance(1.7f);
        Assert.Equal(end, Fill(g), 2);
        Assert.Equal(shown, Text(g));
        Assert.Equal(total, g.Do(() => Prefs.GetFloat("OldExp")));
        // Four more seconds would expose a late level-up or a bar that starts again.
        g.Advance(4);
        Assert.Equal(level, Level(g));
        Assert.Equal(end, Fill(g), 2);
    }

    [Fact]
    public void A_total_past_the_level_fills_empties_and_moves_into_the_next_level()
    {
        // Level 1 runs from 400 to 1000, so 1234 is 834 / 600 = 139 % of it; in level 2 the same
        // total is 234 / 800 = 0.2925.
        using var g = Bench(1, 400, 1234);
        Assert.Equal("139 %", Text(g));
        g.Advance(2.9f);
        Assert.True(Fill(g) > 0.9f);
        g.Advance(0.2f);
        // Emptied at 3 s, and moving into level 2 until 6.1 s with the old level's share still shown.
        Assert.True(Fill(g) < 0.05f);
        Assert.Equal("139 %", Text(g));
        Assert.Equal(1, Level(g));
        // At 5.8 s the bar is still moving, so its fill is compared to one decimal, and the stored
        // level must still be the old one.
        g.Advance(2.7f);
        Assert.Equal(0.2925f, Fill(g), 1);
        Assert.Equal(1, Level(g));
        g.Advance(0.5f);
        Assert.Equal(2, Level(g));
        Assert.Equal("29.25 %", Text(g));
    }

    [Fact]
    public void One_start_raises_the_level_once_and_later_starts_go_on_until_the_total_fits()
    {
        using var g = Bench(0, 0, 2500);
        var shown = new List<string>();
        // Each pass outlasts a double run, then starts again from what the store holds. 2500 is
        // 2100 / 600 = 350 % of level 1, 1500 / 800 = 187.5 % of level 2 and 700 / 800 = 87.5 % of
        // level 3, where it fits, so the fourth start changes nothing.
        for (var start = 0; start < 4; start++)
        {
            g.Advance(6.3f);
            shown.Add(Text(g));
            g.Do(() => g.Component<DevExperienceBench>().Run(Prefs.GetFloat("PlayerLevel"), Prefs.GetFloat("OldExp"), 2500));
            g.Step();
        }
        Assert.Equal(new[] { "350 %", "187.5 %", "87.5 %", "87.5 %" }, shown);
        Assert.Equal(3, Level(g));
    }

    [Fact]
    public void The_top_level_runs_full_empties_and_stays_twenty()
    {
        using var g = Bench(20, 16000, 16500);
        g.Advance(2.9f);
        Assert.True(Fill(g) > 0.9f);
        g.Advance(4);
        Assert.Equal(0, Fill(g));
        Assert.Equal(20, Level(g));
        Assert.Equal("137.5 %", Text(g));
    }

    [Fact]
    public void The_bar_rests_on_its_own_key()
    {
        using var g = Bench(0, 0, 100);
        g.Do(() => Prefs.SetFloat("Dev Rest", 0));
        g.Do(() =>
        {
            // With the scene's own bar switched off, the 100 under the other key has to come from
            // the second bar.
            var bar = Bar(g);
            bar.enabled = false;
            new GameObject("Other Bar").AddComponent<FillEXP>(f => f.RestKey = "Dev Rest");
        });
        g.Advance(3.2f);
        Assert.Equal(100, g.Do(() => Prefs.GetFloat("Dev Rest")));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(7, 7)]
    public void The_progress_set_up_stores_its_level_and_a_new_eye_of_groll(int? level, float stored)
    {
        // The seed differs from the expected result, so a key that is reset can be told from one
        // left alone: NAESAL_COMPLETED keeps its 1 while VORAL_COMPLETED goes back to 0.
        using var g = new DevGame(DevExperienceScene.SceneName, () =>
        {
            Prefs.SetFloat("TOTEXP", 900);
            Prefs.SetFloat("OldExp", 800);
            Prefs.SetInt("NAESAL_COMPLETED", 1);
            Prefs.SetInt("VORAL_COMPLETED", 1);
            Prefs.SetString("TipoPianeta", "empty void");
            Prefs.SetFloat("PlayerLevel", 12);
        });
        g.Do(() =>
        {
            // A null level means an EXP component added with no level given, which must store
            // level 0.
            if (level is { } l) g.Component<DevExperienceBench>().Reset(l);
            else new GameObject("Unset").AddComponent<EXP>();
        });
        g.Step(2);
        Assert.Equal((stored, 0f, 0f), g.Do(() => (Prefs.GetFloat("PlayerLevel"), Prefs.GetFloat("TOTEXP"), Prefs.GetFloat("OldExp"))));
        Assert.Equal((1, 0, "eye of groll", 80, 4.5f), g.Do(() => (Prefs.GetInt("NAESAL_COMPLETED"), Prefs.GetInt("VORAL_COMPLETED"),
            Prefs.GetString("TipoPianeta"), Prefs.GetInt("HP"), Prefs.GetFloat("DODGE"))));
    }

    /// <summary>
    /// 1e40 is above the largest float, about 3.4e38, so it is refused just as letters are, and the
    /// 500 of the first run must survive.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e40")]
    public void A_field_that_is_no_number_changes_nothing_and_says_which(string typed)
    {
        using var g = Bench(1, 400, 500);
        var bench = g.Component<DevExperienceBench>();
        g.Do(() => { bench.totExp!.text = typed; bench.Run(); });
        Assert.Equal(500, g.Do(() => Prefs.GetFloat("TOTEXP")));
        Assert.Contains("TOTEXP", g.Do(() => bench.note!.text));
    }
}
