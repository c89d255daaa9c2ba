using System.Numerics;
using Qel.Engine.Audio;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Qel";
    /// <summary>Opens the window unmapped; it still draws, which tests use under a virtual display.</summary>
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the window waits for; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Opens the sound device; without it the window plays nothing.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>
    /// Font files whose glyph pictures are made on workers while the window opens (the game's own fonts); they may
    /// become known while it opens.
    /// </summary>
    public Task<IReadOnlyList<string>> Fonts { get; init; } = Task.FromResult<IReadOnlyList<string>>(Array.Empty<string>());
}

/// <summary>
/// The desktop backend: a resizable raylib window with its renderer, input and sound.
/// Raylib keeps one window per process and every call must come from the thread that opened it;
/// both are checked, since breaking either fails silently (black frames) or crashes.
/// </summary>
public sealed class RaylibWindow : IWindowBackend
{
    private readonly int ownerThread;
    private bool disposed;
    private bool vsyncOn;

    public RaylibWindow(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        // Opening a window without a display does not fail: the process dies.
        if (!DisplayAvailable(Array.Empty<string>())) throw new InvalidOperationException("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset or stale).");
        if (IsWindowReady()) throw new InvalidOperationException("A raylib window is already open in this process; close it first.");
        // raylib does not stop when it cannot connect to the display: it crashes the process instead.
        if (NeedsXServer && !XServerConnection.Hold())
            throw new InvalidOperationException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' refuses connections; no window can open on it.");

        ownerThread = Environment.CurrentManagedThreadId;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        vsyncOn = options.VSync;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        // One thread beside the window's opening: the fonts' pictures are started (they take longest), the text
        // layout's code is compiled so that the first frame's texts do not wait for the compiler, and the sound
        // device opens (it needs nothing of the window, and can take as long on a desktop sound server). The game
        // uses the device only from this thread, once it is handed over below.
        var fonts = new TaskCompletionSource<List<FontAhead>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var audio = Beside.Run(() =>
        {
            fonts.SetResult(StartFonts(options.Fonts));
            try { TextLayoutCache.WarmUp(); }
            catch (Exception) { /* only a head start */ }
            return options.Audio ? new RaylibAudio() : null;
        }, "Qel beside the window");
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            audio.Result?.Dispose();
            foreach (var f in fonts.Task.Result) f.Free();
            throw new InvalidOperationException("The window could not be opened.");
        }
        // Escape is a game key (back, close a panel), not a way to kill the window.
        SetExitKey(KeyboardKey.Null);
        // After the window opens: the GL loader has the driver's functions only then.
        Pacer = new FramePacer();
        Pacer.SetTargetFrameRate(options.TargetFrameRate);

