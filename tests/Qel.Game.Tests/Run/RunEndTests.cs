/*
 * Takes a run from the planet's death through the recap panel to the scene that follows. Kill ends
 * the planet by damage, OpenEndPanel goes on from there to usable buttons, and the exit tests tap
 * one of them and wait for the next scene or manager. Delays are mostly checked from both sides:
 * not yet a moment before, done soon after. Every run uses the galaxy 1 manager as the game has
 * it.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The end of the run: the recap 3.5 s after the death, its music and buttons, and the ways out of the scene.</summary>
public class RunEndTests
{
    private static Button ButtonNamed(RunGame run, string name) => run.Do(() => run.Find(name).GetComponent<Button>()!);

    /// <summary>Kills the planet through its own hits, as asteroids would.</summary>
    private static void Kill(RunGame run)
    {
        // The condition does the work: each check deals another 100000 while the planet lives, so
        // a hit that fails to kill is followed by the next. The test fails if the planet outlives
        // the 5 s limit.
        Assert.True(run.RunUntil(() =>
        {
            var p = GameManagerInfinite.Player!;
            if (p.isAlive) p.DealDamageToMe(100000, 0, 0, 0, 0, 0);
            return !p.isAlive;
        }, 5f));
    }

    [Fact]
    public void The_recap_opens_3_5_s_after_the_death_with_its_music()
    {
        using var run = new RunGame(manager: ManagerKind.Galaxy1);
        run.Advance(8f);
        Kill(run);
        var death = run.SceneTime;
        Assert.True(run.Do(() => run.Manager.lose));
        Assert.Equal(0.014f, run.Do(() => run.Manager.bg!.scrollSpeed));
        // The delay is bracketed by 0.05 s on either side, which leaves room for the death time
        // being read only after Kill returns.
        run.AdvanceTo(death + GameManagerInfinite.RecapDelay - 0.05f);
        Assert.Null(run.Game.Find(Level1Infinite.EndPanelName));
        Assert.NotNull(run.Game.Find("Score"));
        run.AdvanceTo(death + GameManagerInfinite.RecapDelay + 0.05f);
        Assert.NotNull(run.Game.Find(Level1Infinite.EndPanelName));
        Assert.Null(run.Game.Find("Score"));
        Assert.Null(run.Game.Find("Exp_Livello"));
        Assert.Null(run.Game.Find("Icone"));
        run.Do(() =>
        {
            Assert.Equal(audioMgr.Level_1_2_RecapMusicPath, audioMgr.musicSource!.clip!.Path);
            Assert.False(ButtonNamed(run, Level1Infinite.RestartButtonName).interactable);
        });
        Assert.True(run.Game.ShowsText("RESTART"));
    }

    [Fact]
    public void The_end_buttons_become_usable_2_1_s_after_the_recap_has_counted()
    {
        using var run = new RunGame(manager: ManagerKind.Galaxy1);
        run.Do(() => run.Manager.UpdatePlayerDeath());
        // The panel has to be open before the buttons are looked up, because run.Find throws for
        // an object that is not active.
        run.Advance(GameManagerInfinite.RecapDelay + 0.05f);
        var buttons = new[] { Level1Infinite.RestartButtonName, Level1Infinite.HomeButtonName, Level1Infinite.SelectLevelButtonName }
            .Select(n => ButtonNamed(run, n)).ToArray();
        Assert.All(buttons, b => Assert.False(b.interactable));
        Assert.True(run.RunUntil(() => buttons.All(b => b.interactable), 6f));
        // The restart routine's own wait, from a fresh start of it.
        run.Do(() => { foreach (var b in buttons) b.interactable = false; run.Manager.EnableRestartSpaceport(); });
        // From the fresh start, 2.05 s must not be enough and 2.15 s must be. The earlier wait
        // also holds the recap's counting, so it has only an upper limit.
        run.Advance(2.05f);
        Assert.All(buttons, b => Assert.False(b.interactable));
        run.Advance(0.1f);
        Assert.All(buttons, b => Assert.True(b.interactable));
    }

    private static void OpenEndPanel(RunGame run)
    {
        run.Advance(1f);
        Kill(run);
        // Until the recap opens there is no such button to find, and the null-tolerant pattern
        // counts that as not ready, where run.Find would throw.
        Assert.True(run.RunUntil(() => GameObject.Find(Level1Infinite.RestartButtonName)?.GetComponent<Button>() is { interactable: true }, 12f));
        // The fader has hidden itself long ago; the panel takes the taps.
        run.Advance(0.2f);
    }

    [Fact]
    public void Restart_fades_out_and_opens_a_fresh_galaxy_2_s_later()
    {
        using var run = new RunGame(manager: ManagerKind.Galaxy1);
        OpenEndPanel(run);
        var before = run.Manager;
        run.Game.Tap(run.Find(Level1Infinite.RestartButtonName));
        Assert.NotNull(run.Game.Find("Screen Fader"));
        run.Advance(1.8f);
        Assert.Same(before, run.Manager);
        // A restart opens a scene of the same name, so a new manager instance is what shows it.
        // The instance is read directly because run.Manager throws on null, and a null must not
        // pass for the new run.
        Assert.True(run.RunUntil(() => GameManagerInfinite.instance != before && GameManagerInfinite.instance != null, 1f));
        Assert.Equal(Level1Infinite.SceneName, run.Game.ActiveScene);
        run.Do(() =>
        {
            Assert.False(run.Manager.lose);
            Assert.True(GameManagerInfinite.Player!.isAlive);
        });
    }

    [Theory]
    [InlineData(Level1Infinite.HomeButtonName, "Starting Scene")]
    [InlineData(Level1Infinite.SelectLevelButtonName, "Select Level Infinite")]
    public void The_other_end_buttons_leave_for_their_scene_2_s_after_the_fade_starts(string button, string scene)
    {
        using var run = new RunGame(manager: ManagerKind.Galaxy1);
        OpenEndPanel(run);
        run.Game.Tap(run.Find(button));
        run.Advance(1.8f);
        Assert.Equal(Level1Infinite.SceneName, run.Game.ActiveScene);
        Assert.True(run.RunUntil(() => run.Game.ActiveScene == scene, 1f));
    }

    [Fact]
    public void The_galaxy_selection_clears_the_blurred_flag_and_leads_back_home()
    {
        using var run = new RunGame(manager: ManagerKind.Galaxy1);
        // Set before leaving, so that the false read later shows a real clearing and not a flag
        // that was never set.
        run.Do(() => SelectLevelInfiniteMgr.Blurred = true);
        run.Do(() => run.Manager.GoLevelSelection());
        Assert.True(run.RunUntil(() => run.Game.ActiveScene == SelectLevelInfinite.SceneName, 3f));
        Assert.False(run.Do(() => SelectLevelInfiniteMgr.Blurred));
        run.Advance(2f);
        run.Game.Tap(run.Find(SelectLevelInfinite.BackButtonName));
        Assert.True(run.RunUntil(() => run.Game.ActiveScene == "Starting Scene", 3f));
    }
}
