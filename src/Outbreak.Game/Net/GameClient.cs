using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>
/// A client without a window: its own world with the given templates, a UDP connection that logs in
/// with the account, and the lobby requests as methods. The caller steps it (<see cref="Step"/>) and
/// reads where it stands: <see cref="state"/>, the last <see cref="characters"/> list, the last error,
/// and <see cref="localPlayer"/> once a character was selected. Errors are logged (the popup of a
/// client without a window). For bots and tests.
/// </summary>
public sealed class GameClient : IDisposable
{
    GameClient(World world, NetworkClient network, NetworkManagerMMO manager, NetworkAuthenticatorMMO authenticator)
    {
        this.world = world;
        this.network = network;
        this.manager = manager;
        this.authenticator = authenticator;
        playerClassNames = manager.playerClasses.Select(t => t.name).ToList();
        manager.clientErrorReceived += error =>
        {
            lastError = error;
            onError?.Invoke(error);
        };
    }

    /// <summary>Connects to <paramref name="host"/>:<paramref name="port"/> and logs in once the
    /// connection is up (during the following steps). <paramref name="version"/> null sends
    /// <see cref="GameVersion.text"/>.</summary>
    public static GameClient Connect(TemplateCatalog templates, string host, int port, string connectionKey,
                                     string account, string password, string passwordSalt = NetworkAuthenticatorMMO.DefaultPasswordSalt,
                                     string? version = null)
    {
        World world = new("Client " + account, templates);
        NetworkManagerMMO manager = NetworkManagerMMO.Install(world);
        NetworkClient network = NetworkClient.Connect(world, host, port, new NetworkClientOptions { connectionKey = connectionKey });
        NetworkAuthenticatorMMO authenticator = manager.StartClient(network, account, password, passwordSalt);
        if (version != null) authenticator.version = version;
        return new GameClient(world, network, manager, authenticator);
    }

    public World world { get; }

    public NetworkClient network { get; }

    public NetworkManagerMMO manager { get; }

    public NetworkAuthenticatorMMO authenticator { get; }

    public NetworkState state => manager.state;

    /// <summary>The last character list received.</summary>
    public CharactersAvailableMsg? characters => manager.charactersAvailableMsg;

    /// <summary>The last error the server sent.</summary>
    public ErrorMsg? lastError { get; private set; }

    public event Action<ErrorMsg>? onError;

    /// <summary>The player classes; class index i is <c>playerClassNames[i]</c>.</summary>
    public IReadOnlyList<string> playerClassNames { get; }

    /// <summary>This client's character, once it is in the world.</summary>
    public Player? localPlayer => PlayerRegistry.Of(world).localPlayer;

    public bool isConnected => network.isConnected;

    public void CreateCharacter(string name, int classIndex) => network.Send(new CharacterCreateMsg { name = name, classIndex = classIndex });

    public void SelectCharacter(int index) => network.Send(new CharacterSelectMsg { index = index });

    public void DeleteCharacter(int index) => network.Send(new CharacterDeleteMsg { index = index });

    /// <summary>Runs one frame of the client world: receives, runs the replicas, sends.</summary>
    public void Step(float deltaTime) => world.Step(deltaTime);

    /// <summary>Disconnects and closes the connection.</summary>
    public void Dispose()
    {
        if (network.active) network.Stop();
    }
}
