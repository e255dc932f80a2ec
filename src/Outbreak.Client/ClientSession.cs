using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Players;

namespace Outbreak.Client;

/// <summary>
/// The window's connection to a game: the client world with its network manager (a fresh one for
/// every login, as a remote client has), the login fields, and the server this process hosts, if
/// any. Between logins the last world stays, so its state and errors can still be shown.
/// </summary>
public sealed class ClientSession : IDisposable
{
    readonly EmbeddedServerFactory? startServer;

    /// <param name="templates">Every template of the content, for the replicas.</param>
    /// <param name="map">The world map: drawn by the window, walked by the local player's agent.</param>
    /// <param name="startServer">Starts a server in this process (host and dedicated); null: this
    /// window cannot host.</param>
    public ClientSession(TemplateCatalog templates, MapLayout map, SettingsStore settings, EmbeddedServerFactory? startServer = null)
    {
        this.templates = templates;
        this.map = map;
        this.settings = settings;
        this.startServer = startServer;
        (world, manager) = NewWorld();
    }

    public TemplateCatalog templates { get; }

    public MapLayout map { get; }

    /// <summary>The user's settings (window, last server, skill bar).</summary>
    public SettingsStore settings { get; }

    /// <summary>The client world of the current (or last) login.</summary>
    public World world { get; private set; }

    /// <summary>The client's network manager: <c>state</c>, the character list, the previews.</summary>
    public NetworkManagerMMO manager { get; private set; }

    /// <summary>The login step of the current connection; null before the first login.</summary>
    public NetworkAuthenticatorMMO? authenticator { get; private set; }

    public NetworkClient? network { get; private set; }

    /// <summary>The server this process runs (host or dedicated); null for none.</summary>
    public IEmbeddedServer? server { get; private set; }

    /// <summary>Where server errors and "Disconnected." go; the window sets its popup here.</summary>
    public IUiPopup popup { get; set; } = new LogPopup();

    /// <summary>The servers the login screen offers (the manager's list, kept across logins).</summary>
    public List<ServerInfo> servers { get; } = [new ServerInfo("Local", "localhost")];

    /// <summary>What the login fields hold; used by the next login.</summary>
    public string loginAccount { get; set; } = "";

    public string loginPassword { get; set; } = "";

    public Player? localPlayer => PlayerRegistry.Of(world).localPlayer;

    public NetworkState state => manager.state;

    /// <summary>A client, host or server runs in this process.</summary>
    public bool networkingActive => network?.active == true || server != null;

    public bool canHost => startServer != null;

    /// <summary>Connects to the server and logs in with the login fields.</summary>
    public void StartClient(ServerInfo target, string passwordSalt = NetworkAuthenticatorMMO.DefaultPasswordSalt)
    {
        if (network?.active == true) return;
        (world, manager) = NewWorld();
        Log.Info($"Connecting to {target.name} ({target.ip}:{target.port}) as {loginAccount}");
        NetworkClient client;
        try
        {
            client = NetworkClient.Connect(world, target.ip, target.port);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            popup.Show($"Cannot connect to {target.ip}:{target.port}: {e.Message}");
            return;
        }
        network = client;
        authenticator = manager.StartClient(client, loginAccount, loginPassword, passwordSalt);
    }

    /// <summary>Starts a server in this process and logs in to it. False when it cannot start.</summary>
    public bool StartHost()
    {
        if (!StartServer()) return false;
        StartClient(new ServerInfo("Host", "127.0.0.1", server!.port), server.passwordSalt);
        return true;
    }

    /// <summary>Starts a server in this process without logging in.</summary>
    public bool StartServer()
    {
        if (server != null) return true;
        if (startServer == null)
        {
            popup.Show("This program cannot run a server.");
            return false;
        }
        server = startServer();
        if (server == null)
        {
            popup.Show("The server could not start; the console (F12) says why.");
            return false;
        }
        return true;
    }

    /// <summary>Disconnects the client (the server of a host keeps running until <see cref="Dispose"/>).</summary>
    public void StopClient()
    {
        if (network?.active == true) network.Stop();
    }

    /// <summary>One frame: the hosted server's ticks, then the client world.</summary>
    public void Step(float deltaTime)
    {
        StepServer(deltaTime);
        StepClient(deltaTime);
    }

    /// <summary>The hosted server's ticks that fall into the frame.</summary>
    public void StepServer(float deltaTime) => server?.Advance(deltaTime);

    /// <summary>The client world's frame (after the server's, in one frame).</summary>
    public void StepClient(float deltaTime)
    {
        world.Step(deltaTime);
        if (stopServerAfterFrame)
        {
            stopServerAfterFrame = false;
            StopServer();
        }
    }

    bool stopServerAfterFrame;

    /// <summary>Disconnects the client, then saves and stops the server this process runs.</summary>
    public void StopServer()
    {
        StopClient();
        if (server == null) return;
        server.Advance(0.1);
        server.Dispose();
        server = null;
    }

    /// <summary>Disconnects, then saves and stops the hosted server.</summary>
    public void Dispose() => StopServer();

    (World, NetworkManagerMMO) NewWorld()
    {
        World created = new("Client", templates);
        MapNavigation.Install(created, map);
        MapNpcPlacement.Install(created, map);
        created.AddService(new ClientSettings(settings));
        NetworkManagerMMO createdManager = NetworkManagerMMO.Install(created);
        createdManager.uiPopup = new PopupRelay(this);
        // A host whose own client is refused for good stops its server too.
        createdManager.clientErrorReceived += error =>
        {
            if (error.causesDisconnect && server != null) stopServerAfterFrame = true;
        };
        createdManager.serverList.Clear();
        createdManager.serverList.AddRange(servers);
        Vector2 lobby = map.startPositions.Count > 0 ? map.startPositions[0].position : Vector2.Zero;
        createdManager.selectionCameraLocation = lobby;
        createdManager.selectionLocations = LobbyPlaces(lobby);
        return (created, createdManager);
    }

    /// <summary>Where the previews of the lobby stand: a row of places round the lobby's centre.</summary>
    public static Vector2[] LobbyPlaces(Vector2 center, int count = 4, float spacing = 1.5f)
    {
        Vector2[] places = new Vector2[count];
        for (int i = 0; i < count; i++) places[i] = center + new Vector2((i - (count - 1) * 0.5f) * spacing, 0);
        return places;
    }

    /// <summary>Sends the manager's popups to whatever popup the session has now.</summary>
    sealed class PopupRelay(ClientSession session) : IUiPopup
    {
        public void Show(string text) => session.popup.Show(text);
    }
}