        Renderer = new RaylibRenderer(this, fonts.Task);
        Input = new RaylibInput(this);
        Audio = (IAudioDevice?)audio.Result ?? new SilentAudioDevice();
    }

    private static List<FontAhead> StartFonts(Task<IReadOnlyList<string>> files)
    {
        var started = new List<FontAhead>();
        try
        {
            foreach (var file in files.GetAwaiter().GetResult())
                if (FontAhead.Start(file) is { } ahead) started.Add(ahead);
        }
        catch (Exception)
        {
            // Only a head start: the fonts then load the usual way.
        }
        return started;
    }

    /// <summary>
    /// Whether a window can be opened: not with <c>--headless</c>, and on Linux only with a display server
    /// (DISPLAY or WAYLAND_DISPLAY set; a local X display must also have its socket).
    /// </summary>
    public static bool DisplayAvailable(string[] args) =>
        DisplayAvailable(args, Environment.GetEnvironmentVariable, NeedsXServer, File.Exists);

    /// <summary>raylib's GLFW speaks only X11 on Linux and FreeBSD (a Wayland desktop serves it through XWayland).</summary>
    private static bool NeedsXServer => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    internal static bool DisplayAvailable(IReadOnlyList<string> args, Func<string, string?> env, bool needsDisplayServer, Func<string, bool> fileExists)
    {
        foreach (var a in args)
            if (string.Equals(a, "--headless", StringComparison.OrdinalIgnoreCase)) return false;
        if (!needsDisplayServer) return true;
        if (!string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))) return true;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        // ":N" and "unix:N" are local servers listening on /tmp/.X11-unix/XN; a stale one would crash InitWindow.
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return true; // remote or forwarded: nothing cheap to check
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, out var n) || n < 0) return false;
        return fileExists($"/tmp/.X11-unix/X{n}");
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public IAudioDevice Audio { get; }
    IRenderer IWindowBackend.Renderer => Renderer;
    IInputSource IWindowBackend.Input => Input;

    public bool CloseRequested { get { CheckThread(); return WindowShouldClose(); } }
    public float FrameSeconds { get { CheckThread(); return Pacer.FrameSeconds; } }

    internal FramePacer Pacer { get; }

    /// <summary>
    /// Shows the last frame drawn now. Each frame is otherwise shown when the next one starts to draw; a host
    /// that must know the picture is on screen (the first frame of a start) calls this.
    /// </summary>
    public void Present()
    {
        CheckThread();
        Pacer.Present();
    }
    public bool Focused { get { CheckThread(); return IsWindowFocused(); } }
    public bool Minimized { get { CheckThread(); return IsWindowMinimized(); } }
    public int WindowWidth { get { CheckThread(); return GetScreenWidth(); } }
    public int WindowHeight { get { CheckThread(); return GetScreenHeight(); } }

    /// <summary>The canvas size of the last frame drawn; input maps the pointer onto it.</summary>
    public Vector2 CanvasSize { get; internal set; } = new(540, 960);

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(CanvasSize, new Vector2(WindowWidth, WindowHeight));

    /// <summary>
    /// Given the time a paced frame has left before the next is due (see <see cref="Qel.Engine.Hosting.Game.UseSpareTime"/>);
    /// without a frame-rate cap there is none.
    /// </summary>
    public Action<TimeSpan>? SpareTime { get => Pacer.Spare; set => Pacer.Spare = value; }

    public void SetTargetFrameRate(int fps)
    {
        CheckThread();
        Pacer.SetTargetFrameRate(fps);
    }

    /// <summary>Waits for the display's vertical blank between frames, or not; only a change reaches raylib.</summary>
    public void SetVSync(bool on)
    {
        CheckThread();
        if (on == vsyncOn) return;
        if (on) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        vsyncOn = on;
    }

    /// <summary>
    /// Opens a web or mail link in the system's browser. Anything else is ignored rather than thrown on
    /// (a bad link in game data must not end the game): raylib hands the address to a shell. A desktop without a
    /// link opener (no xdg-open) gets the address shown in a message instead, to copy by hand.
    /// </summary>
    public void OpenUrl(string url)
    {
        CheckThread();
        if (!IsSafeUrl(url)) return;
        if (!CanOpenLinks(Environment.GetEnvironmentVariable))
        {
            Renderer.ShowNotice(NoOpenerNotice(url), 10);
            return;
        }
        OpenURL(url);
    }

    /// <summary>The message shown for a link the desktop cannot open: the address, cut into lines that fit.</summary>
    internal static IEnumerable<string> NoOpenerNotice(string url)
    {
        yield return "This desktop cannot open links.";
        yield return "Open this address in a browser:";
        for (var i = 0; i < url.Length; i += 30) yield return url.Substring(i, Math.Min(30, url.Length - i));
    }

    /// <summary>Linux opens links with xdg-open; without it on the PATH, raylib's call would do nothing.</summary>
    internal static bool CanOpenLinks(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux()) return true;
        foreach (var dir in (env("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "xdg-open"))) return true;
        return false;
    }

    internal static bool IsSafeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto)
        // raylib quotes the address in single quotes for the shell; a quote or control character would break out.
        && !url.Any(ch => ch == '\'' || char.IsControl(ch));

    internal void CheckThread()
    {
        if (disposed) throw new ObjectDisposedException(nameof(RaylibWindow));
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("Raylib calls must come from the thread that opened the window.");
    }

    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        Audio.Dispose();
        Renderer.Unload();
        disposed = true;
        CloseWindow();
    }
}
