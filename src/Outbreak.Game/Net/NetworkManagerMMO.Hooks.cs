using Outbreak.Engine.Networking;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>A character entering the world: the account, its new player object, the connection and
/// the request, as the "OnServerCharacterSelect_" hooks receive them.</summary>
public sealed record CharacterSelection(string account, Player player, NetworkConnection connection, CharacterSelectMsg message);

/// <summary>
/// Every hook event the manager raises (see <see cref="HookEvent{TTarget}"/>): "Start_",
/// "OnStartServer_", "OnStopServer_", "OnStartClient_", "OnServerConnect_" (connection),
/// "OnClientConnect_" (connection), "OnServerCharacterCreate_" (request, player),
/// "OnServerCharacterSelect_" (<see cref="CharacterSelection"/>), "OnServerCharacterDelete_" (request),
/// "OnServerDisconnect_" (connection), "OnClientDisconnect_" (connection) and
/// "OnClientCharactersAvailable_" (list); and "Load_" of <see cref="CharactersAvailableMsg"/> with
/// the preview players, whose hooks may add to the list before it is sent.
/// </summary>
public sealed partial class NetworkManagerMMO
{
    static readonly HookEvent<NetworkManagerMMO> startHooks = new("Start_");
    static readonly HookEvent<NetworkManagerMMO> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<NetworkManagerMMO> onStopServerHooks = new("OnStopServer_");
    static readonly HookEvent<NetworkManagerMMO> onStartClientHooks = new("OnStartClient_");
    static readonly HookEvent<NetworkManagerMMO, NetworkConnection> onServerConnectHooks = new("OnServerConnect_");
    static readonly HookEvent<NetworkManagerMMO, NetworkConnection> onClientConnectHooks = new("OnClientConnect_");
    static readonly HookEvent<NetworkManagerMMO, CharacterCreateMsg, Player> onServerCharacterCreateHooks = new("OnServerCharacterCreate_");
    static readonly HookEvent<NetworkManagerMMO, CharacterSelection> onServerCharacterSelectHooks = new("OnServerCharacterSelect_");
    static readonly HookEvent<NetworkManagerMMO, CharacterDeleteMsg> onServerCharacterDeleteHooks = new("OnServerCharacterDelete_");
    static readonly HookEvent<NetworkManagerMMO, NetworkConnection> onServerDisconnectHooks = new("OnServerDisconnect_");
    static readonly HookEvent<NetworkManagerMMO, NetworkConnection?> onClientDisconnectHooks = new("OnClientDisconnect_");
    static readonly HookEvent<NetworkManagerMMO, CharactersAvailableMsg> onClientCharactersAvailableHooks = new("OnClientCharactersAvailable_");
    static readonly HookEvent<CharactersAvailableMsg, IReadOnlyList<Player>> loadHooks = new("Load_");

    bool started;

    /// <summary>Raises "Start_" once, when the manager's first role starts.</summary>
    void RaiseStart()
    {
        if (started) return;
        started = true;
        startHooks.Raise(this);
    }
}
