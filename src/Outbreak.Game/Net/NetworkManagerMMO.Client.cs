using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>
/// The client side: the login step's authenticator, the character list and its previews, server
/// errors, and the connection state: <see cref="NetworkState.Handshake"/> once the login request is
/// sent, <see cref="NetworkState.Lobby"/> when a character list arrives, <see cref="NetworkState.World"/>
/// once the client has its own character, <see cref="NetworkState.Offline"/> when disconnected.
/// </summary>
public sealed partial class NetworkManagerMMO
{
    readonly List<GameObject> previews = new();

    /// <summary>Client: the character previews standing at the selection locations.</summary>
    public IReadOnlyList<GameObject> characterPreviews => previews;

    /// <summary>Client: takes over the client's connection with a login step for the account.</summary>
    public NetworkAuthenticatorMMO StartClient(NetworkClient client, string account, string password,
                                               string passwordSalt = NetworkAuthenticatorMMO.DefaultPasswordSalt)
    {
        if (this.client != null) throw new InvalidOperationException("the client side has already started");
        RaiseStart();
        this.client = client;
        NetworkAuthenticatorMMO login = new(this) { loginAccount = account, loginPassword = password, passwordSalt = passwordSalt };
        client.authenticator = login;
        login.OnStartClient(client);
        client.RegisterHandler<ErrorMsg>(OnClientError, requireAuthentication: false);
        client.RegisterHandler<CharactersAvailableMsg>(OnClientCharactersAvailable);
        client.onAuthenticated += connection => onClientConnectHooks.Raise(this, connection);
        client.onDisconnected += OnClientDisconnect;
        onStartClientHooks.Raise(this);
        return login;
    }

    /// <summary>Client: connecting or logging in, not yet in the lobby or the world.</summary>
    public bool IsConnecting() => client is { active: true } && state < NetworkState.Lobby;

    void OnClientError(ErrorMsg? message)
    {
        if (message == null) return;
        string text = message.text ?? "";
        Log.Info("OnClientError: " + text);
        uiPopup.Show(text);
        clientErrorReceived?.Invoke(message);
        if (message.causesDisconnect) client?.Disconnect(text);
    }

    /// <summary>Client: an error from the server arrived (after it was shown).</summary>
    public event Action<ErrorMsg>? clientErrorReceived;

    void OnClientCharactersAvailable(CharactersAvailableMsg? message)
    {
        if (message == null) return;
        message.characters ??= [];
        charactersAvailableMsg = message;
        Log.Info("characters available:" + message.characters.Length);
        state = NetworkState.Lobby;
        ClearPreviews();
        for (int i = 0; i < message.characters.Length; i++)
        {
            CharacterPreview character = message.characters[i];
            IObjectTemplate? template = character.className == null ? null : FindPlayerClass(character.className);
            if (template == null)
            {
                Log.Warning("Character Selection: no prefab found for class " + character.className);
                continue;
            }
            if (i < selectionLocations.Length) CreatePreview(template, i, character);
        }
        onClientCharactersAvailableHooks.Raise(this, message);
    }

    /// <summary>A copy of the class standing at selection location <paramref name="index"/>, named and
    /// dressed like the character. It is not a networked object.</summary>
    void CreatePreview(IObjectTemplate template, int index, CharacterPreview character)
    {
        GameObject go = world.Instantiate(template, selectionLocations[index]);
        go.name = character.name ?? "";
        Player? player = go.GetComponent<Player>();
        if (player != null)
        {
            foreach (ItemSlot slot in character.equipment ?? []) player.equipment.Add(slot);
            // A preview is no networked object, so nothing else tells it what its slots show.
            for (int i = 0; i < player.equipment.Count; i++) player.RefreshLocation(i);
        }
        previews.Add(go);
    }

    /// <summary>Client: no preview is selected and none stands any more.</summary>
    public void ClearPreviews()
    {
        selection = -1;
        foreach (GameObject go in previews)
            if (GameObject.IsAlive(go)) world.Destroy(go);
        previews.Clear();
    }

    void OnClientDisconnect(DisconnectInfo info)
    {
        Log.Info("OnClientDisconnect");
        uiPopup.Show("Disconnected.");
        ClearPreviews();
        state = NetworkState.Offline;
        onClientDisconnectHooks.Raise(this, client?.connection);
    }
}
