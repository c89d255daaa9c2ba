using Qel.Engine.Rendering;

namespace Qel.Engine.Hosting;

/// <summary>
/// One game's main loop over one world. Each <see cref="Frame"/>:
///  1. the clock advances (real frame time, scaled by the time scale);
///     network step: transports are polled and what arrived is handled in arrival order, then the host's
///     own remote calls queued last frame run (network intervals and timeouts count real time);
///  2. input is read and pointer events go to widgets (then the pointer hooks: colliders under the pointer);
///  3. scene loads in flight advance, and finished ones activate;
///  4. pending Start calls run;
///  5. fixed steps run for the game time gathered (FixedUpdate, then the physics step);
///  6. Update; routines resume; delayed calls fall due; LateUpdate; OnGUI;
///  7. sound sources are ticked; queued destroys happen;
///     network flush: due state messages go out, then the transports send;
///  8. layout groups place their children and the scene is drawn (immediate-mode labels on top);
///     the settings store saves if it has been dirty for a few seconds.
/// </summary>
public sealed class Game : IDisposable
{
    private readonly SceneRenderer sceneRenderer = new();
    private readonly IdleRest rest = new();
    private readonly IRenderer renderer;
    private bool disposed;
    private readonly Action<Action<Component>> runGui;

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
        runGui = world.Objects.RunGui;
    }

    public DrawList LastFrame => sceneRenderer.Frame;

    public void Start(string firstScene)
    {
        using var _ = World.Enter();
        World.Scenes.LoadImmediately(firstScene);
    }

    /// <summary>Set by a benchmark to learn where each frame's time goes; null (off) costs nothing.</summary>
    public FrameProfiler? Profiler
    {
        get => World.Objects.Profiler;
        set => World.Objects.Profiler = value;
    }

    public void Frame(float realSeconds)
    {
        using var _ = World.Enter();
        var clock = World.Clock;
        var objects = World.Objects;
        var profile = objects.Profiler;
        profile?.BeginFrame();
        profile?.Stage("input");
        clock.Advance(realSeconds);
        World.Network.Step(realSeconds);
        World.Input.Poll();
        World.Events.Process(World.Input);
        foreach (var hook in PointerHooks) hook();
        profile?.Stage("scene loads");
        World.Scenes.Tick();
        profile?.Stage("starts");
        objects.RunStarts();

        profile?.Stage("fixed steps");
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
                foreach (var hook in FixedStepHooks)
                {
                    var start = profile != null ? FrameProfiler.Now() : default;
                    hook(clock.FixedDeltaTime);
                    profile?.Call(start, "physics step", null);
                }
            }
            finally { clock.InFixedStep = false; }
        }
        if (steps == 8) clock.FixedAccumulator = 0; // never spiral after a stall

        profile?.Stage("update");
        objects.RunUpdate();
        profile?.Stage("routines");
        objects.Routines.Tick(clock);
        profile?.Stage("delayed calls");
        objects.Invokes.Tick(clock);
        profile?.Stage("late update");
        objects.RunLate();
        profile?.Stage("gui");
        UI.Gui.RunPass(World, runGui);
        profile?.Stage("audio");
        World.Audio.Tick();
        profile?.Stage("destroys");
        objects.FlushDestroys(clock.Time);
        World.Network.Flush();

        profile?.Stage("draw list");
        sceneRenderer.Build(World);
        sceneRenderer.Frame.RestFrameRate = rest.Rate(World.Scenes.ActiveScene, World.Input.Stirred, clock.RealTime);
        profile?.Stage("render");
        renderer.Render(sceneRenderer.Frame);
        World.Events.SetTargets(sceneRenderer.HitTargets);
        World.Settings.Tick(clock.RealTime);
        profile?.Stage(null);
    }

    /// <summary>Collects young garbage while a frame waits for its turn, so collections seldom stop a frame.</summary>
    public SpareTimeCollector SpareTime { get; } = new();

    /// <summary>The host's call with the time left before the next frame is due (after the frame, before it waits).</summary>
    public void UseSpareTime(TimeSpan spare)
    {
        if (!disposed) SpareTime.Use(spare);
    }

    public void SetPaused(bool paused)
    {
        using var _ = World.Enter();
        rest.Stir(World.Clock.RealTime);
        World.Objects.Broadcast(c => c.OnApplicationPause(paused));
        if (paused) World.Settings.TrySave();
    }

    public void SetFocused(bool focused)
    {
        using var _ = World.Enter();
        rest.Stir(World.Clock.RealTime);
        World.Objects.Broadcast(c => c.OnApplicationFocus(focused));
    }

    private bool quitting;

    /// <summary>
    /// Tells every active component the game is closing, once. The host then runs frames while
    /// <see cref="PlatformState.QuitHeld"/>, so what they start (a bank of the run) can reach the server.
    /// </summary>
    public void BeginQuit()
    {
        if (quitting || disposed) return;
        quitting = true;
        using var _ = World.Enter();
        World.Objects.Broadcast(c => c.OnApplicationQuit());
    }

    public bool QuitHeld => World.Platform.QuitHeld;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using var _ = World.Enter();
        World.Network.Shutdown();
        World.Settings.TrySave();
        World.Audio.Device.Dispose();
    }
}
