using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>Raylib keeps one window per process: the game's window tests run one at a time.</summary>
[CollectionDefinition("Game window", DisableParallelization = true)]
[WindowTestProgress]
public sealed class GameWindowCollection
{
}

/// <summary>
/// Writes the name of the window test that starts into the file QEL_WINDOW_PROGRESS names, so the test script's
/// progress line can say which one is running.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class WindowTestProgressAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(System.Reflection.MethodInfo methodUnderTest)
    {
        var file = Environment.GetEnvironmentVariable("QEL_WINDOW_PROGRESS");
        if (string.IsNullOrEmpty(file)) return;
        try
        {
            File.WriteAllText(file, methodUnderTest.DeclaringType?.Name + "\n");
        }
        catch (IOException)
        {
            // Only the progress line misses it.
        }
    }
}

public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!RaylibWindow.DisplayAvailable(Array.Empty<string>())) Skip = "No display (run under xvfb-run).";
    }
}

/// <summary>
/// The whole game in a hidden real window, on a data folder of its own. Its frames draw nothing, so game time runs
/// at headless speed; only <see cref="Capture"/> draws, the frame a test looks at. Software drawing costs a frame
/// several milliseconds, so a test that drew every frame of minutes of play spent them drawing.
/// </summary>
public sealed class WindowGame : IDisposable
{
    private readonly TempDataDir dir = new();
    public RaylibWindow Window { get; }
    public World World { get; }
    public Qel.Engine.Hosting.Game Game { get; }

    public WindowGame(int seed, Qel.Engine.Input.IInputSource? input = null)
    {
        Window = new RaylibWindow(new RaylibWindowOptions { Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        World = new World(new WorldOptions
        {
            SettingsPath = Path.Combine(dir.Path, "settings.json"),
            CredentialsPath = Path.Combine(dir.Path, "credentials.json"),
            AssetsRoot = AssetsLocator.Find(),
            AudioDevice = new SilentAudioDevice(),
            Scenes = GameScenes.Registry(),
            Seed = seed,
        });
        Game = new Qel.Engine.Hosting.Game(World, new HeadlessRenderer(), input ?? Window.Input);
    }

    /// <summary>Draws the last frame's draw list in the window and reads its pixels back.</summary>
    public FrameCapture Capture() => Window.Renderer.RenderAndCapture(Game.LastFrame);

    public void Dispose()
    {
        Game.Dispose();
        Window.Dispose();
        dir.Dispose();
    }
}

[Collection("Game window")]
public sealed class LogoWindowSmokeTests
{
    [GameWindowFact]
    public void The_logo_scene_draws_in_a_real_window()
    {
        using var w = new WindowGame(seed: 3);
        var (window, world, game) = (w.Window, w.World, w.Game);
        game.Start(GameScenes.First);
        for (var i = 0; i < 30; i++) game.Frame(1f / 60f);

        var frame = w.Capture();
        Assert.Equal(GameScenes.First, world.Scenes.ActiveSceneName);
        Assert.True(frame.DistinctColors(64) > 8, "the logo scene's frame is blank");

        // The title text sits above the centre of the canvas: some pixel there is bright.
        var box = window.Renderer.Letterbox;
        var top = box.CanvasToWindow(new System.Numerics.Vector2(-200, 160));
        var bottom = box.CanvasToWindow(new System.Numerics.Vector2(200, 80));
        var bright = 0;
        for (var y = (int)top.Y; y < (int)bottom.Y; y += 2)
            for (var x = (int)top.X; x < (int)bottom.X; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.r > 0.85f && c.g > 0.85f && c.b > 0.85f) bright++;
            }
        Assert.True(bright > 20, $"no white title text drawn ({bright} bright pixels)");
    }
}
