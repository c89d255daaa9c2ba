using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>
/// Ends the window's frames in place of raylib's EndDrawing. A frame's drawing is sent to the driver at once
/// and shown only when the next frame starts to draw, so a software driver fills its pixels on its own threads
/// while the game works out the next frame, instead of the game waiting for them. The pace (the frame-rate
/// cap) and the frame time are kept here, since EndDrawing kept them before.
/// </summary>
internal sealed unsafe class FramePacer
{
    private readonly delegate* unmanaged<void> glFlush = FindFlush();
    private double targetSeconds;
    private double lastEnd = -1;
    private float frameSeconds;

    /// <summary>A drawn frame is waiting to be shown.</summary>
    public bool Pending { get; private set; }

    /// <summary>Seconds between the ends of the last two frames (0 before the second).</summary>
    public float FrameSeconds => frameSeconds;

    /// <summary>Given the time left before the next frame is due, when there is some, before the pacer waits it out.</summary>
    public Action<TimeSpan>? Spare { get; set; }

    public void SetTargetFrameRate(int fps) => targetSeconds = fps > 0 ? 1.0 / fps : 0;

    /// <summary>Shows the frame drawn last, if it is not shown yet (with V-Sync this waits for the blank).</summary>
    public void Present()
    {
        if (!Pending) return;
        Pending = false;
        SwapScreenBuffer();
    }

    /// <summary>After a frame's drawing: sends it on, keeps the pace, and reads the window's events for the next frame.</summary>
    public void EndFrame()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush();
        Pending = true;
        Pace();
    }

    /// <summary>A frame the window does not draw: the last one goes on screen if it is not there yet, and the pace is kept.</summary>
    public void SkipFrame()
    {
        Present();
        Pace();
    }

    private void Pace()
    {
        var now = GetTime();
        if (lastEnd >= 0)
        {
            var spent = now - lastEnd;
            if (targetSeconds > 0 && spent < targetSeconds)
            {
                if (Spare != null)
                {
                    Spare(TimeSpan.FromSeconds(targetSeconds - spent));
                    spent = GetTime() - lastEnd;
                }
                if (spent < targetSeconds) WaitTime(targetSeconds - spent);
                now = GetTime();
            }
            frameSeconds = (float)(now - lastEnd);
        }
        lastEnd = now;
        PollInputEvents();
    }

    /// <summary>
    /// The driver's flush, through the pointer raylib's GL loader filled in. Without it the frame still shows,
    /// only its pixels start at the swap.
    /// </summary>
    private static delegate* unmanaged<void> FindFlush()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot)) return null;
            return (delegate* unmanaged<void>)*(IntPtr*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
