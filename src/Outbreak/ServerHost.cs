using Outbreak.Engine.Logging;
using Outbreak.Engine.Maps;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak;

/// <summary>
/// A dedicated server in three steps: <see cref="Start"/> loads the content and the map, opens the
/// database, makes the server world with the map's navigation, listens with the login and the
/// character lobby of the network manager and spawns the map's monsters and survivors,
/// <see cref="Run"/> steps the world at the tick rate until cancelled (the tick in progress
/// always finishes), and <see cref="Stop"/> saves the online players and shuts down what Start opened. Start-up work such as the
/// network listener and the map belongs in Start, shut-down work in Stop.
/// The loaded content becomes the process-wide <see cref="ContentSet.shared"/> set, which the game's
/// catalogues read: a process runs one server. (Tests that start several in one process and step a
/// world themselves put its <see cref="content"/> in use for their own flow with <see cref="ContentSet.Use"/>.)
/// </summary>
public sealed class ServerHost
{
    /// <summary>How long a connection may take to log in; the server's password check is slow on purpose.</summary>
    public const double AuthenticationTimeout = 10;

    /// <summary>How long stopping waits for the save of the online players.</summary>
    public static readonly TimeSpan StopSaveTimeout = TimeSpan.FromSeconds(30);

    readonly ContentLoader loader;
    readonly Func<ServerSettings, IGameDatabase> openDatabase;

    /// <param name="openDatabase">Opens the database of the settings; by default the SQLite file in
    /// the data directory. It throws <see cref="DatabaseOpenException"/> when it cannot.</param>
    public ServerHost(ServerSettings settings, ContentLoader? loader = null, Func<ServerSettings, IGameDatabase>? openDatabase = null)
    {
        this.settings = settings;
        this.loader = loader ?? new ContentLoader();
        this.openDatabase = openDatabase ?? (s => Database.Open(s.dataDirectory));
    }

    public ServerSettings settings { get; }

    /// <summary>Every template the server can make objects from.</summary>
    public TemplateCatalog templates { get; } = new();

    public ContentSet? content { get; private set; }

    /// <summary>The server world; exists once Start succeeded.</summary>
    public World? world { get; private set; }

    /// <summary>The network listener; exists once Start succeeded.</summary>
    public NetworkServer? network { get; private set; }

    /// <summary>The database; open from a successful Start until Stop.</summary>
    public IGameDatabase? database { get; private set; }

    /// <summary>The login, lobby and saving of the server; exists once Start succeeded.</summary>
    public NetworkManagerMMO? manager { get; private set; }

    /// <summary>The map the world was made from; exists once Start succeeded.</summary>
    public MapLayout? map { get; private set; }

    /// <summary>What the map spawned, per template; set once Start succeeded.</summary>
    public IReadOnlyList<SpawnCount> spawned { get; private set; } = [];

    /// <summary>When set before <see cref="Start"/>, records every tick that <see cref="Run"/> steps.</summary>
    public ServerTickRecorder? tickRecorder { get; init; }

    /// <summary>Ticks run so far.</summary>
    public long ticks { get; private set; }

    /// <summary>Loads the content and the map, opens the database, makes the world and spawns the map's
    /// creatures. Returns false, having logged why, when the server cannot start.</summary>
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
        MapLayout? layout = LoadMap(loaded.root);
        if (layout == null) return false;

