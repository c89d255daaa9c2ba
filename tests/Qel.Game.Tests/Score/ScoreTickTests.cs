/*
 * Steps galaxy runs to just before and just after an expected tick, so a tick that is off by more
 * than about 0.05 s fails. AdvanceTo takes a point on the run's clock, whereas Advance takes a
 * duration. Score and EXP stay in the score keeper while the planet lives; the first tick after a
 * death, or else the recap, writes them to the preferences and sets is_ExpAndEssences_Setted. That
 * flag and the stored totals are therefore checked on both sides of the banking.
 */
using Qel.Engine;
using Qel.Game.Tests.Run;

namespace Qel.Game.Tests.Score;

/// <summary>The score tick: first at 19 s, then every 2 s, with its EXP; the first tick after the death ends the run.</summary>
public class ScoreTickTests
{
    [Fact]
    public void The_score_ticks_first_at_19_s_then_every_2_s_adding_the_increment_to_the_EXP()
    {
        // The stored total of 10 keeps the two EXP figures apart: two ticks of 0.15 make 0.3 for
        // the run and 10.3 in total.
        using var run = ScoreRun.Open(out _, settings: s => s.Float("TOTEXP_INFINITE", 10f));
        run.Do(() => run.Score().scoreExpIncrement = 0.15f);

        run.AdvanceTo(18.95f);
        Assert.Equal(0, run.Do(() => run.Score().Score));
        run.AdvanceTo(19.05f);
        Assert.Equal(1, run.Do(() => run.Score().Score));
        run.AdvanceTo(20.95f);
        Assert.Equal(1, run.Do(() => run.Score().Score));
        run.AdvanceTo(21.05f);
        run.Do(() =>
        {
            var s = run.Score();
            Assert.Equal(2, s.Score);
            Assert.Equal(0.3f, s.Exp);
            // Compared to three decimals, since 10 plus 0.3 need not be exact in a float.
            Assert.Equal(10.3f, s.Tot_Exp, 3);
            Assert.Equal("2", s.ScoreText!.text);
            Assert.Equal("Exp: 0.3", s.Exp_Livello!.text);
        });
        run.AdvanceTo(29.05f);
        // Six ticks by now: 19, 21, 23, 25, 27 and 29 s.
        Assert.Equal(6, run.Do(() => run.Score().Score));
        // Nothing is banked while the planet lives.
        Assert.False(run.Do(() => run.Score().is_ExpAndEssences_Setted));
        Assert.Equal(10f, run.Float("TOTEXP_INFINITE"));
    }

    [Fact]
    public void The_first_tick_after_the_death_banks_and_fills_the_end_texts_and_the_ticking_stops()
    {
        using var run = ScoreRun.Open(out _, settings: s => s.Float("TOTEXP_INFINITE", 10f));
        // Half a point is exact in binary, so 1.5 and 11.5 can be compared without a tolerance.
        run.Do(() => run.Score().scoreExpIncrement = 0.5f);
        run.AdvanceTo(23.1f); // three ticks: 19, 21, 23
        run.Kill();
        // Taken right after the kill, to prove below that the death came before the 25 s tick.
        var death = run.SceneTime;
        run.AdvanceTo(24.95f);
        // The planet is dead, but the next tick is due at 25 s and nothing is banked until then.
        Assert.False(run.Do(() => run.Score().is_ExpAndEssences_Setted));
        run.AdvanceTo(25.05f);
        run.Do(() =>
        {
            var s = run.Score();
            Assert.True(s.is_ExpAndEssences_Setted);
            // Still three: the tick that banks adds no point of its own.
            Assert.Equal(3, s.Score);
            Assert.Equal("Score: 3", s.Scorefinal!.text);
            Assert.Equal("Exp: 1.5", s.ExpText!.text);
            Assert.Equal("Total Exp: 11.5", s.TotExpText!.text);
            Assert.False(s.IsInvoking("score"));
        });
        Assert.Equal(11.5f, run.Float("TOTEXP_INFINITE"));
        Assert.True(death < 25f);
        // Passes 27 and 29 s, when a ticker still running would have raised the score.
        run.AdvanceTo(31f);
        Assert.Equal(3, run.Do(() => run.Score().Score));
    }

    [Fact]
    public void A_death_before_the_first_tick_is_still_banked_when_the_recap_opens()
    {
        using var run = ScoreRun.Open(out _);
        run.Do(() =>
        {
            run.Score().Exp = 2.5f;
            GameManagerInfinite.Player!.level_is_safe = true;
            GameManagerInfinite.Player!.currentYellowCoins = 4;
        });
        run.Advance(1f);
        run.DieAndOpenRecap();
        Assert.Equal(2.5f, run.Float("TOTEXP_INFINITE"));
        Assert.Equal(4, run.Int("YellowEssences_INFINITE"));
        Assert.Equal("Total Exp: 2.5", run.Text(s => s.TotExpText));
        // The hidden HUD never ticks again.
        run.Advance(25f);
        // The clock is now past 19 s, so the first tick would have been counted had it still been
        // scheduled.
        Assert.Equal(0, run.Do(() => run.Score().Score));
    }

    [Fact]
    public void A_sync_from_the_host_restarts_the_ticking_with_its_own_first_delay()
    {
        using var run = ScoreRun.Open(out _);
        run.AdvanceTo(19.5f);
        Assert.Equal(1, run.Do(() => run.Score().Score));
        // Synced at 19.5 s with a delay of 0.7, the next ticks fall at 20.2 and 22.2 s. The old
        // schedule would have added a point at 21 s; the score is still 2 at 22.15 s, so it was
        // replaced and not doubled.
        run.Do(() => run.Score().ClientSyncScore(0.7f));
        run.AdvanceTo(20.15f);
        Assert.Equal(1, run.Do(() => run.Score().Score));
        run.AdvanceTo(20.25f);
        Assert.Equal(2, run.Do(() => run.Score().Score));
        run.AdvanceTo(22.15f);
        Assert.Equal(2, run.Do(() => run.Score().Score));
        run.AdvanceTo(22.25f);
        Assert.Equal(3, run.Do(() => run.Score().Score));
    }

    [Fact]
    public void Calling_the_end_of_run_save_twice_banks_once()
    {
        // Banking once gives 10 + 5 = 15 essences and 3 EXP; a second pass would give 20 and 6.
        using var run = ScoreRun.Open(out _, settings: s => s.Int("YellowEssences_INFINITE", 10));
        run.Do(() =>
        {
            GameManagerInfinite.Player!.currentYellowCoins = 5;
            run.Score().Exp = 3f;
            run.Score().SetUpEssencesExpScores();
            run.Score().SetUpEssencesExpScores();
            // Another way into the saving, which must add nothing either once the run is banked.
            GameManagerInfinite.Player!.SaveCurrentGameStats();
        });
        Assert.Equal(15, run.Int("YellowEssences_INFINITE"));
        Assert.Equal(3f, run.Float("TOTEXP_INFINITE"));
    }
}
