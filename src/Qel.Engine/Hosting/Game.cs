using Qel.Engine.Rendering;

namespace Qel.Engine.Hosting;

/// <summary>
/// One game's main loop over one world. Each <see cref="Frame"/>:
///  1. the clock advances (real frame time, scaled by the time scale);
///  2. input is read and pointer events go to widgets (then the pointer hooks: colliders under the pointer);
///  3. scene loads in flight advance, and finished ones activate;
///  4. pending Start calls run;
///  5. fixed steps run for the game time gathered (FixedUpdate, then the physics step);
///  6. Update; routines resume; delayed calls fall due; LateUpdate; OnGUI;
///  7. sound sources are ticked; queued destroys happen;
///  8. layout groups place their children and the scene is drawn (immediate-mode labels on top);
///     the settings store saves if it has been dirty for a few seconds.
/// </summary>
public sealed class Game : IDisposable
{
    private readonly SceneRenderer sceneRenderer = new();
    private readonly IRenderer renderer;
    private bool disposed;

    public World World { get; }

    /// <summary>Run after each fixed step's FixedUpdate calls (the physics world hooks in here).</summary>
    public List<Action<float>> FixedStepHooks { get; } = new();

    /// <summary>Run each frame right after the widgets have had the pointer (pointer events on colliders hook in here).</summary>
    public List<Action> PointerHooks { get; } = new();

    public Game(World world, IRenderer renderer, Input.IInputSource input)
    {
        World = world;
        this.renderer = renderer;
        world.Input.Source = input;
        world.Game = this;
    }

    public DrawList LastFrame => sceneRenderer.Frame;

    public void Start(string firstScene)
    {
        using var _ = World.Enter();
        World.Scenes.LoadImmediately(firstScene);
    }

    public void Frame(float realSeconds)
    {
        using var _ = World.Enter();
        var clock = World.Clock;
        var objects = World.Objects;
        clock.Advance(realSeconds);
        World.Input.Poll();
        World.Events.Process(World.Input);
        foreach (var hook in PointerHooks) hook();
        World.Scenes.Tick();
        objects.RunStarts();

        clock.FixedAccumulator += clock.DeltaTime;
        var steps = 0;
        while (clock.FixedAccumulator >= clock.FixedDeltaTime && steps < 8)
        {
            clock.FixedAccumulator -= clock.FixedDeltaTime;
            steps++;
            clock.InFixedStep = true;
            try
            {
                objects.RunFixed();
                foreach (var hook in FixedStepHooks) hook(clock.FixedDeltaTime);
            }
            finally { clock.InFixedStep = false; }
        }
        if (steps == 8) clock.FixedAccumulator = 0; // never spiral after a stall

        objects.RunUpdate();
        objects.Routines.Tick(clock);
        objects.Invokes.Tick(clock);
        objects.RunLate();
        UI.Gui.RunPass(World, objects.RunGui);
        World.Audio.Tick();
        objects.FlushDestroys(clock.Time);

        sceneRenderer.Build(World);
        renderer.Render(sceneRenderer.Frame);
        World.Events.SetTargets(sceneRenderer.HitTargets);
        World.Settings.Tick(clock.RealTime);
    }

    public void SetPaused(bool paused)
    {
        using var _ = World.Enter();
        World.Objects.Broadcast(c => c.OnApplicationPause(paused));
        if (paused) World.Settings.TrySave();
    }

    public void SetFocused(bool focused)
    {
        using var _ = World.Enter();
        World.Objects.Broadcast(c => c.OnApplicationFocus(focused));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using var _ = World.Enter();
        World.Settings.TrySave();
        World.Audio.Device.Dispose();
    }
}
