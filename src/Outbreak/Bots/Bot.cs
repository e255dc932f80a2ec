using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// One bot: a headless client that logs in with its account, creates a character of a random class
/// when the account has none, selects the first one, plays it with a <see cref="BotBehaviour"/> and
/// logs out when told. A bot that cannot get into the world ends with the reason: the server's error
/// text, "connection failed", "disconnected" or "timed out".
/// </summary>
public sealed class Bot : IDisposable
{
    readonly BotSwarmOptions options;
    readonly TemplateCatalog templates;
    readonly MapLayout? map;
    readonly Random random;
    GameClient? client;
    CharactersAvailableMsg? answeredList;
    double startedAt;
    double nextRoundTripSample;

    public Bot(int index, BotSwarmOptions options, TemplateCatalog templates, MapLayout? map)
    {
        this.index = index;
        this.options = options;
        this.templates = templates;
        this.map = map;
        account = BotSwarmOptions.Account(index);
        random = new Random(HashCode.Combine(options.seed, index));
        behaviour = new BotBehaviour(random);
    }

    public int index { get; }

    public string account { get; }

    public BotStage stage { get; private set; } = BotStage.Waiting;

    /// <summary>Why the bot stopped before the end, once it did.</summary>
    public string? failure { get; private set; }

    /// <summary>True once the connection to the server came up.</summary>
    public bool connected { get; private set; }

    public BotBehaviour behaviour { get; }

    /// <summary>This bot's character in its client world, while it plays.</summary>
    public Player? player => stage == BotStage.InWorld ? client?.localPlayer : null;

    /// <summary>A client from <paramref name="localAddress"/>, or from any address where this machine
    /// cannot bind that one (only Linux answers on the whole loopback range).</summary>
    GameClient Connect(System.Net.IPAddress? localAddress)
    {
        try
        {
            return GameClient.Connect(templates, options.host, options.port, options.connectionKey, account,
                                      options.Password(account), options.passwordSalt, localAddress: localAddress);
        }
        catch (InvalidOperationException) when (localAddress != null)
        {
            return Connect(null);
        }
    }

    /// <summary>Connects and starts the login; <paramref name="now"/> is the swarm's clock in seconds.</summary>
    public void Start(double now, BotStatistics statistics)
    {
        if (stage != BotStage.Waiting) return;
        startedAt = now;
        stage = BotStage.LoggingIn;
        try
        {
            client = Connect(options.LocalAddress(index));
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Fail("connection failed", statistics);
            return;
        }
        // A client needs the map's walkable ground to walk on, as the server has it.
        if (map != null) MapNavigation.Install(client.world, map);
        client.world.random = new Random(random.Next());
    }

    /// <summary>One frame: steps the client world, then moves the login on or lets the behaviour act.</summary>
    public void Step(float deltaTime, double now, BotStatistics statistics)
    {
        if (client == null || stage is BotStage.Waiting or BotStage.Failed or BotStage.LoggedOut) return;
        client.Step(deltaTime);
        if (client.isConnected) connected = true;
        if (!client.network.active)
        {
            if (stage is BotStage.InWorld or BotStage.Lobby or BotStage.Selecting) statistics.Disconnected();
            Fail(client.lastError?.text ?? (stage == BotStage.LoggingIn && !connected ? "connection failed" : "disconnected"), statistics);
            return;
        }
        if (client.lastError is { } error && stage != BotStage.InWorld)
        {
            // Every refusal before the world leaves the bot with nothing it could do instead.
            Fail(error.text ?? "error", statistics);
            return;
        }
        switch (stage)
        {
            case BotStage.LoggingIn:
            case BotStage.Lobby:
            case BotStage.Selecting:
                if (now - startedAt > options.loginTimeout)
                {
                    Fail("timed out", statistics);
                    return;
                }
                Login(statistics);
                break;
            case BotStage.InWorld:
                if (client.localPlayer is { } me) behaviour.Act(me);
                if (now >= nextRoundTripSample && client.network.time.rtt > 0)
                {
                    statistics.AddRoundTrip(client.network.time.rtt * 1000);
                    nextRoundTripSample = now + 1;
                }
                break;
        }
    }

    void Login(BotStatistics statistics)
    {
        GameClient game = client!;
        if (game.state == NetworkState.World && game.localPlayer != null)
        {
            stage = BotStage.InWorld;
            statistics.Entered();
            return;
        }
        if (game.characters is not { } list || ReferenceEquals(list, answeredList)) return;
        answeredList = list;
        if (stage == BotStage.LoggingIn)
        {
            stage = BotStage.Lobby;
            statistics.LoggedIn();
        }
        if (stage != BotStage.Lobby) return;
        if (list.characters is { Length: > 0 })
        {
            game.SelectCharacter(0);
            stage = BotStage.Selecting;
        }
        else if (game.playerClassNames.Count == 0)
        {
            Fail("the server offers no character class", statistics);
        }
        else
        {
            game.CreateCharacter(account, random.Next(game.playerClassNames.Count));
        }
    }

    /// <summary>Leaves the world (or the login) and closes the connection.</summary>
    public void LogOut()
    {
        if (stage is BotStage.Failed or BotStage.LoggedOut) return;
        stage = BotStage.LoggedOut;
        client?.Dispose();
    }

    /// <summary>Stops the bot; a bot that never reached the world counts the reason as a refusal.</summary>
    void Fail(string reason, BotStatistics statistics)
    {
        if (stage != BotStage.InWorld) statistics.Refused(reason);
        failure = reason;
        stage = BotStage.Failed;
        client?.Dispose();
    }

    public void Dispose() => client?.Dispose();
}
