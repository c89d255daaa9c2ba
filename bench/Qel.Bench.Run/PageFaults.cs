using System.Runtime.InteropServices;

namespace Qel.Bench.Run;

/// <summary>
/// The game thread's minor page faults so far (Linux; 0 elsewhere). Memory the process takes anew from the system is
/// cheap on a desktop and dear in some virtual machines (3–4 µs a page measured here), and a frame or a collection
/// that touches fresh pages pays it.
/// </summary>
internal static class PageFaults
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, Ixrss, Idrss, Isrss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private static readonly bool Works = OperatingSystem.IsLinux();

    public static long Now()
    {
        if (!Works) return 0;
        try { return getrusage(1 /* RUSAGE_THREAD */, out var u) == 0 ? u.MinFlt : 0; }
        catch (DllNotFoundException) { return 0; }
    }
}
