using System.Runtime.InteropServices;

namespace Racer.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGHUP and Ctrl+C end the run as a quit does: the loop finishes its frame and the store is
/// checkpointed and closed on the way out, instead of the process ending mid-frame with the newest
/// saves still only in the write-ahead log.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;
    private volatile GameHost? host;

    private StopSignals() { }

    /// <summary>True once a stop signal has come, also before the loop runs.</summary>
    public bool Requested => requested;

    /// <summary>The loop to stop; a signal that came during start-up stops it at once.</summary>
    public void Attach(GameHost loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        host = loop;
        if (requested) loop.RequestStop();
    }

    /// <summary>Takes the signals from the very start of the run, so that one that comes while the game starts is a quit too.</summary>
    public static StopSignals Register()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // Cancelled, the signal does not end the process; the frame loop does, after this frame.
                    context.Cancel = true;
                    signals.requested = true;
                    signals.host?.RequestStop();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on some systems; the others still work.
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
