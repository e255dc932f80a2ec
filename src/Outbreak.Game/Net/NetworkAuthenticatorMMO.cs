using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Foundation;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>
/// The login step of both roles. The client sends its account, the salted hash of its password and
/// its version once its connection is up. The server checks, in this order, the version, the account
/// name, the password (through the database, which creates a missing account) and that the account is
/// not in use; the first failure is answered with an error that ends the connection, and the server
/// closes the connection itself shortly after. A login that passes puts the connection in the
/// manager's lobby and authenticates it. Attempts beyond a rate per connection and per address are
/// dropped, and a wrong password's answer waits longer the more failed from the same address.
/// </summary>
public sealed class NetworkAuthenticatorMMO : INetworkAuthenticator
{
    public const string DefaultPasswordSalt = "OutbreakSurvivor";

    /// <summary>Server: login requests in flight, by connection, with their order of arrival.</summary>
    readonly Dictionary<NetworkConnection, (string account, long order)> loginsInFlight = new();

    /// <summary>Server: connections whose login was refused; they are closed shortly and send nothing more.</summary>
    readonly HashSet<NetworkConnection> refused = new();

    /// <summary>Server: login attempts per connection.</summary>
    readonly Dictionary<NetworkConnection, TokenBucket> attemptsByConnection = new();

    long nextOrder;

    public NetworkAuthenticatorMMO(NetworkManagerMMO manager)
    {
        LobbyMessages.Register();
        this.manager = manager;
    }

    public NetworkManagerMMO manager { get; }

    /// <summary>Client: the account to log in with.</summary>
    public string loginAccount { get; set; } = "";

    /// <summary>Client: the plain password; only its salted hash is sent.</summary>
    public string loginPassword { get; set; } = "";

    /// <summary>Client: the first part of the password hash's salt (the account name follows it). Every
    /// client of a server must use the same.</summary>
    public string passwordSalt { get; set; } = DefaultPasswordSalt;

    /// <summary>Client: the version text sent; the server's own on the server.</summary>
    public string version { get; set; } = GameVersion.text;

    public int accountMaxLength { get; set; } = 16;

    /// <summary>Server: per-address limits of login attempts and the wait of failed ones.</summary>
    public LoginThrottle throttle { get; set; } = new();

    /// <summary>Server: login attempts one connection may make per second, and at once.</summary>
    public double attemptsPerConnectionPerSecond { get; set; } = 0.5;

    public double attemptBurstPerConnection { get; set; } = 2;

    NetworkServer? server => manager.server;

    IGameDatabase database => manager.database ?? throw new InvalidOperationException("the server has no database");

    public bool IsAllowedAccountName(string? account) => NetworkManagerMMO.IsAllowedName(account, accountMaxLength);

    // ---- server -------------------------------------------------------------------------------

    public void OnStartServer(NetworkServer server)
    {
        server.RegisterHandler<LoginMsg>(OnServerLogin, requireAuthentication: false);
        server.onDisconnected += (connection, _) =>
        {
            loginsInFlight.Remove(connection);
            refused.Remove(connection);
            attemptsByConnection.Remove(connection);
        };
    }

    /// <summary>The server waits for the client's login request.</summary>
    public void OnServerAuthenticate(NetworkConnection connection) { }

    /// <summary>Server: the account is in the lobby, plays a character, has a selection or a
    /// disconnect save in progress, or has a login in flight that arrived before
    /// <paramref name="before"/> (every login in flight when none is given).</summary>
    public bool AccountLoggedIn(string account, long before = long.MaxValue)
    {
        foreach (string inLobby in manager.lobby.Values)
            if (inLobby == account) return true;
        foreach (Player player in PlayerRegistry.Of(manager.world).online.Values)
            if (player.isServer && player.account == account) return true;
        if (manager.IsAccountHeld(account)) return true;
        foreach ((string pending, long order) in loginsInFlight.Values)
            if (pending == account && order < before) return true;
        return false;
    }

    void OnServerLogin(NetworkConnection connection, LoginMsg? message)
    {
        NetworkServer host = server!;
        if (message == null)
        {
            host.LogFrom(connection, LogSeverity.Warning, $"{connection}: dropped an absent login request");
            return;
        }
        if (refused.Contains(connection) || loginsInFlight.ContainsKey(connection)) return;
        double now = manager.world.time;
        TokenBucket ofConnection = attemptsByConnection.TryGetValue(connection, out TokenBucket? bucket)
            ? bucket
            : attemptsByConnection[connection] = new TokenBucket(attemptsPerConnectionPerSecond, attemptBurstPerConnection);
        if (!ofConnection.TryTake(now) || !throttle.TryAttempt(connection.address, now))
        {
            host.LogFrom(connection, LogSeverity.Warning, $"{connection}: dropped a login request over the rate of its connection or address");
            return;
        }

        if (message.version != version)
        {
            Refuse(connection, "outdated version");
            return;
        }
        if (!IsAllowedAccountName(message.account))
        {
            Refuse(connection, "account name not allowed");
            return;
        }
        string account = message.account!;
        long order = nextOrder++;
        loginsInFlight[connection] = (account, order);
        DatabaseReplies.Of(manager.world).Then(database.TryLogin(account, message.password),
            valid => OnLoginChecked(connection, account, order, valid),
            error =>
            {
                loginsInFlight.Remove(connection);
                Log.Error($"login of {account}: the database failed: {error.Message}");
                if (connection.isConnected) Refuse(connection, "invalid account");
            });
    }

    void OnLoginChecked(NetworkConnection connection, string account, long order, bool valid)
    {
        loginsInFlight.Remove(connection);
        if (!connection.isConnected) return;
        if (!valid)
        {
            double wait = throttle.Failed(connection.address, manager.world.time);
            refused.Add(connection);
            manager.world.timers.Add(() =>
            {
                if (connection.isConnected) Refuse(connection, "invalid account");
            }, wait, 0);
            return;
        }
        // A connection that already logged in counts as in use, whichever account it names now.
        if (connection.isAuthenticated || AccountLoggedIn(account, order))
        {
            Refuse(connection, "already logged in");
            return;
        }
        manager.lobby[connection] = account;
        Log.Info("login successful: " + account);
        connection.Send(new LoginSuccessMsg());
        server!.SetAuthenticated(connection);
    }

    void Refuse(NetworkConnection connection, string text)
    {
        refused.Add(connection);
        manager.ServerSendError(connection, text, disconnect: true);
    }

    // ---- client -------------------------------------------------------------------------------

    public void OnStartClient(NetworkClient client) =>
        client.RegisterHandler<LoginSuccessMsg>(_ => OnClientLoginSuccess(client), requireAuthentication: false);

    /// <summary>Client: the connection is up; sends the login request.</summary>
    public void OnClientAuthenticate(NetworkConnection connection)
    {
        string hash = Utils.PBKDF2Hash(loginPassword, passwordSalt + loginAccount);
        connection.Send(new LoginMsg { account = loginAccount, password = hash, version = version });
        Log.Info("login message was sent");
        manager.state = NetworkState.Handshake;
    }

    void OnClientLoginSuccess(NetworkClient client) => client.SetAuthenticated();
}
