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

    private StopSignals() { }

    public static StopSignals Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // Cancelled, the signal does not end the process; the frame loop does, after this frame.
                    context.Cancel = true;
                    host.RequestStop();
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
