using System.Numerics;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Engine.Hosting;

/// <summary>Draws nothing; keeps the last frame so tests can read what the screen shows.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public DrawList? Last { get; private set; }
    public void Render(DrawList frame) => Last = frame;
}

/// <summary>
/// A game without a window for tests and benchmarks: a manual clock (one fixed frame per step),
/// scripted input, and helpers to read the screen and press things.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly string? ownedDirectory;

    public Game Game { get; }
    public World World => Game.World;
    public ScriptedInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; } = new();
    public float FrameSeconds { get; set; } = 1f / 60f;
    public List<string> LogLines { get; } = new();

    public HeadlessGame(SceneRegistry scenes, string? dataDirectory = null, int seed = 1, Storage.GameConfig? config = null, string? assetsRoot = null)
    {
        if (dataDirectory == null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "qel-test-" + Guid.NewGuid().ToString("N"));
            ownedDirectory = dataDirectory;
        }
        Directory.CreateDirectory(dataDirectory);
        assetsRoot ??= AssetsLocator.Find();
        config ??= AssetsLocator.LoadConfig(assetsRoot);
        var world = new World(new WorldOptions
        {
            SettingsPath = Path.Combine(dataDirectory, "settings.json"),
            CredentialsPath = Path.Combine(dataDirectory, "credentials.json"),
            Config = config,
            Seed = seed,
            Scenes = scenes,
            Headless = true,
            AssetsRoot = assetsRoot,
            LogSink = line => { lock (LogLines) LogLines.Add(line); },
        });
        DataDirectory = dataDirectory;
        Game = new Game(world, Renderer, Input);
    }

    public string DataDirectory { get; }

    public HeadlessGame Start(string scene)
    {
        Game.Start(scene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Game.Frame(FrameSeconds);
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of frame time (game time only at time scale 1).</summary>
    public void Advance(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time allowed.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (Do(condition)) return true;
            Step();
        }
        return Do(condition);
    }

    /// <summary>Runs code inside this game's world (for reading stores, finding objects, calling components).</summary>
    public T Do<T>(Func<T> f)
    {
        using var _ = World.Enter();
        return f();
    }

    public void Do(Action a)
    {
        using var _ = World.Enter();
        a();
    }

    public string ActiveScene => World.Scenes.ActiveSceneName;

    public GameObject? Find(string name) => Do(() => GameObject.Find(name));

    /// <summary>Texts drawn in the last frame, without their tags.</summary>
    public IReadOnlyList<string> VisibleTexts =>
        Renderer.Last?.Commands.Where(c => c.Kind == DrawKind.Text && c.Color.a > 0.01f)
            .Select(c => c.Runs != null ? string.Concat(c.Runs.Select(r => r.Text)) : RichText.Strip(c.Text ?? "")).ToList() ?? new List<string>();

    /// <summary>Names of the objects that drew something in the last frame.</summary>
    public IReadOnlyList<string> VisibleObjects =>
        Renderer.Last?.Commands.Where(c => c.Color.a > 0.01f).Select(c => c.Source.Name).ToList() ?? new List<string>();

    public bool ShowsText(string fragment) => VisibleTexts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Presses and releases the pointer on an object's widget, as a player would.</summary>
    public void Tap(GameObject target) => TapAt(CenterOf(target));

    public void TapAt(Vector2 canvasPoint)
    {
        PressAt(canvasPoint);
        Input.Release();
        Step();
    }

    /// <summary>Where a player would touch an object: the middle of its widget, else its position.</summary>
    public Vector2 CenterOf(GameObject target) =>
        Do(() => target.GetComponent<Graphic>()?.Placement().center ?? new Vector2(target.Transform.Position.X, target.Transform.Position.Y));

    /// <summary>Puts the pointer down on an object's widget and keeps holding it.</summary>
    public void PressOn(GameObject target) => PressAt(CenterOf(target));

    /// <summary>Slides the held pointer onto an object's widget and lets go there.</summary>
    public void ReleaseOn(GameObject target) => ReleaseAt(CenterOf(target));

    public void PressAt(Vector2 canvasPoint)
    {
        Input.MoveTo(canvasPoint);
        Step();
        Input.Press();
        Step();
    }

    public void ReleaseAt(Vector2 canvasPoint)
    {
        Input.MoveTo(canvasPoint);
        Step();
        Input.Release();
        Step();
    }

    /// <summary>
    /// Types into a text field as a player would: taps its middle unless it has focus (the caret goes where the tap
    /// lands, the end of a short text), types the text in one frame, and with <paramref name="submit"/> presses Enter in the next.
    /// </summary>
    public void TypeInto(InputField field, string text, bool submit = false)
    {
        if (!Do(() => field.isFocused)) Tap(field.gameObject);
        if (!Do(() => field.isFocused)) throw new InvalidOperationException($"Tapping '{field.gameObject.Name}' did not focus it.");
        Input.Type(text);
        Step();
        if (!submit) return;
        Input.PressKey(Key.Enter);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PressAt(from);
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.Release();
        Step();
    }

    /// <summary>Turns the mouse wheel over a point for one frame (positive: up).</summary>
    public void ScrollAt(Vector2 canvasPoint, float notches)
    {
        Input.MoveTo(canvasPoint);
        Step();
        Input.ScrollWheel(notches);
        Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        if (ownedDirectory != null)
        {
            try { Directory.Delete(ownedDirectory, true); } catch (IOException) { }
        }
    }
}

/// <summary>Finds the game's assets folder: QEL_ASSETS, else "assets" beside the program or in a folder above it.</summary>
public static class AssetsLocator
{
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("QEL_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Fonts"))) return candidate;
        }
        return null;
    }

    /// <summary>The default font's file in the assets folder, if it has one (for a window to prepare while it opens).</summary>
    public static IReadOnlyList<string> DefaultFontFile(string? assetsRoot)
    {
        if (assetsRoot == null) return Array.Empty<string>();
        var file = Resources.ResourceCache.FontFile(assetsRoot, Resources.ResourceCache.DefaultFontPath);
        return file == null ? Array.Empty<string>() : new[] { file };
    }

    /// <summary>The shipped game settings (with their environment overrides), or none when there is no assets folder.</summary>
    public static Storage.GameConfig LoadConfig(string? assetsRoot) =>
        assetsRoot == null
            ? new Storage.GameConfig(new Dictionary<string, string>())
            : Storage.GameConfig.Load(Path.Combine(assetsRoot, "settings", "game-settings.json"));
}
