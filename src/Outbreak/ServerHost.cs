using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak;

/// <summary>
/// A dedicated server in three steps: <see cref="Start"/> loads the content and makes the server
/// world, <see cref="Run"/> steps the world at the tick rate until cancelled (the tick in progress
/// always finishes), and <see cref="Stop"/> shuts down what Start opened. Start-up work such as the
/// network listener and the map belongs in Start, shut-down work in Stop.
/// </summary>
public sealed class ServerHost
{
    readonly ContentLoader loader;

    public ServerHost(ServerSettings settings, ContentLoader? loader = null)
    {
        this.settings = settings;
        this.loader = loader ?? new ContentLoader();
    }

    public ServerSettings settings { get; }

    /// <summary>Every template the server can make objects from.</summary>
    public TemplateCatalog templates { get; } = new();

    public ContentSet? content { get; private set; }

    /// <summary>The server world; exists once Start succeeded.</summary>
    public World? world { get; private set; }

    /// <summary>The network listener; exists once Start succeeded.</summary>
    public NetworkServer? network { get; private set; }

    /// <summary>Ticks run so far.</summary>
    public long ticks { get; private set; }

    /// <summary>Loads the content and makes the world. Returns false, having logged why, when the
    /// server cannot start.</summary>
    public bool Start()
    {
        if (world != null) throw new InvalidOperationException("the server has already started");
        ContentSet loaded = loader.Load(settings.contentDirectory, templates);
        if (loaded.hasErrors)
        {
            foreach (ContentError e in loaded.errors) Log.Error($"{Path.Combine(loaded.root, e.file)}:{e.line}:{e.column}: {e.message}");
            Log.Error($"The content has {loaded.errors.Count} error(s); the server does not start. 'outbreak content check' lists them.");
            return false;
        }
        World created = new("Server", templates);
        try
        {
            network = NetworkServer.Listen(created, new NetworkServerOptions
            {
                port = settings.port,
                bind = settings.bind,
                connectionKey = settings.connectionKey,
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Log.Error($"Cannot listen on UDP {settings.bind ?? "*"}:{settings.port}: {e.Message}");
            return false;
        }
        content = loaded;
        ContentSet.current = loaded;
        world = created;
        Log.Info($"Server started at {settings.tickRate} ticks per second, data directory {settings.dataDirectory}");
        Log.Info($"Listening on UDP {settings.bind ?? "*"}:{network.port}");
        return true;
    }

    /// <summary>Steps the world at the tick rate on the calling thread until <paramref name="token"/> is cancelled.</summary>
    public void Run(CancellationToken token)
    {
        World running = world ?? throw new InvalidOperationException("Start the server before running it");
        FixedRateLoop loop = new(running, settings.tickRate, _ => ticks++);
        loop.Run(token);
    }

    public void Stop()
    {
        if (world == null) return;
        network?.Stop();
        Log.Info($"Server stopped after {ticks} ticks");
    }
}
