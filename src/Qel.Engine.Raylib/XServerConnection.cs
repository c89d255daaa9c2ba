using System.Runtime.InteropServices;

namespace Qel.Engine.Raylib;

/// <summary>
/// One connection of this process to the X server, opened before the first window and kept until the
/// process ends. Two faults meet here:
/// <list type="bullet">
/// <item>An X server started without <c>-noreset</c> (xvfb-run's, for one) resets whenever its last client
/// leaves, and a client connecting during the reset is refused. Each window has its own connection and
/// closing the window closes it, so windows opened one after another (tests, or a window reopened) raced
/// that reset. Holding this connection, the process is never gone from the server between windows.</item>
/// <item>raylib's <c>InitWindow</c> does not stop when GLFW cannot connect: it goes on drawing through the GL
/// pointers of the previous window, whose library GLFW has just unloaded, and the process dies. Connecting
/// here first turns a display that refuses us into an exception instead.</item>
/// </list>
/// The connection is only ever opened; no request goes over it, so it needs no thread of its own.
/// It is process state (like raylib's single window), not game state, hence the one static.
/// </summary>
internal sealed unsafe class XServerConnection
{
    /// <summary>Tries while a resetting server refuses connections; a reset takes well under a second.</summary>
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private static readonly XServerConnection Process = new();

    private nint display;

    /// <summary>Whether this process holds its connection to the X server.</summary>
    public static bool Held
    {
        get { lock (Process) return Process.display != 0; }
    }

    /// <summary>Connects to the X server named by DISPLAY unless already connected; false when it cannot be reached.</summary>
    public static bool Hold()
    {
        lock (Process)
        {
            if (Process.display != 0) return true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return false;
            var openDisplay = (delegate* unmanaged<byte*, nint>)open;
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(Pause);
                var d = openDisplay(null);
                if (d == 0) continue;
                // Never closed: the library stays loaded and the connection ends with the process.
                Process.display = d;
                return true;
            }
            return false;
        }
    }
}
