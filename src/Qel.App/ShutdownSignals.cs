using System.Runtime.InteropServices;

namespace Qel.App;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into a polite stop: the frame loop ends, the game saves and the server
/// it hosts is stopped on the way out. Installed by the program itself, before anything else starts, so no host
/// lifetime can take the signals for its own. A second signal while the first is still being served ends the
/// process at once, for a game that no longer answers.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private ShutdownSignals() { }

    /// <summary>Set once a signal asked the program to stop.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    public static ShutdownSignals Install(Action<string>? log = null)
    {
        var signals = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref signals.received) > 1) return; // the default action: end now
                    context.Cancel = true;
                    log?.Invoke($"{context.Signal}: saving and stopping.");
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere (SIGHUP on some systems); the others still apply.
            }
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
