/*
 * Checks the title logo's endless draw-in and fade-out cycle, its sound, and the opening logo
 * scene. LogoRoom builds a scene with the sound manager and one logo whose speed and delay the
 * test chooses. The tests then advance game time by amounts worked out from those values and from
 * the pause the logo itself drew at random.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Shell;

public sealed class LogoTests
{
    private const float Frame = 1f / 60f;

    private static HeadlessGame LogoRoom(out qelLogo logo, float speed = 0.5f, float delay = 1f)
    {
        // A lambda cannot use an out parameter, so the scene callback fills this local and it is
        // handed out after Start has built the room.
        qelLogo? built = null;
        var room = new EmptyScene("Logo Room", () =>
        {
            audioMgr.CreateSoundManagerObject();
            var img = UiBuilder.Picture("Logo", null, "Textures/Logo/qel title", default, new System.Numerics.Vector2(200, 100));
            built = img.gameObject.AddComponent<qelLogo>(l =>
            {
                l.speed = speed;
                l.start_delay = delay;
                l.disable_raycast_on_intermissions = true;
            });
        });
        var game = GameFixture.NewGame(extra: room).Start("Logo Room");
        logo = built!;
        return game;
    }

    [Fact]
    public void The_logo_draws_in_pauses_long_fades_out_pauses_short_and_repeats()
    {
        using var game = LogoRoom(out var logo);
        float Progress() => game.Do(() => logo.myMat!.GetFloat("_Progress"));
        game.Step();
        Assert.Equal(0f, Progress());

        // 1 s delay, then 2 s to draw in at 0.5 a second.
        game.Advance(1f + 1.9f);
        // After the 1 s delay, 1.9 s at 0.5 a second gives 0.95; the next 0.2 s passes the full 2
        // s and progress must stop at exactly 1.
        Assert.InRange(Progress(), 0.9f, 1f);
        game.Advance(0.2f);
        Assert.Equal(1f, Progress());
        Assert.False(logo.start_effect);
        Assert.InRange(logo.rng_time, 66f, 99f);
        Assert.True(game.Do(() => logo.myImg!.raycastTarget));

        // Waits out the long pause, then the 2 s fade at 0.5 a second with 0.2 s to spare. By then
        // rng_time holds a new, short pause, so it has to be read again for the next wait.
        game.Advance(logo.rng_time + 2.2f);
        Assert.Equal(0f, Progress());
        Assert.InRange(logo.rng_time, 3f, 5f);
        Assert.False(game.Do(() => logo.myImg!.raycastTarget), "hidden logo takes no touches");

        game.Advance(logo.rng_time + Frame);
        Assert.True(game.Do(() => logo.myImg!.raycastTarget));
        Assert.True(logo.loop_frontal);
        game.Advance(0.5f);
        // About 0.5 s into the new cycle at 0.5 a second, progress is near 0.25.
        Assert.InRange(Progress(), 0.1f, 0.5f);
    }

    [Fact]
    public void Each_half_cycle_plays_the_barrier_sound_after_speed_seconds()
    {
        using var game = LogoRoom(out _, speed: 0.5f, delay: 0.2f);
        var source = game.Do(() => audioMgr.bonusesSFX1!);
        // Here the speed value also serves as a wait in seconds: the sound is due at 0.2 + 0.5 =
        // 0.7 s, and this stops two frames short of it.
        game.Advance(0.2f + 0.5f - 2 * Frame);
        Assert.False(game.Do(() => source.isPlaying));
        // The delayed calls land on frame boundaries: allow a frame for each of the two.
        game.Advance(4 * Frame);
        Assert.True(game.Do(() => source.isPlaying));
        Assert.Equal("Sounds Infinite/Levels/SFX_TakeBarrier", game.Do(() => source.clip!.Path));
    }

    [Fact]
    public void The_logo_scene_moves_on_and_tapping_the_maker_logo_plays_its_sound()
    {
        using var game = GameFixture.NewGame().Start(GameScenes.First);
        game.Step();
        game.Tap(game.Find("Maker Logo")!);
        var source = game.Do(() => audioMgr.asteroidsSFX2!);
        Assert.Equal(soundOnClick.ClipPath, game.Do(() => source.clip!.Path));
        Assert.True(game.Do(() => source.isPlaying));
        Assert.True(game.ShowsText("QEL"));
        game.StepUntilScene("LoadingSceneInfinite", 4f);
    }
}
