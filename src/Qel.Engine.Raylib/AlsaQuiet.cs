using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qel.Engine.Raylib;

/// <summary>
/// Without a sound card the ALSA library prints some thirty lines of its own while the sound device is looked for.
/// The game says it once in its own words instead, so ALSA's error printer is replaced by one that prints nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Installs the silent printer if the ALSA library is there (Linux only); harmless otherwise.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The same library the sound backend opens later, so the printer is shared.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
    }
}
