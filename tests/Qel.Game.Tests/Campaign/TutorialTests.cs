/*
 * Plays the tutorial scene in a game connected to the class fixture's local server. IntoTutorial
 * makes an account, logs a pilot in and starts the scene; the facts then run past the opening
 * delay and call ThroughThePages, which needs the first page up and leaves time running again.
 * Game state is read and changed inside Pilot.Do. The lookups fetch their component at each call,
 * so they can be used again after a scene reload. The theory needs no game, as it calls the static
 * period rule directly.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The tutorial level against our server on the test clock: the pages over a frozen level, the practice waves, the
/// caption and the hand-over to "Frase Spazioporto" and the hub; a loss with its end panel and restart; the pause.
/// </summary>
public sealed class TutorialTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public TutorialTests(LocalServer local) => this.local = local;

    /// <summary>
    /// The planet type goes into Prefs before the scene starts, so that it is already there for
    /// whatever reads it at start.
    /// </summary>
    private Pilot IntoTutorial()
    {
        var email = Level1JourneyTests.NewAccount(local.Server);
        var pilot = Pilot.OnServer(local.Server);
        pilot.LoggedInAs(email, "campaign-pw1");
        pilot.Do(() => Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll));
        pilot.Start(CampaignScenes.Tutorial);
        return pilot;
    }

    private static GameManagerTutorial Manager(Pilot p) => p.Component<GameManagerTutorial>();
    private static ScoreManagerTutorial Ticker(Pilot p) => p.Component<ScoreManagerTutorial>();
    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    /// <summary>Page k of the six, as the pages' script holds them.</summary>
    private static bool PageShown(Pilot p, int k) => p.Do(() =>
    {
        // k is a position in this list, not the number in the field's name. There is no text2
        // here, so k = 2 is text3 and k = 5 is text6.
        var s = GameObject.FindObjectOfType<TutorialScript>()!;
        return new[] { s.text, s.text1, s.text3, s.text4, s.text5, s.text6 }[k]!.ActiveInHierarchy;
    });

    /// <summary>
    /// Page 0 must be showing on entry. Each tap on the touch area has to hide page k, and the next
    /// turn checks that page k + 1 has come up. The sixth page is closed by its own button instead,
    /// and by then the touch area must be gone.
    /// </summary>
    private static void ThroughThePages(Pilot p)
    {
        for (var k = 0; k < 5; k++)
        {
            Assert.True(PageShown(p, k), TutorialScene.Pages[k].Name);
            p.Tap(TutorialScene.TouchName);
            p.Step();
            Assert.False(PageShown(p, k), TutorialScene.Pages[k].Name);
        }
        Assert.False(p.Shown(TutorialScene.TouchName));
        Assert.True(PageShown(p, 5));
        p.Tap(TutorialScene.LetsGoName);
        p.Step();
    }

    [Fact]
    public void Pages_over_a_frozen_level_then_the_waves_the_caption_and_the_way_to_the_hub()
    {
        using var p = IntoTutorial();
        // The two runs bracket the first page: still hidden after 5.3 s, showing after 5.6 s. The
        // other facts run 6 s for the same reason.
        p.Run(5.3f);
        Assert.False(PageShown(p, 0));
        p.Run(0.3f);
        Assert.True(PageShown(p, 0));
        Assert.Equal(0f, p.Do(() => Time.TimeScale));
        var planet = Planet(p);
        var drag = p.Do(() => planet.GetComponent<OnlineScriptsDef.player.DragTouchPlayer>()!);
        Assert.False(p.Do(() => drag.enabled));
        // Frozen: the ticker stands still behind the pages.
        var frozenScore = p.Do(() => Ticker(p).Score);
        p.Run(3f);
        Assert.Equal(frozenScore, p.Do(() => Ticker(p).Score));

        ThroughThePages(p);
        Assert.False(PageShown(p, 5));
        Assert.Equal(1f, p.Do(() => Time.TimeScale));
        Assert.True(p.Do(() => drag.enabled));

        Assert.True(p.RunUntil(() => p.Do(() => planet.isAlive), 25f), "the planet did not start");
        // Out of the columns the enemies fall in, the planet lives through the practice.
        p.Do(() => planet.transform.LocalPosition = new Vector3(240, -250, 0));
        var m = Manager(p);
        Assert.True(p.RunUntil(() => m.TryScore(out var s) && s == 38, 90f), "the score did not reach 38");
        // The wave tick moves this cursor. Taken at score 38 and compared at 40, it shows that no
        // further asteroid was used before the caption.
        var cursor = p.Do(() => m.arrayAsteroid.Cursor);
        Assert.False(p.Shown(TutorialScene.CaptionName));
        Assert.True(p.RunUntil(() => m.TryScore(out var s) && s == 40, 6f));
        // One more frame lets the manager act on the score that was just reached.
        p.Step();
        Assert.True(p.Shown(TutorialScene.CaptionName));
        Assert.Equal(cursor, p.Do(() => m.arrayAsteroid.Cursor));
        Assert.True(p.RunUntil(() => m.TryScore(out var s) && s == 43, 8f));
        Assert.Equal(CampaignScenes.Tutorial, p.Scene);
        p.WaitForScene(CampaignScenes.HubPhrase, 2.5f);
        // The flag is checked in the phrase scene, so it has to be stored by the time the tutorial
        // is left.
        Assert.Equal(1, p.Int(Call_Tutorial.FlagKey));
        p.Run(2f);
        p.Tap(FraseSpazioportoScene.ContinueName);
        p.WaitForScene(CampaignScenes.Hub, 4f);
    }

    [Fact]
    public void A_lost_planet_brings_up_the_end_panel_and_its_restart_reloads_the_tutorial()
    {
        using var p = IntoTutorial();
        p.Run(6f);
        ThroughThePages(p);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => p.Do(() => planet.online), 30f), "the planet did not go online");
        var m = Manager(p);
        Assert.False(p.Shown(TutorialScene.EndPanelName));
        // With 1 HP and no dodge, one touch of an asteroid is enough to bring the planet down. The
        // current and the old HP are set together so that they agree.
        p.Do(() => { planet.NetworkHP = 1; planet.Networkold_HP = 1; planet.NetworkDODGE = 0; planet.Touch(m.arrayAsteroid.Items[0]); });
        Assert.True(p.RunUntil(() => p.Do(() => m.lose), 2f), "the loss was not seen");
        p.Step();
        Assert.True(p.Shown(TutorialScene.EndPanelName));
        Assert.False(p.Do(() => m.Score!.enabled));
        // The ticker stops with the planet.
        var score = p.Do(() => Ticker(p).Score);
        p.Run(5f);
        Assert.Equal(score, p.Do(() => Ticker(p).Score));

        p.Tap(TutorialScene.RestartName);
        p.Step(2);
        Assert.Equal(CampaignScenes.Tutorial, p.Scene);
        Assert.False(p.Shown(TutorialScene.EndPanelName));
        // The manager is looked up again because m belongs to the scene that the restart replaced.
        Assert.False(p.Do(() => Manager(p).lose));
    }

    [Fact]
    public void Pause_freezes_the_level_and_a_score_text_that_is_no_number_changes_nothing()
    {
        using var p = IntoTutorial();
        p.Run(6f);
        ThroughThePages(p);
        var m = Manager(p);
        // The same button pauses and resumes: the first tap takes the time scale to 0, the second
        // back to 1.
        p.Tap(TutorialScene.PauseName);
        Assert.Equal(0f, p.Do(() => Time.TimeScale));
        p.Tap(TutorialScene.PauseName);
        Assert.Equal(1f, p.Do(() => Time.TimeScale));

        // The wave tick runs once the planet is in play.
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => p.Do(() => planet.online), 40f), "the planet did not go online");
        // The manager reads the score from the text itself. The ticker is switched off first, or
        // it could write a number over "twelve".
        p.Do(() => { Ticker(p).enabled = false; m.Score!.text = "twelve"; });
        // Twice the 6 s allowed for a wave tick below, so ticks fall due while the text is
        // unreadable.
        p.Run(12f);
        Assert.False(p.Shown(TutorialScene.CaptionName));
        p.Do(() => m.Score!.text = "12");
        var cursor = p.Do(() => m.arrayAsteroid.Cursor);
        Assert.True(p.RunUntil(() => p.Do(() => m.arrayAsteroid.Cursor) != cursor, 6f), "the wave tick stopped on the unreadable score");
        // The score jumps from 12 to 43 without ever being 40, so the caption and the hand-over
        // must not depend on meeting the exact value.
        p.Do(() => m.Score!.text = "43");
        p.Step();
        Assert.True(p.Shown(TutorialScene.CaptionName));
        p.WaitForScene(CampaignScenes.HubPhrase, 2.5f);
    }

    /// <summary>
    /// Each row gives the score, the period before and the period after, compared to four decimals.
    /// Scores 0 and 13 take off 0.3 (5 to 4.7), while 14 leaves 3.2 as it is. Score 20 takes off
    /// 0.01. At 30, 0.405 ends at 0.4, where a full 0.01 would give 0.395. At 41 the period no
    /// longer changes.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 4.7f)]
    [InlineData(13, 3.2f, 2.9f)]
    [InlineData(14, 3.2f, 3.2f)]
    [InlineData(20, 1.4f, 1.39f)]
    [InlineData(30, 0.405f, 0.4f)]
    [InlineData(41, 1f, 1f)]
    public void The_period_shrinks_by_the_score(int score, float speed, float after) =>
        Assert.Equal(after, GameManagerTutorial.Tuned(score, speed), 4);
}
