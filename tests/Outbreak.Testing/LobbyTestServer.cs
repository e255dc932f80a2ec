using System.Diagnostics;
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak.Testing;

/// <summary>
/// A server world with the login and the character lobby on real UDP at 127.0.0.1, on open walkable
/// ground 200 × 200 around the origin with a start position per class (<see cref="StartOf"/>), and
/// headless clients of it (<see cref="GameClient"/>). Every world steps by <see cref="deltaTime"/>
/// seconds of game time per step, the server first; waits are bounded by steps and by real time. The
/// database is the caller's; it is closed with the server.
/// </summary>
public sealed class LobbyTestServer : IDisposable
{
    public const string Password = "correct horse";

    readonly List<GameClient> clientList = new();
    readonly List<World> otherWorlds = new();

    /// <param name="configure">Sets the manager up before the server starts (settings, rates).</param>
    public LobbyTestServer(TemplateCatalog templates, IGameDatabase database, Action<NetworkManagerMMO>? configure = null)
    {
        this.templates = templates;
        this.database = database;
        world = new World("server", templates) { random = new Random(1) };
        AddGround(world);
        manager = world.AddService(new NetworkManagerMMO(world, NetworkManagerMMO.PlayerClassesIn(templates)));
        world.AddService(new PlayerStartPositions(manager.playerClasses.Select((c, i) => new MapStartPosition("Start " + c.name, i + 1, StartOf(i), c.name))));
        // The worlds run much faster than real time here (a step is 1/30 s of game time, taken every
        // millisecond or so), while a login's password hash takes real time, longer still when a busy
        // test run starves the thread pool: the login gets plenty of game time before it counts as late.
        server = NetworkServer.Listen(world, new NetworkServerOptions { port = 0, bind = "127.0.0.1", authenticationTimeout = 600 });
        configure?.Invoke(manager);
        manager.StartServer(server, database);
    }

    /// <summary>Where new characters of player class <paramref name="classIndex"/> start.</summary>
    public static Vector2 StartOf(int classIndex) => new(10 + 5 * classIndex, 10);

    public TemplateCatalog templates { get; }

    public IGameDatabase database { get; }

    public World world { get; }

    public NetworkServer server { get; }

    public NetworkManagerMMO manager { get; }

    public IReadOnlyList<GameClient> clients => clientList;

    public float deltaTime { get; set; } = 1f / 30f;

    /// <summary>The server's game time.</summary>
    public double now => world.time;

    static void AddGround(World world) => world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    /// <summary>A client that connects and logs in with the account during the following steps.</summary>
    /// <param name="clientTemplates">The client's own templates; by default the server's.</param>
    public GameClient Connect(string account, string password = Password, string? version = null, TemplateCatalog? clientTemplates = null)
    {
        GameClient client = GameClient.Connect(clientTemplates ?? templates, "127.0.0.1", server.port, server.options.connectionKey, account, password, version: version);
        AddGround(client.world);
        clientList.Add(client);
        return client;
    }

    /// <summary>Steps <paramref name="other"/> too (after the server and the clients), for clients of
    /// the test's own making.</summary>
    public void StepAlso(World other) => otherWorlds.Add(other);

    /// <summary>A client logged in and in the lobby with its character list.</summary>
    public GameClient LogIn(string account, string password = Password)
    {
        GameClient client = Connect(account, password);
        WaitUntil(() => client.state == NetworkState.Lobby, $"{account} to reach the lobby");
        return client;
    }

    /// <summary>Creates a character for a client in the lobby and waits for the list that holds it.</summary>
    public void Create(GameClient client, string name, int classIndex = 0)
    {
        CharactersAvailableMsg? before = client.characters;
        client.CreateCharacter(name, classIndex);
        WaitUntil(() => client.characters != before && client.characters!.characters!.Any(c => c.name == name), $"{name} to be created");
    }

    /// <summary>Logs in, creates the character and enters the world with it; returns the server's player.</summary>
    public Player EnterWorld(string account, string characterName, int classIndex = 0)
    {
        GameClient client = LogIn(account);
        Create(client, characterName, classIndex);
        return Select(client, characterName);
    }

    /// <summary>Selects the named character of the client's list and waits until it is in the world.</summary>
    public Player Select(GameClient client, string characterName)
    {
        int index = Array.FindIndex(client.characters!.characters!, c => c.name == characterName);
        client.SelectCharacter(index);
        WaitUntil(() => client.localPlayer != null && OnlinePlayer(characterName) != null, $"{characterName} to enter the world");
        return OnlinePlayer(characterName)!;
    }

    /// <summary>The server's online player of that name.</summary>
    public Player? OnlinePlayer(string characterName) =>
        PlayerRegistry.Of(world).online.TryGetValue(characterName, out Player? player) && GameObject.IsAlive(player.gameObject) ? player : null;

    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            world.Step(deltaTime);
            foreach (GameClient c in clientList) c.Step(deltaTime);
            foreach (World other in otherWorlds) other.Step(deltaTime);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSteps"/>
    /// steps or thirty seconds of real time, pausing a little between steps for the packets.</summary>
    public int WaitUntil(Func<bool> condition, string description, int maxSteps = 15_000)
    {
        Stopwatch clock = Stopwatch.StartNew();
        int steps = 0;
        while (!condition())
        {
            if (steps >= maxSteps || clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"waited {steps} steps ({clock.ElapsedMilliseconds} ms) for {description}, but it did not happen");
            Step();
            steps++;
            Thread.Sleep(1);
        }
        return steps;
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void StepFor(double seconds)
    {
        double until = world.time + seconds;
        while (world.time < until - 1e-9)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (GameClient c in clientList) c.Dispose();
        manager.StopServer();
        server.Stop();
        database.Dispose();
    }
}
