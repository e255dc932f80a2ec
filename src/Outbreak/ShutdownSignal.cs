using System.Runtime.InteropServices;

namespace Outbreak;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a cancellation, instead of ending the process at once,
/// so a running server can finish its tick and stop cleanly.
/// </summary>
public sealed class ShutdownSignal : IDisposable
{
    readonly CancellationTokenSource source = new();
    readonly List<PosixSignalRegistration> registrations = new();

    public ShutdownSignal()
    {
        foreach (PosixSignal signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // The platform has no such signal; the others still stop the server.
            }
        }
    }

    public CancellationToken token => source.Token;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        source.Cancel();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        source.Dispose();
    }
}
