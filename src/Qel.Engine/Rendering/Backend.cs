using Qel.Engine.Audio;
using Qel.Engine.Input;

namespace Qel.Engine.Rendering;

/// <summary>What a desktop backend gives the host: a window to draw in, input, sound and a frame clock.</summary>
public interface IWindowBackend : IDisposable
{
    IRenderer Renderer { get; }
    IInputSource Input { get; }
    IAudioDevice Audio { get; }
    bool CloseRequested { get; }
    /// <summary>Real seconds the last frame took (the window caps the rate at the target frame rate).</summary>
    float FrameSeconds { get; }
    bool Focused { get; }
    bool Minimized { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }
    void SetTargetFrameRate(int fps);
    void OpenUrl(string url);
}
