/*
 * Checks the faders that cover a scene while it opens and closes: the general one, which is told
 * its target, and the fixed ones, which each have their own. A fader fires "FadeIn" on opening and
 * hides after a set time; a fade to black shows it again, fires "FadeOut" and changes scene after
 * a delay. The tests read the animator's list of fired triggers and the object's active state, and
 * measure delays on the game's real-time clock. Moments are checked with a few frames of slack, as
 * delayed calls land on frame boundaries.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Shell;

public sealed class ScreenFaderTests
{
    private const float Frame = 1f / 60f;
    private const string Room = "Fader Room";
    private const string Elsewhere = "Elsewhere";

    private static HeadlessGame GeneralFaderGame(bool online = false)
    {
        var room = new EmptyScene(Room, () =>
        {
            // Set before the fader is created, because its opening picks the speed and the hiding
            // time from this flag. It is written for both cases, so an earlier value cannot decide
            // the result.
            GameManagerInfinite.isPlayingOnline = online;
            ScreenFaderPrefab.Create<ScreenFaderGeneral>(null, "Screen Fader");
        });
        var game = GameFixture.NewGame(extra: new[] { room, new EmptyScene(Elsewhere), new EmptyScene("Extra") });
        return game.Start(Room);
    }

    private static float Now(HeadlessGame g) => g.Do(() => Time.RealtimeSinceStartup);

    [Theory]
    [InlineData(false, 1.8f, 1f)]
    [InlineData(true, 16f, 0.15f)]
    public void The_general_fader_fades_in_then_hides(bool online, float hideAfter, float fadeInSpeed)
    {
        using var game = GeneralFaderGame(online);
        var fader = game.Component<ScreenFaderGeneral>();
        var anim = fader.anim!;
        Assert.Equal("FadeIn", anim.FiredTriggers.Single());
        Assert.Equal(fadeInSpeed, game.Do(() => anim.GetFloat("FadeInMul")));

        // Brackets the hiding time: still shown two frames before it and hidden one frame after,
        // so offline between about 1.77 s and 1.82 s.
        game.Advance(hideAfter - 2 * Frame);
        Assert.True(game.Do(() => fader.gameObject.ActiveSelf));
        game.Advance(3 * Frame);
        Assert.False(game.Do(() => fader.gameObject.ActiveSelf));
    }

    [Fact]
    public void Fade_to_black_single_changes_scene_no_sooner_than_a_second_later()
    {
        using var game = GeneralFaderGame();
        var fader = game.Component<ScreenFaderGeneral>();
        game.Advance(3f); // hidden by now
        game.Do(() => fader.FadeToBlackSingle(Elsewhere));
        // The delay is counted from here, right after the call. The scene must change between 1 s
        // and three frames later, about 1.05 s.
        var called = Now(game);
        Assert.True(game.Do(() => fader.gameObject.ActiveSelf));
        Assert.Equal("FadeOut", fader.anim!.FiredTriggers.Last());

        game.StepUntilScene(Elsewhere, 3f);
        Assert.InRange(Now(game) - called, 1f, 1f + 3 * Frame);
    }

    [Fact]
    public void A_fade_out_while_the_opening_hide_is_pending_still_changes_scene()
    {
        using var game = GeneralFaderGame();
        var fader = game.Component<ScreenFaderGeneral>();
        // At 0.5 s the opening's hide, due at 1.8 s, is still waiting when the fade out is asked
        // for.
        game.Advance(0.5f);
        game.Do(() => fader.FadeToBlackSingle(Elsewhere));
        game.StepUntilScene(Elsewhere, 3f);
    }

    [Fact]
    public void Fade_to_black_single_with_the_current_scene_reloads_it()
    {
        using var game = GeneralFaderGame();
        var first = game.Component<ScreenFaderGeneral>();
        game.Advance(2f);
        game.Do(() => first.FadeToBlackSingle(Room));
        game.Advance(1.2f);
        // The active scene has this name before and after, so it proves no reload. The new fader
        // instance and the destroyed old one do.
        Assert.Equal(Room, game.ActiveScene);
        var second = game.Component<ScreenFaderGeneral>();
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Fade_to_black_additive_adds_the_scene_after_a_second_without_showing_the_fader()
    {
        using var game = GeneralFaderGame();
        var fader = game.Component<ScreenFaderGeneral>();
        game.Advance(0.2f);
        game.Do(() => fader.FadeToBlackAdditive("Extra"));
        // The scene is due after 1 s: absent at 0.9 s, loaded at 1.1 s. The room stays the active
        // scene, since the other is added beside it.
        game.Advance(0.9f);
        Assert.DoesNotContain(game.World.Scenes.Loaded, s => s.Name == "Extra");
        game.Advance(0.2f);
        Assert.Contains(game.World.Scenes.Loaded, s => s.Name == "Extra");
        Assert.Equal(Room, game.ActiveScene);
        Assert.DoesNotContain("FadeOut", fader.anim!.FiredTriggers);
    }

    /// <summary>
    /// Pairs each fixed fader with the scene it must load; a new fixed fader needs a row here to be
    /// covered.
    /// </summary>
    public static TheoryData<Type, string> FixedFaders => new()
    {
        { typeof(ScreenFaderToHome), "Home" },
        { typeof(ScreenFaderToSpazio), "Spazioporto" },
        { typeof(ScreenFaderToFraseSpazioporto), "Frase Spazioporto" },
        { typeof(ScreenFaderToName), "Name" },
        { typeof(ScreenFaderToPregame), "Pregame" },
        { typeof(ScreenFaderToSceltaPianeta), "NetworkLobby 1" },
        { typeof(ScreenFaderToTutorial), "Tutorial" },
    };

    [Theory]
    [MemberData(nameof(FixedFaders))]
    public void A_fixed_fader_hides_after_opening_and_loads_its_scene_two_seconds_after_fading_out(Type faderType, string target)
    {
        GameObject? touch = null;
        FixedTargetFader? built = null;
        var room = new EmptyScene(Room, () =>
        {
            touch = new GameObject("Touch");
            var fader = UiBuilder.FullScreen("Fader", null);
            fader.AddComponent<Image>(i => i.color = Color.Black);
            fader.AddComponent<Animator>();
            // The type is known only at run time, so the instance is made through Activator and
            // added ready-made. The tutorial fader gets its Touch object before it is added, so
            // that it has it on opening.
            var c = (FixedTargetFader)Activator.CreateInstance(faderType)!;
            if (c is ScreenFaderToTutorial t) t.Touch = touch;
            fader.AddComponent(c);
            built = c;
        });
        using var game = GameFixture.NewGame(extra: new[] { room, new EmptyScene(target) }).Start(Room);
        var faderComponent = built!;
        var faderObject = faderComponent.gameObject;
        Assert.Equal("FadeIn", faderComponent.anim!.FiredTriggers.Single());

        // The planet choice fader is already hidden once the scene has started, so the 5 s check
        // does not apply to it.
        if (faderType == typeof(ScreenFaderToSceltaPianeta))
        {
            Assert.False(game.Do(() => faderObject.ActiveSelf));
        }
        else
        {
            game.Advance(5f - 2 * Frame);
            Assert.True(game.Do(() => faderObject.ActiveSelf));
            // The tutorial fader keeps Touch switched off until it hides. For the other types the
            // object is not handed over and stays active throughout.
            Assert.Equal(faderType != typeof(ScreenFaderToTutorial), game.Do(() => touch!.ActiveSelf));
            game.Advance(3 * Frame);
            Assert.False(game.Do(() => faderObject.ActiveSelf));
            Assert.True(game.Do(() => touch!.ActiveSelf));
        }

        // The fader is hidden at this point for every type, so FadeToBlack must first show it
        // again.
        game.Do(() => faderComponent.FadeToBlack());
        var called = Now(game);
        Assert.True(game.Do(() => faderObject.ActiveSelf));
        Assert.Equal("FadeOut", faderComponent.anim.FiredTriggers.Last());
        game.StepUntilScene(target, 3f);
        // Fixed faders wait 2 s, twice as long as the general one, with the same three frames of
        // slack.
        Assert.InRange(Now(game) - called, 2f, 2f + 3 * Frame);
    }

    [Fact]
    public void The_spaceport_fader_can_fade_in_again_when_the_loading_bar_is_full()
    {
        var room = new EmptyScene(Room, () =>
        {
            var fader = UiBuilder.FullScreen("Fader", null);
            fader.AddComponent<Animator>();
            fader.AddComponent<ScreenFaderToSpazio>();
        });
        using var game = GameFixture.NewGame(extra: new[] { room, new EmptyScene("Spazioporto") }).Start(Room);
        var fader = game.Component<ScreenFaderToSpazio>();
        // Passes the 5 s hiding time, so FadeInAgain has to work from a hidden fader.
        game.Advance(6f);
        Assert.False(game.Do(() => fader.gameObject.ActiveSelf));

        game.Do(() => fader.FadeInAgain());
        Assert.True(game.Do(() => fader.gameObject.ActiveSelf));
        // The trigger list keeps its history: one "FadeIn" from opening and one from the second
        // call. After that the 5 s hide must run again.
        Assert.Equal(2, fader.anim!.FiredTriggers.Count(t => t == "FadeIn"));
        game.Advance(5.1f);
        Assert.False(game.Do(() => fader.gameObject.ActiveSelf));
    }

    [Fact]
    public void The_overlay_goes_from_black_to_clear_as_it_fades_in()
    {
        using var game = GeneralFaderGame();
        var image = game.Do(() => GameObject.Find("Screen Fader")!.GetComponent<Image>()!);
        game.Step();
        var early = game.Do(() => image.color.a);
        // Together with the first step this stays under the 1.8 s hiding time, so the clear
        // overlay comes from the fade itself and not from the fader being switched off.
        game.Advance(1.2f);
        Assert.True(early > 0.9f, $"alpha right after opening was {early}");
        Assert.True(game.Do(() => image.color.a) < 0.05f);
    }
}
