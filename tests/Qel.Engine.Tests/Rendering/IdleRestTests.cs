/*
 * Checks that a scene which allows it drops to the resting frame rate after IdleRest.AfterSeconds
 * without activity, and wakes on the next frame when something happens. The tests read the rate
 * from the last frame the headless renderer received, where 0 means no rest. Menu allows resting,
 * and Play serves as the scene that never does.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Rendering;

public class IdleRestTests
{
    private sealed class Menu : SceneDefinition
    {
        public override string Name => "Menu";
        public override bool RestsWhenIdle => true;
        public override void Build() { }
    }

    private static HeadlessGame Game(out SceneRegistry registry)
    {
        registry = new SceneRegistry().Add<Menu>().Add(() => new ScriptedScene("Play", () => { }));
        return new HeadlessGame(registry).Start("Menu");
    }

    /// <summary>
    /// Needs a frame to have been drawn, since Last is taken as present.
    /// </summary>
    private static int Rate(HeadlessGame game) => game.Renderer.Last!.RestFrameRate;

    /// <summary>Idles into the rest, checking it does not come a frame early.</summary>
    private static void IdleUntilResting(HeadlessGame game)
    {
        // Stops 0.1 s short of the wait and then goes 0.1 s past it, so the change has to fall
        // between the two checks.
        game.Advance((float)IdleRest.AfterSeconds - 0.1f);
        Assert.Equal(0, Rate(game));
        game.Advance(0.2f);
        Assert.Equal(IdleRest.FrameRate, Rate(game));
    }

    /// <summary>
    /// Each name needs its case in the switch below; one without a case would stir nothing and the
    /// game would go on resting.
    /// </summary>
    public static TheoryData<string> Stirs() => new() { "move", "press", "touch", "type", "key", "hold", "scroll", "focus", "pause", "scene" };

    [Theory]
    [MemberData(nameof(Stirs))]
    public void A_resting_game_wakes_on_the_frame_anything_happens_and_rests_again_after_the_same_wait(string stir)
    {
        using var game = Game(out _);
        game.Step();
        IdleUntilResting(game);

        switch (stir)
        {
            case "move": game.Input.MoveTo(new Vector2(3, 0)); break;
            case "press": game.Input.Press(); break;
            case "touch": game.Input.TouchDown(1, Vector2.Zero); break;
            case "type": game.Input.Type("a"); break;
            case "key": game.Input.PressKey(Key.Enter); break;
            case "hold": game.Input.Hold(Key.Left); break;
            case "scroll": game.Input.ScrollWheel(1); break;
            case "focus": game.Game.SetFocused(false); break;
            case "pause": game.Game.SetPaused(true); break;
            case "scene": game.Do(() => { SceneManager.LoadScene("Menu"); return 0; }); break;
        }
        // Taken after the stir but before the step, so it is still the old scene. Menu is loaded
        // over Menu, so only the scene object, not its name, can tell them apart.
        var before = game.Do(SceneManager.GetActiveScene);
        game.Step();
        // A load takes a few frames: the wait starts again on the frame the new scene shows.
        if (stir == "scene") Assert.True(game.RunUntil(() => SceneManager.GetActiveScene() != before, 1f));
        Assert.Equal(0, Rate(game));

        // Let go of what is held; the wait starts from the last frame something happened.
        game.Input.Release();
        game.Input.TouchUp(1);
        game.Input.LetGo(Key.Left);
        // This frame carries the releases and is the last stir. Focus and pause are not put back,
        // so the rest has to come in those states too.
        game.Step();
        IdleUntilResting(game);
    }

    [Fact]
    public void A_button_held_down_keeps_the_game_awake_and_a_scene_that_does_not_rest_never_does()
    {
        using var game = Game(out _);
        game.Input.Press();
        // Twice the wait with no new input: the held button alone must count as activity.
        game.Advance((float)IdleRest.AfterSeconds * 2);
        Assert.Equal(0, Rate(game));

        game.Input.Release();
        game.Do(() => { SceneManager.LoadScene("Play"); return 0; });
        game.Advance((float)IdleRest.AfterSeconds * 3);
        // Makes sure the rate below belongs to Play and not to a Menu still waiting for its load.
        Assert.Equal("Play", game.Do(() => SceneManager.ActiveSceneName));
        Assert.Equal(0, Rate(game));
    }
}
