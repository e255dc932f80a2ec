using System.Diagnostics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Testing;

/// <summary>
/// A server world and any number of client worlds in one process, joined by the in-memory transport
/// or by real UDP on 127.0.0.1. Worlds are stepped explicitly with a fixed frame length, all of them
/// (server first, then the clients in order) or only some. The worlds share one template catalogue
/// but never an object: everything a client holds came through the transport.
/// </summary>
public sealed class NetworkTestHarness : IDisposable
{
    readonly List<TestClient> clientList = new();
    readonly InMemoryNetwork? memory;
    readonly Action<NetworkClient>? configureClient;
    readonly Queue<NetworkConnection> unclaimed = new();

    NetworkTestHarness(TestTransport transport, TemplateCatalog templates, NetworkServerOptions options,
                       Action<NetworkServer>? configureServer, Action<NetworkClient>? configureClient)
    {
        this.transport = transport;
        this.templates = templates;
        this.configureClient = configureClient;
        serverWorld = new World("server", templates) { random = new Random(1) };
        if (transport == TestTransport.InMemory)
        {
            memory = new InMemoryNetwork();
            server = NetworkServer.Start(serverWorld, memory.CreateServer(), options);
        }
        else
        {
            options.port = 0;
            options.bind ??= "127.0.0.1";
            server = NetworkServer.Listen(serverWorld, options);
        }
        server.onConnected += c => unclaimed.Enqueue(c);
        configureServer?.Invoke(server);
    }

    /// <summary>Starts a server and <paramref name="clients"/> connected clients (waiting until each
    /// connection is up on both sides).</summary>
    public static NetworkTestHarness Start(
        int clients = 1,
        TestTransport transport = TestTransport.InMemory,
        Action<TemplateCatalog>? templates = null,
        Action<NetworkServer>? configureServer = null,
        Action<NetworkClient>? configureClient = null,
        NetworkServerOptions? options = null)
    {
        TemplateCatalog catalog = new();
        templates?.Invoke(catalog);
        NetworkTestHarness harness = new(transport, catalog, options ?? new NetworkServerOptions(), configureServer, configureClient);
        try
        {
            for (int i = 0; i < clients; i++) harness.AddClient();
        }
        catch
        {
            harness.Dispose();
            throw;
        }
        return harness;
    }

    public TestTransport transport { get; }

    public TemplateCatalog templates { get; }

    public World serverWorld { get; }

    public NetworkServer server { get; }

    public IReadOnlyList<TestClient> clients => clientList;

    /// <summary>Frame length used by every step, in seconds.</summary>
    public float deltaTime { get; set; } = 1f / 30f;

    /// <summary>The transport of the in-memory network (null over UDP).</summary>
    public InMemoryNetwork? memoryNetwork => memory;

    /// <summary>Connects one more client and waits until its connection is up on both sides.</summary>
    public TestClient AddClient(bool waitForConnection = true)
    {
        World world = new($"client {clientList.Count}", templates) { random = new Random(100 + clientList.Count) };
        IClientTransport t = memory != null
            ? memory.CreateClient()
            : new UdpClientTransport("127.0.0.1", server.port, server.options.connectionKey);
        NetworkClient client = NetworkClient.Start(world, t, new NetworkClientOptions { connectionKey = server.options.connectionKey });
        configureClient?.Invoke(client);
        TestClient tc = new(clientList.Count, world, client);
        clientList.Add(tc);
        if (!waitForConnection) return tc;
        WaitUntil(() => unclaimed.Count > 0 && client.isConnected, $"{tc} to connect");
        tc.connectionOnServer = unclaimed.Dequeue();
        return tc;
    }

    /// <summary>Steps every world <paramref name="ticks"/> times: the server, then each client.</summary>
    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            serverWorld.Step(deltaTime);
            foreach (TestClient c in clientList) c.world.Step(deltaTime);
        }
    }

    /// <summary>Steps only the given worlds, in the order given.</summary>
    public void StepOnly(params World[] worlds)
    {
        foreach (World w in worlds) w.Step(deltaTime);
    }

    /// <summary>Steps every world until <paramref name="condition"/> holds; fails with
    /// <paramref name="description"/> after <paramref name="maxSteps"/> steps (over UDP, also after
    /// ten seconds of real time, with a short pause between steps for the packets).</summary>
    public int WaitUntil(Func<bool> condition, string description, int maxSteps = 300)
    {
        Stopwatch clock = Stopwatch.StartNew();
        int steps = 0;
        while (!condition())
        {
            bool outOfSteps = transport == TestTransport.InMemory ? steps >= maxSteps : clock.Elapsed > TimeSpan.FromSeconds(10);
            if (outOfSteps)
                throw new TimeoutException($"waited {steps} steps ({clock.ElapsedMilliseconds} ms) for {description}, but it did not happen");
            Step();
            steps++;
            if (transport == TestTransport.Udp) Thread.Sleep(1);
        }
        return steps;
    }

    /// <summary>Waits until <paramref name="condition"/> holds on <paramref name="world"/>.</summary>
    public int WaitUntil(World world, Func<World, bool> condition, string description, int maxSteps = 300) =>
        WaitUntil(() => condition(world), $"{description} on {world.name}", maxSteps);

    /// <summary>The replica of a spawned server object on <paramref name="client"/>, if it has one.</summary>
    public GameObject? FindReplica(TestClient client, GameObject serverObject)
    {
        NetworkIdentity? identity = serverObject.GetComponent<NetworkIdentity>();
        if (identity == null || identity.netId == 0) return null;
        return client.client.spawned.TryGetValue(identity.netId, out NetworkIdentity? replica) ? replica.gameObject : null;
    }

    /// <summary>The replica with net id <paramref name="netId"/> on <paramref name="client"/>, if it has one.</summary>
    public GameObject? FindReplica(TestClient client, uint netId) =>
        client.client.spawned.TryGetValue(netId, out NetworkIdentity? replica) ? replica.gameObject : null;

    /// <summary>The replica of a server component on <paramref name="client"/>, if it has one.</summary>
    public T? FindReplica<T>(TestClient client, T serverComponent) where T : Component =>
        FindReplica(client, serverComponent.gameObject)?.GetComponent<T>();

    /// <summary>Waits until <paramref name="client"/> has a replica of <paramref name="serverObject"/> and returns it.</summary>
    public GameObject WaitForReplica(TestClient client, GameObject serverObject, int maxSteps = 300)
    {
        WaitUntil(() => FindReplica(client, serverObject) != null, $"{serverObject.name} to appear on {client}", maxSteps);
        return FindReplica(client, serverObject)!;
    }

    /// <summary>Makes an object from a template on the server (configured by <paramref name="configure"/>
    /// before it is spawned) and makes it <paramref name="owner"/>'s player object. On a server without an
    /// authenticator it first waits for the client's hello to authenticate the connection.</summary>
    public GameObject SpawnPlayer(TestClient owner, string templateName, System.Numerics.Vector2 position = default,
                                  Action<GameObject>? configure = null)
    {
        if (server.authenticator == null) WaitUntil(() => owner.connectionOnServer!.isAuthenticated, $"{owner}'s hello");
        GameObject go = serverWorld.Instantiate(templateName, position);
        configure?.Invoke(go);
        if (!server.AddPlayerForConnection(owner.connectionOnServer!, go))
            throw new InvalidOperationException($"could not add a player for {owner}");
        return go;
    }

    public void Dispose()
    {
        foreach (TestClient c in clientList) c.client.Stop();
        server.Stop();
    }
}
