/*
 * Talks to the X server through libX11 to write, read and delete a text property on the root
 * window. Open makes the connection and looks up the root window, which the other methods use
 * until Dispose closes it. The mark is kept by the server and not by the connection, so a later
 * client can still find it if the server has not reset. While an instance is open it is itself a
 * client, so the server cannot lose its last one.
 */
using System.Runtime.InteropServices;

namespace Qel.Engine.Tests.Window;

/// <summary>
/// A bare Xlib connection of the test's own, to leave a mark on the X server's root window and look for it
/// later. A server that resets (its last client left) forgets the mark, so it tells whether one happened.
/// </summary>
internal sealed partial class XDisplayClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int PropModeReplace = 0;
    private const nuint XaString = 31;

    private readonly nint display;
    private readonly nuint root;

    private XDisplayClient(nint display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
    }

    /// <summary>Connects to the display named by DISPLAY, or fails the test.</summary>
    public static XDisplayClient Open()
    {
        // A null name makes Xlib read DISPLAY itself; a null pointer back means no connection.
        var d = XOpenDisplay(0);
        Assert.True(d != 0, $"could not connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        return new XDisplayClient(d);
    }

    public void SetMark(string name, string value)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(value);
        // Format 8 means elements of one byte, so the element count is the byte count. Replace
        // mode overwrites an earlier mark of the same name.
        XChangeProperty(display, root, Atom(name), XaString, 8, PropModeReplace, bytes, bytes.Length);
        // Xlib queues requests; XSync sends them and waits until the server has handled them, so
        // another connection sees the mark once this returns.
        XSync(display, 0);
    }

    /// <summary>
    /// Returns null when the property does not exist, since the call then succeeds but hands back
    /// no data. The length of 1024 counts 32-bit units, so at most 4096 bytes are read, and the
    /// delete flag of 0 leaves the mark in place.
    /// </summary>
    public string? Mark(string name)
    {
        var status = XGetWindowProperty(display, root, Atom(name), 0, 1024, 0, XaString,
            out _, out _, out var count, out _, out var data);
        try
        {
            return status == 0 && data != 0 ? Marshal.PtrToStringAnsi(data, (int)count) : null;
        }
        finally
        {
            // Xlib allocated this buffer, so it has to be released with XFree, even if reading the
            // string throws.
            if (data != 0) XFree(data);
        }
    }

    public void RemoveMark(string name)
    {
        XDeleteProperty(display, root, Atom(name));
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>
    /// Passing 0 for onlyIfExists creates the atom if the name is new, so looking for an unset mark
    /// still has a valid atom to ask with.
    /// </summary>
    private nuint Atom(string name) => XInternAtom(display, name, 0);

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
    [LibraryImport(X11)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial int XDeleteProperty(nint display, nuint window, nuint property);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(nint data);
}
