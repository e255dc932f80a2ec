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
    volatile bool disposed;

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
        // A second signal while stopping gets the platform's default: the process ends at once.
        if (!disposed && source.IsCancellationRequested) return;
        context.Cancel = true;
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already shutting down.
        }
    }

    public void Dispose()
    {
        disposed = true;
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        source.Dispose();
    }
}
