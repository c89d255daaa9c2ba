/*
 * Runs the game headless from its first scene through the loading scene to the home scene, and
 * checks the timings, stored defaults, accept sound and random picks on the way. Each test starts
 * a game at the scene it needs, steps it until a state is reached, and compares clock readings
 * taken with Now. Prefs and the clock are read inside game.Do, which runs the code against that
 * game. CountPlays attaches a PlayWatcher to the accept sound and returns a counter, so it has to
 * be called before the sound can start.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Shell;

public sealed class StartupChainTests
{
    /// <summary>
    /// The time checks count in frames of a sixtieth of a second. A wait ends on a frame, so they
    /// allow one frame early and two or three late: 3.5 s passes from about 3.483 to 3.55 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static readonly string[] PointKeys =
        { "EyeOfGrollPoints_INFINITE", "LastOfTheGrollsPoints_INFINITE", "EmptyVoidPoints_INFINITE", "CorruptedEarthPoints_INFINITE", "WastyPoints_INFINITE" };

    [Fact]
    public void First_start_runs_logo_then_loading_and_writes_the_first_run_defaults()
    {
        using var game = GameFixture.NewGame().Start(GameScenes.First);
        var took = game.StepUntilScene("LoadingSceneInfinite", 5f);
        Assert.InRange(took, 3.5f - Frame, 3.5f + 3 * Frame);

        game.Do(() =>
        {
            foreach (var k in PointKeys) Assert.Equal(10, Prefs.GetInt(k));
            Assert.Equal(1, Prefs.GetInt("TUTORIAL_START_INFINITE"));
            Assert.Equal(60, Prefs.GetInt("InAppReviewCount"));
            Assert.Equal(1, Prefs.GetInt("VSYNC_INFINITE"));
            Assert.Equal(0.5f, Prefs.GetFloat("MusicVolume"));
            Assert.Equal(1f, Prefs.GetFloat("SFXVolume"));
            Assert.Equal("0", Prefs.GetString("StagesPasscode"));
            // Only the presence of these two keys is checked, not the value stored under them.
            Assert.True(Prefs.HasKey("TOTEXP_INFINITE"));
            Assert.True(Prefs.HasKey("BannedInfinite"));
            // The markers are expected together with the defaults. The next test deletes the
            // second one to have the review default written again.
            Assert.Equal(1, Prefs.GetInt("PREFS_DEFAULT_1"));
            Assert.Equal(1, Prefs.GetInt("PREFS_DEFAULT_3"));
        });
    }

    [Fact]
    public void A_second_start_keeps_progress_and_an_older_install_only_gets_the_review_default()
    {
        using var dir = new TempDataDir();
        // The first game is disposed at the end of this block, before the second opens the same
        // directory, so what the second one reads must come from stored data and not from live
        // state.
        using (var first = GameFixture.NewGame(dataDirectory: dir.Path).Start("LoadingSceneInfinite"))
        {
            first.Step();
            first.Do(() =>
            {
                Prefs.SetInt("YellowEssences_INFINITE", 50);
                // The points and the tutorial value differ from their first-run defaults (7
                // against 10, 0 against 1), so a default written over them would show.
                Prefs.SetInt("EyeOfGrollPoints_INFINITE", 7);
                Prefs.SetInt("TUTORIAL_START_INFINITE", 0);
                // As an install from before the review prompt existed would have it.
                Prefs.DeleteKey("PREFS_DEFAULT_3");
                Prefs.DeleteKey("InAppReviewCount");
                // PREFS_DEFAULT_1 stays in place, so only the review default should be filled in.
                // This marker is expected to be gone after the next start.
                Prefs.SetInt("PREFS_DEFAULT_2", 1);
            });
        }
        using var second = GameFixture.NewGame(dataDirectory: dir.Path).Start("LoadingSceneInfinite");
        second.Step();
        second.Do(() =>
        {
            Assert.Equal(50, Prefs.GetInt("YellowEssences_INFINITE"));
            Assert.Equal(7, Prefs.GetInt("EyeOfGrollPoints_INFINITE"));
            Assert.Equal(0, Prefs.GetInt("TUTORIAL_START_INFINITE"));
            Assert.Equal(60, Prefs.GetInt("InAppReviewCount"));
            Assert.False(Prefs.HasKey("PREFS_DEFAULT_2"));
        });
    }

    [Fact]
    public void Without_a_press_the_home_opens_13_24_s_after_loading_reached_0_9_with_one_accept_sound()
    {
        using var game = GameFixture.NewGame().Start("LoadingSceneInfinite");
        var loader = game.Component<LoadingSceneInfinite>();
        Assert.True(game.RunUntil(() => loader.filledImage!.fillAmount >= 1f, 2f));
        var reached = Now(game);
        Assert.False(game.Do(() => loader.ContinueButton!.gameObject.ActiveSelf));

        // The counter goes in before the button shows, so a sound at any moment from here to the
        // home scene is counted.
        var plays = CountPlays(game, loader);
        Assert.True(game.RunUntil(() => game.Do(() => loader.ContinueButton!.gameObject.ActiveSelf), 1f));
        Assert.InRange(Now(game) - reached, 0.24f - Frame, 0.24f + 2 * Frame);

        game.StepUntilScene(StartingScene.SceneName, 15f);
        // 0.24 s until the button shows plus 13 s without a press make 13.24 s from the full bar.
        Assert.InRange(Now(game) - reached, 13.24f - Frame, 13.24f + 3 * Frame);
        Assert.Equal(1, plays());
    }

    [Fact]
    public void A_press_plays_the_accept_sound_once_and_opens_the_home_1_2_s_later()
    {
        using var game = GameFixture.NewGame().Start("LoadingSceneInfinite");
        var loader = game.Component<LoadingSceneInfinite>();
        var button = loader.ContinueButton!;
        Assert.True(game.RunUntil(() => game.Do(() => button.gameObject.ActiveInHierarchy), 3f));
        // Five seconds stay well inside the 13 s after which the home opens unasked, so the
        // opening measured below can only come from the press.
        game.Advance(5f);
        var plays = CountPlays(game, loader);

        game.Tap(button.gameObject);
        var pressed = Now(game) - Frame; // the click lands on the release frame
        Assert.False(game.Do(() => button.interactable));

        game.StepUntilScene(StartingScene.SceneName, 3f);
        Assert.InRange(Now(game) - pressed, 1.2f - Frame, 1.2f + 3 * Frame);
        Assert.Equal(1, plays());
    }

    [Fact]
    public void The_tip_and_the_planet_picture_come_from_their_lists()
    {
        var pictures = LoadingSceneInfinite.PlanetPictures.SelectMany(g => g).ToHashSet();
        var shownPictures = new HashSet<string>();
        // One game shows one tip and one picture, so it takes many seeds to see every picture
        // group. Fixed seeds repeat the same draws on each run.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var game = GameFixture.NewGame(seed).Start("LoadingSceneInfinite");
            var loader = game.Component<LoadingSceneInfinite>();
            var tip = game.Do(() => loader.tipsText!.text);
            Assert.StartsWith("<b><color=#6900FF>Tip: </color></b><i>", tip);
            Assert.EndsWith("</i>", tip);
            var inner = tip["<b><color=#6900FF>Tip: </color></b><i>".Length..^"</i>".Length];
            Assert.Contains(inner, LoadingSceneInfinite.DefaultTips);
            var picture = game.Do(() => loader.planetImage!.sprite!.Path);
            Assert.Contains(picture, pictures);
            shownPictures.Add(picture);
            Assert.Equal(loader.rng == 0, game.Do(() => loader.rareSighting!.ActiveSelf));
        }
        // Every group is reachable, not just the first.
        Assert.Contains(shownPictures, p => p.Contains("empty"));
        Assert.Contains(shownPictures, p => p.Contains("earth"));
        Assert.Contains(shownPictures, p => p.Contains("groll"));
    }

    [Fact]
    public void The_tip_list_weighs_its_repeated_entries()
    {
        var tips = LoadingSceneInfinite.DefaultTips;
        Assert.Equal(25, tips.Length);
        Assert.Equal(3, tips.Count(t => t.Contains("LOG OUT FIRST")));
        Assert.Equal(2, tips.Count(t => t.StartsWith("Add an email")));
        // 25 entries less two extra copies of one tip and one of another leave 22, so no other tip
        // is repeated.
        Assert.Equal(22, tips.Distinct().Count());
        Assert.Contains(tips, t => t.Count(c => c == '\n') == 3); // the riddle in four lines
    }

    private static float Now(HeadlessGame game) => game.Do(() => Time.RealtimeSinceStartup);

    /// <summary>How many times the accept sound starts from now on.</summary>
    private static Func<int> CountPlays(HeadlessGame game, LoadingSceneInfinite loader)
    {
        // The count lives in the closure, not in the watcher, so it can still be read after the
        // home scene has opened.
        var count = 0;
        var source = loader.Button_accept_sfx!;
        var watcher = game.Do(() => new GameObject("Accept Watcher").AddComponent<PlayWatcher>(w => w.Source = source));
        watcher.Started += () => count++;
        return () => count;
    }
}

/// <summary>Counts every start of a sound source (a new playback, not the same one continuing).</summary>
public sealed class PlayWatcher : Component
{
    public Qel.Engine.Audio.AudioSource? Source;
    public event Action? Started;
    private float lastTime = -1;
    private bool lastPlaying;

    protected override void LateUpdate()
    {
        if (Source == null) return;
        var playing = Source.isPlaying;
        var t = Source.time;
        // A start is either silence turning into sound or a position that moved back: 0.30 s last
        // frame and 0.02 s now means a restart with no silent frame between. lastPlaying begins
        // false, so a source already sounding at the first look counts once.
        if (playing && (!lastPlaying || t < lastTime)) Started?.Invoke();
        lastPlaying = playing;
        lastTime = t;
    }
}
