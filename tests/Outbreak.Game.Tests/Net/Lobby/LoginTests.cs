/*
 * Checks how the server answers logins: which check comes first, what the client is told and who
 * closes the connection. Most tests use GameClient, which reacts to errors as the game does.
 * RawLogin connects at a lower level, to send requests that GameClient would not make and to stay
 * connected after an error, so that the server's own behaviour shows. The remaining tests cover
 * the growing delay after wrong passwords, the limit on attempts per address and two logins racing
 * for one account. An unknown account name with an acceptable password is registered by its first
 * login, which several tests rely on.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Game.Tests.Persistence;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net.Lobby;

public class LoginTests
{
    /// <summary>A client that sends one login request of the test's making once its connection is up and
    /// keeps every error without closing the connection, as a client that ignores errors would.</summary>
    sealed class RawLogin(Func<LoginMsg?> request) : INetworkAuthenticator
    {
        public readonly List<(ErrorMsg error, double at)> errors = new();

        /// <summary>
        /// The request is made when the connection asks for authentication, and a null result is
        /// sent as it is.
        /// </summary>
        public void OnClientAuthenticate(NetworkConnection connection) => connection.Send(request());

        public static (NetworkClient client, RawLogin login) Connect(LobbyTestServer server, Func<LoginMsg?> request)
        {
            World world = new("raw client", server.templates);
            NetworkClient client = NetworkClient.Connect(world, "127.0.0.1", server.server.port, new NetworkClientOptions { connectionKey = server.server.options.connectionKey });
            RawLogin login = new(request);
            // The authenticator and the error handler are in place before StepAlso has the
            // server's steps drive this world too.
            client.authenticator = login;
            // Login errors arrive while the connection is still unauthenticated, so the handler
            // must accept messages in that state.
            client.RegisterHandler<ErrorMsg>(e => login.errors.Add((e, server.now)), requireAuthentication: false);
            server.StepAlso(world);
            return (client, login);
        }
    }

    /// <summary>
    /// A null version stands for the current one, so a case that leaves it out passes the version
    /// check.
    /// </summary>
    static LoginMsg Request(string? account, string? password = "hash", string? version = null) =>
        new() { account = account, password = password, version = version ?? GameVersion.text };

    /// <summary>Each case: what is logged in before, then the account, password and version of the
    /// attempt, and the error it gets (null: it enters the lobby). Every check passes the ones before it.</summary>
    public static TheoryData<string?, string, string, string?, string?> Attempts => new()
    {
        { null, "Has space", "pw", "another build", "outdated version" },
        { null, "ann", "pw", GameVersion.text + " ", "outdated version" },
        { null, "Sixteen_chars_16", "pw", null, null },
        { null, "Seventeen_chars17", "pw", null, "account name not allowed" },
        { null, "Has space", "pw", null, "account name not allowed" },
        { null, "hyphen-ated", "pw", null, "account name not allowed" },
        { null, "Zoë", "pw", null, "account name not allowed" },
        { null, "", "pw", null, "account name not allowed" },
        { "ann", "ann", "other password", null, "invalid account" },
        { "ann", "ann", LobbyTestServer.Password, null, "already logged in" },
        { "ann", "Ann", LobbyTestServer.Password, null, null },
    };

    /// <summary>
    /// The order shows where a case breaks two rules: "Has space" with another build gets "outdated
    /// version", not the name error. The wrong password for ann, who is already in the lobby, gets
    /// "invalid account", so the password is checked before the account is found to be in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attempts))]
    public void Login_checks_version_then_name_then_password_then_that_the_account_is_free(
        string? loggedIn, string account, string password, string? version, string? expected)
    {
        using LobbyWorld w = new();
        if (loggedIn != null) w.server.LogIn(loggedIn);

        GameClient client = w.server.Connect(account, password, version);
        w.server.WaitUntil(() => client.lastError != null || client.state == NetworkState.Lobby, $"an answer to {account}");

        if (expected == null)
        {
            Assert.Null(client.lastError);
            // "Ann" enters while "ann" is in the lobby, so account names that differ in case are
            // separate accounts.
            Assert.Contains(account, w.manager.lobby.Values);
            return;
        }
        Assert.Equal(expected, client.lastError!.text);
        Assert.True(client.lastError.causesDisconnect);
        w.server.WaitUntil(() => client.state == NetworkState.Offline, "the refused client to be disconnected");
        // When ann was logged in beforehand, her own entry is rightly in the lobby, so it is
        // skipped and the refused attempt must not have added another.
        Assert.DoesNotContain(account, w.manager.lobby.Values.Skip(loggedIn == null ? 0 : 1));
        if (expected is "outdated version" or "account name not allowed")
        {
            using SqliteConnection file = w.ConnectToFile();
            // The version and name checks come before an account is stored, so a refusal there
            // leaves the table as it was: 0 rows, or 1 if someone had logged in.
            Assert.Equal(loggedIn == null ? 0L : 1L, file.Scalar("SELECT COUNT(*) FROM accounts"));
        }
    }

    [Fact]
    public void The_server_closes_a_refused_connection_itself_after_its_error_arrived()
    {
        using LobbyWorld w = new();
        (NetworkClient client, RawLogin login) = RawLogin.Connect(w.server, () => Request("ann", version: "another build"));

        // This client ignores the error and does not disconnect, so it can become inactive only
        // through the server's close.
        w.server.WaitUntil(() => !client.active, "the server to close the connection");

        // The error came first, then the server's own close.
        ErrorMsg error = Assert.Single(login.errors).error;
        Assert.Equal("outdated version", error.text);
        // The reason given for the close repeats the error text, so a client that missed the
        // message can still tell why.
        Assert.Equal(new DisconnectInfo(DisconnectReason.ClosedByRemote, "outdated version"), client.disconnectInfo);
        Assert.Empty(w.server.server.connections);
    }

    [Fact]
    public void An_absent_login_request_is_dropped_an_absent_account_name_is_not_allowed_and_an_empty_password_is_invalid()
    {
        using LobbyWorld w = new();
        (NetworkClient silent, RawLogin dropped) = RawLogin.Connect(w.server, () => null);
        (NetworkClient _, RawLogin nameless) = RawLogin.Connect(w.server, () => Request(null));
        (NetworkClient _, RawLogin empty) = RawLogin.Connect(w.server, () => Request("ann", password: ""));
        (NetworkClient _, RawLogin absent) = RawLogin.Connect(w.server, () => Request("bob", password: null));

        // The null request gets no answer to wait for. The second of stepping afterwards gives an
        // unexpected error or disconnect time to show.
        w.server.WaitUntil(() => nameless.errors.Count > 0 && empty.errors.Count > 0 && absent.errors.Count > 0, "the answers");
        w.server.StepFor(1);

        Assert.Equal("account name not allowed", nameless.errors[0].error.text);
        Assert.Equal("invalid account", empty.errors[0].error.text);
        Assert.Equal("invalid account", absent.errors[0].error.text);
        Assert.Empty(dropped.errors);
        // A dropped request is not a refusal: the connection stays open, but outside the lobby.
        Assert.True(silent.isConnected);
        Assert.Empty(w.manager.lobby);
    }

    [Fact]
    public void A_wrong_password_is_answered_late_and_later_each_time_while_other_logins_still_go_through()
    {
        using LobbyWorld w = new();
        // Registers ann with the usual password, so that the guesses below are wrong passwords and
        // not first logins.
        w.server.LogIn("ann").Dispose();
        w.server.WaitUntil(() => w.manager.lobby.Count == 0, "ann to leave");

        List<double> waits = new();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            GameClient guess = w.server.Connect("ann", "guess " + attempt);
            // The clock starts once the client is in the handshake, which keeps the time spent
            // connecting out of the measured wait.
            w.server.WaitUntil(() => guess.state == NetworkState.Handshake, "the guess to be sent");
            double sent = w.server.now;
            // Each round needs a fresh account, because bob is still in the lobby during the
            // second one and would be refused.
            GameClient other = attempt == 0 ? w.server.Connect("bob") : w.server.Connect("carl");
            double? otherEntered = null, guessAnswered = null;
            // The condition also records: at each check it notes the server time at which either
            // event is first seen, then ends when both have happened, in whichever order.
            w.server.WaitUntil(() =>
            {
                if (otherEntered == null && other.state == NetworkState.Lobby) otherEntered = w.server.now;
                if (guessAnswered == null && guess.lastError != null) guessAnswered = w.server.now;
                return guessAnswered != null && otherEntered != null;
            }, "the guess's answer and the other login");
            waits.Add(guessAnswered!.Value - sent);
            Assert.Equal("invalid account", guess.lastError!.text);
            // The other login is not refused or held by the failed one. (How soon it enters depends on
            // the password hashing's real time, which these fast-forwarded ticks do not follow.)
            Assert.Null(other.lastError);
        }

        // Times are on the server's clock. The delay grows with repeated failures, from at least 1
        // second to at least 2.
        Assert.True(waits[0] >= 1, $"the first failure was answered after {waits[0]} s");
        Assert.True(waits[1] >= 2, $"the second failure was answered after {waits[1]} s");
    }

    [Fact]
    public void Login_attempts_beyond_the_rate_of_an_address_are_dropped()
    {
        using LobbyWorld w = new();
        // Set before anyone connects, so all three attempts count against it. Two fit the burst,
        // and at 0.001 per second a third place would take about 1000 seconds to come free.
        w.manager.authenticator!.throttle = new LoginThrottle { attemptBurst = 2, attemptsPerSecond = 0.001 };

        GameClient[] clients = [w.server.Connect("ann"), w.server.Connect("bob"), w.server.Connect("carl")];
        w.server.WaitUntil(() => clients.Count(c => c.state == NetworkState.Lobby) == 2, "two logins");
        w.server.StepFor(2);

        // Which of the three is dropped is left open. It stays in the handshake, connected and
        // without an error, unlike a refused login.
        GameClient dropped = Assert.Single(clients, c => c.state != NetworkState.Lobby);
        Assert.Equal(NetworkState.Handshake, dropped.state);
        Assert.Null(dropped.lastError);
        Assert.True(dropped.isConnected);
    }

    [Fact]
    public void Of_two_logins_of_one_account_at_once_one_enters_and_the_other_is_already_logged_in()
    {
        using LobbyWorld w = new();
        GameClient first = w.server.Connect("ann");
        GameClient second = w.server.Connect("ann");

        GameClient[] both = [first, second];
        // Both logins carry the same valid password, so neither fails on it; the account can be in
        // the lobby once, and whichever comes second is refused.
        w.server.WaitUntil(() => both.Count(c => c.state == NetworkState.Lobby) == 1 && both.Count(c => c.lastError != null) == 1,
                           "one to enter and the other to be refused");

        GameClient refused = Assert.Single(both, c => c.lastError != null);
        Assert.Equal("already logged in", refused.lastError!.text);
        Assert.Equal(["ann"], w.manager.lobby.Values);
    }
}
