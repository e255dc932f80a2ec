using Outbreak.Client;
using Outbreak.Engine.Logging;

namespace Outbreak;

/// <summary>
/// The server of a window that hosts (or runs a dedicated server in the window): a
/// <see cref="ServerHost"/> stepped at its tick rate by the window between frames, on the window's
/// thread. When the configured port is taken, it listens on a free one instead, so a second game on
/// the machine can still host.
/// </summary>
public sealed class HostedServer : IEmbeddedServer
{
    /// <summary>Ticks one frame may run at most; a longer frame lets the server fall behind instead.</summary>
    const int MaxTicksPerAdvance = 5;

    readonly ServerHost host;
    readonly double tickInterval;
    double pending;

    HostedServer(ServerHost host)
    {
        this.host = host;
        tickInterval = 1.0 / host.settings.tickRate;
    }

    /// <summary>Starts the server of the settings; null when it cannot start (logged).</summary>
    public static HostedServer? Start(ServerSettings settings)
    {
        ServerHost host = new(settings);
        if (host.Start()) return new HostedServer(host);
        if (settings.port == 0) return null;
        Log.Warning($"Cannot host on port {settings.port}; trying a free port");
        ServerHost fallback = new(settings with { port = 0 });
        return fallback.Start() ? new HostedServer(fallback) : null;
    }

    public ServerHost server => host;

    public int port => host.network?.port ?? host.settings.port;

    public string passwordSalt => host.settings.passwordSalt;

    public void Advance(double seconds)
    {
        if (host.world == null) return;
        pending = Math.Min(pending + seconds, tickInterval * MaxTicksPerAdvance);
        while (pending >= tickInterval)
        {
            pending -= tickInterval;
            try
            {
                host.world.Step((float)tickInterval);
            }
            catch (Exception e)
            {
                host.world.ReportException(typeof(HostedServer), nameof(Advance), e);
            }
        }
    }

    public void Dispose() => host.Stop();
}
