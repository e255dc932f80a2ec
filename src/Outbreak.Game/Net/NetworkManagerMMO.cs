using System.Numerics;
using System.Text.RegularExpressions;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>
/// The game's network manager, one per world. On a server (<see cref="StartServer"/>) it keeps the
/// character lobby of logged-in connections, answers their list, create, select and delete requests
/// through the database, saves every online character each <see cref="saveInterval"/> and, when a
/// connection leaves, keeps its character in the world for the rest of its combat-logout time before
/// saving and removing it. On a client (<see cref="StartClient"/>) it tracks the connection's
/// <see cref="state"/>, keeps the character list, shows the previews and shows errors in
/// <see cref="uiPopup"/>. The partial files hold the lobby, the saving and the client side.
/// All of it runs on the world's thread; database answers come back through <see cref="DatabaseReplies"/>.
/// </summary>
public sealed partial class NetworkManagerMMO : IWorldService
{
    public const float DefaultCombatLogoutDelay = 5;

    static readonly Regex allowedName = new("^[a-zA-Z0-9_]+$", RegexOptions.CultureInvariant);

    public NetworkManagerMMO(World world, IReadOnlyList<IObjectTemplate> playerClasses)
    {
        LobbyMessages.Register();
        this.world = world;
        this.playerClasses = playerClasses;
    }

    /// <summary>Makes the manager of <paramref name="world"/>, its player classes being those of the
    /// world's template catalogue.</summary>
    public static NetworkManagerMMO Install(World world) => world.AddService(new NetworkManagerMMO(world, PlayerClassesIn(world.templates)));

    public static NetworkManagerMMO? Of(World world) => world.GetService<NetworkManagerMMO>();

    /// <summary>The templates with a <see cref="Player"/> component, in catalogue order.</summary>
    public static IReadOnlyList<IObjectTemplate> PlayerClassesIn(TemplateCatalog templates) =>
        templates.all.Where(t => t is ContentTemplate c && c.componentTypes.Any(type => typeof(Player).IsAssignableFrom(type))).ToList();

    public World world { get; }

    /// <summary>The player classes; a character's class index refers to this list.</summary>
    public IReadOnlyList<IObjectTemplate> playerClasses { get; }

    // ---- settings -----------------------------------------------------------------------------

    /// <summary>Seconds a character stays in the world after its last combat when its connection leaves.</summary>
    public float combatLogoutDelay { get; set; } = DefaultCombatLogoutDelay;

    /// <summary>Characters (not deleted) an account may have.</summary>
    public int characterLimit { get; set; } = 4;

    public int characterNameMaxLength { get; set; } = 16;

    /// <summary>Seconds between two saves of every online character.</summary>
    public float saveInterval { get; set; } = 60;

    /// <summary>Lobby requests (create, select, delete) a connection may make per second, and at once.</summary>
    public double lobbyRequestsPerSecond { get; set; } = 2;

    public double lobbyRequestBurst { get; set; } = 5;

    /// <summary>Seconds between an error that ends the connection and the server closing it, so the
    /// error arrives first.</summary>
    public double closeAfterErrorDelay { get; set; } = 1;

    /// <summary>Attempts of a failed disconnect save after the first, each waiting twice as long as the one before.</summary>
    public int saveRetries { get; set; } = 3;

    /// <summary>Seconds before the first retry of a failed disconnect save.</summary>
    public double firstSaveRetryDelay { get; set; } = 1;

    // ---- state --------------------------------------------------------------------------------

    /// <summary>Client: where the connection stands.</summary>
    public NetworkState state { get; set; } = NetworkState.Offline;

    /// <summary>Server: logged-in connections that have not entered the world, with their account.</summary>
    public Dictionary<NetworkConnection, string> lobby { get; } = new();

    /// <summary>Client: where errors and "Disconnected." are shown.</summary>
    public IUiPopup uiPopup { get; set; } = new LogPopup();

    /// <summary>Client: the servers the login screen offers.</summary>
    public List<ServerInfo> serverList { get; } = [new ServerInfo("Local", "localhost")];

    /// <summary>Client: index of the selected character preview; -1 for none.</summary>
    public int selection { get; set; } = -1;

    /// <summary>Client: where the character previews stand, preview i at entry i. A client without a
    /// window has none and shows no previews.</summary>
    public Vector2[] selectionLocations { get; set; } = [];

    /// <summary>Client: where the camera looks while in the lobby.</summary>
    public Vector2 selectionCameraLocation { get; set; }

    /// <summary>Client: the last character list received.</summary>
    public CharactersAvailableMsg? charactersAvailableMsg { get; private set; }

    public NetworkServer? server { get; private set; }

    public NetworkClient? client { get; private set; }

    /// <summary>Server: the database, from <see cref="StartServer"/>.</summary>
    public IGameDatabase? database { get; private set; }

    /// <summary>Server: the login step, from <see cref="StartServer"/>.</summary>
    public NetworkAuthenticatorMMO? authenticator { get; private set; }

    /// <summary>Server: accounts that count as logged in without a lobby entry or an online character:
    /// a selection in flight, a disconnect save not yet done. By account, how many such reasons.</summary>
    readonly Dictionary<string, int> accountsHeld = new(StringComparer.Ordinal);

    /// <summary>True when a name has 1 to <see cref="characterNameMaxLength"/> ASCII letters, digits and underscores.</summary>
    public bool IsAllowedCharacterName(string? name) => IsAllowedName(name, characterNameMaxLength);

    /// <summary>The rule of account and character names: 1 to <paramref name="maxLength"/> ASCII letters,
    /// digits and underscores.</summary>
    internal static bool IsAllowedName(string? name, int maxLength) =>
        name != null && name.Length <= maxLength && allowedName.IsMatch(name);

    /// <summary>Server: the account counts as logged in because of something still in progress.</summary>
    internal bool IsAccountHeld(string account) => accountsHeld.ContainsKey(account);

    internal void HoldAccount(string account) => accountsHeld[account] = accountsHeld.GetValueOrDefault(account) + 1;

    internal void ReleaseAccount(string account)
    {
        if (!accountsHeld.TryGetValue(account, out int count)) return;
        if (count <= 1) accountsHeld.Remove(account);
        else accountsHeld[account] = count - 1;
    }

    /// <summary>Server: sends the error to the connection. With <paramref name="disconnect"/> the
    /// client is asked to close the connection, and the server closes it itself shortly after.</summary>
    public void ServerSendError(NetworkConnection connection, string text, bool disconnect)
    {
        connection.Send(new ErrorMsg { text = text, causesDisconnect = disconnect });
        if (!disconnect || server == null) return;
        NetworkServer owner = server;
        world.timers.Add(() => owner.Disconnect(connection, text), closeAfterErrorDelay, 0);
    }

    void IWorldService.EndFrame()
    {
        if (client is not { localPlayer: not null } || state == NetworkState.World) return;
        state = NetworkState.World;
        ClearPreviews();
    }
}
