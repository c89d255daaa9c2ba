using Qel.Engine.Raylib;

namespace Qel.Engine.Tests.Window;

/// <summary>
/// Raylib keeps one window, one sound device and its drawing state per process, so everything that
/// touches it runs here, one test at a time.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>A fact that needs a display; skipped (not failed) where none is, since opening a window there would crash.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibWindow.DisplayAvailable(Array.Empty<string>())) Skip = "No display (run under xvfb-run).";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibWindow.DisplayAvailable(Array.Empty<string>())) Skip = "No display (run under xvfb-run).";
    }
}