        // One physics step per tick: positions change once per tick, so further steps in the same tick
        // would only repeat the trigger reports (each aggro area's) at the same places.
        World created = new("Server", templates) { fixedDeltaTime = 1f / settings.tickRate };
        if (tickRecorder != null) created.AddService(tickRecorder); // first, so that its BeginFrame opens the tick
        MapNavigation.Install(created, layout);
        MapSafeZones.Place(created, layout);
        MapNpcPlacement.Install(created, layout);
        PlayerStartPositions.Install(created, layout);
        NetworkServer listener;
        try
        {
            listener = NetworkServer.Listen(created, new NetworkServerOptions
            {
                port = settings.port,
                bind = settings.bind,
                connectionKey = settings.connectionKey,
                maxConnectionsPerAddress = settings.maxConnectionsPerAddress,
                authenticationTimeout = AuthenticationTimeout,
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Log.Error($"Cannot listen on UDP {settings.bind ?? "*"}:{settings.port}: {e.Message}");
            return false;
        }
        content = loaded;
        ContentSet.shared = loaded;

        List<SpawnCount> counts;
        try
        {
            counts = MapSpawner.SpawnCreatures(listener, layout, created.random);
            MapNpcPlacement.SpawnNpcs(listener, layout);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"{layout.file}: cannot spawn the map's objects: {e.Message}; the server does not start.");
            listener.Stop();
            return false;
        }

        // Last, so that a server that cannot start for other reasons never touches the data directory.
        IGameDatabase opened;
        try
        {
            opened = openDatabase(settings);
        }
        catch (DatabaseOpenException e)
        {
            Log.Error($"{e.Message}; the server does not start.");
            listener.Stop();
            return false;
        }
        NetworkManagerMMO lobby = created.AddService(new NetworkManagerMMO(created, NetworkManagerMMO.PlayerClassesIn(templates))
        {
            saveInterval = settings.saveInterval,
            combatLogoutDelay = settings.combatLogoutDelay,
            characterLimit = settings.characterLimit,
        });
        lobby.StartServer(listener, opened);

        network = listener;
        database = opened;
        manager = lobby;
        map = layout;
        spawned = counts;
        world = created;
        Log.Info($"Server started at {settings.tickRate} ticks per second, data directory {settings.dataDirectory}");
        Log.Info($"Listening on UDP {settings.bind ?? "*"}:{network.port}");
        Log.Info($"Map {MapName(layout)}: {MapSpawner.Describe(counts)}");
        return true;
    }

    /// <summary>The map file of the settings: a file path as given, or a name of the content's maps folder.</summary>
    public static string MapFile(string contentRoot, string map)
    {
        if (File.Exists(map)) return Path.GetFullPath(map);
        string name = Path.HasExtension(map) ? map : map + ".tmj";
        return Path.Combine(contentRoot, "maps", name);
    }

    static string MapName(MapLayout layout) => Path.GetFileNameWithoutExtension(layout.file);

    MapLayout? LoadMap(string contentRoot)
    {
        string file = MapFile(contentRoot, settings.map);
        if (!File.Exists(file))
        {
            Log.Error($"Map '{settings.map}' not found: there is no file {file}; the server does not start.");
            return null;
        }
        MapLayout layout;
        try
        {
            layout = MapLayout.Load(file);
        }
        catch (TiledMapException e)
        {
            Log.Error($"{e.Message}; the server does not start. 'outbreak content check --map {file}' shows the map.");
            return null;
        }
        List<string> missing = MapSpawner.MissingTemplates(layout, templates);
        missing.AddRange(MapNpcPlacement.Problems(layout, templates));
        if (missing.Count == 0) return layout;
        foreach (string problem in missing) Log.Error(problem);
        Log.Error($"The map names {missing.Count} missing template(s); the server does not start.");
        return null;
    }

    /// <summary>Steps the world at the tick rate on the calling thread until <paramref name="token"/> is cancelled.</summary>
    public void Run(CancellationToken token)
    {
        World running = world ?? throw new InvalidOperationException("Start the server before running it");
        FixedRateLoop loop = new(running, settings.tickRate, _ =>
        {
            ticks++;
            tickRecorder?.TickEnded(network);
        });
        loop.Run(token);
    }

    /// <summary>Saves every online player (waiting up to <see cref="StopSaveTimeout"/>), stops the
    /// lobby and the listener, and closes the database.</summary>
    public void Stop()
    {
        if (world == null) return;
        if (manager != null)
        {
            manager.SaveOnlinePlayersBeforeStop(StopSaveTimeout);
            manager.StopServer();
        }
        network?.Stop();
        database?.Dispose();
        database = null;
        Log.Info($"Server stopped after {ticks} ticks");
    }
}
