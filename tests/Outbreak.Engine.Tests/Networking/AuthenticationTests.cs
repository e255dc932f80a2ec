/*
 * Checks what a NetworkServer lets a connection do before and after its authenticator accepts it,
 * and that one which never gets accepted is dropped. PasswordAuthenticator waits for a PasswordMsg
 * and calls SetAuthenticated when the password matches. The handler for that message has to be
 * registered with requireAuthentication off, or the server would refuse the very message that
 * authenticates. NetworkTestHarness connects the clients, and messages take effect only as the
 * harness is stepped.
 */
using Outbreak.Engine.Networking;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public sealed class PasswordMsg
{
    public string? password;
}

public sealed class SecretMsg
{
    public int value;
}

/// <summary>Accepts a connection that sends the right password.</summary>
sealed class PasswordAuthenticator : INetworkAuthenticator
{
    public required NetworkServer server;

    /// <summary>
    /// Nothing to do on connecting: the connection stays unauthenticated until Accept sees the
    /// right password.
    /// </summary>
    public void OnClientAuthenticate(NetworkConnection connection) { }

    /// <summary>
    /// A wrong password is passed over without a reply or a disconnect, so the client may try
    /// again.
    /// </summary>
    public void Accept(NetworkConnection connection, PasswordMsg message)
    {
        if (message.password == "open sesame") server.SetAuthenticated(connection);
    }
}

public class AuthenticationTests
{
    /// <summary>
    /// Runs once, before the first test here. Each reader must read the fields in the order its
    /// writer wrote them.
    /// </summary>
    static AuthenticationTests()
    {
        NetworkMessages.Register<PasswordMsg>(static (w, m) => w.WriteString(m.password), static r => new PasswordMsg { password = r.ReadString() });
        NetworkMessages.Register<SecretMsg>(static (w, m) => w.WriteInt(m.value), static r => new SecretMsg { value = r.ReadInt() });
    }

    [Fact]
    public void Messages_that_need_authentication_are_refused_until_the_authenticator_accepts()
    {
        List<int> secrets = new();
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add, configureServer: server =>
        {
            PasswordAuthenticator auth = new() { server = server };
            server.authenticator = auth;
            server.RegisterHandler<PasswordMsg>(auth.Accept, requireAuthentication: false);
            // Registered without the flag, so this handler gets messages from authenticated
            // connections only.
            server.RegisterHandler<SecretMsg>((_, m) => secrets.Add(m.value));
        });
        NetworkConnection onServer = h.clients[0].connectionOnServer!;
        NetworkClient client = h.clients[0].client;
        bool authenticated = false;
        h.server.onAuthenticated += _ => authenticated = true;

        client.Send(new SecretMsg { value = 1 });
        client.Send(new PasswordMsg { password = "wrong" });
        h.Step(3);
        Assert.Empty(secrets);
        Assert.False(onServer.isAuthenticated);
        // The refused secret counts as a fault; the wrong password doesn't, because its handler
        // ran normally.
        Assert.Equal(1, h.server.faultsTotal);

        client.Send(new PasswordMsg { password = "open sesame" });
        h.Step(3);
        Assert.True(authenticated);
        client.Send(new SecretMsg { value = 2 });
        h.Step(3);
        // The first secret was discarded, not kept for delivery after authentication.
        Assert.Equal([2], secrets);
    }

    /// <summary>
    /// No handler for PasswordMsg is registered and the client sends nothing, so only the timeout
    /// can end this connection.
    /// </summary>
    [Fact]
    public void A_connection_that_never_authenticates_is_dropped_after_the_timeout()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, configureServer: server => server.authenticator = new PasswordAuthenticator { server = server },
            options: new NetworkServerOptions { authenticationTimeout = 1 });
        DisconnectInfo? seen = null;
        h.clients[0].client.onDisconnected += i => seen = i;
        h.WaitUntil(() => seen != null, "the timeout", maxSteps: 60);
        Assert.Equal("authentication timed out", seen!.Value.text);
    }

    [Fact]
    public void A_late_connection_times_out_after_others_authenticated_and_left()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(3, configureServer: server =>
        {
            PasswordAuthenticator auth = new() { server = server };
            server.authenticator = auth;
            server.RegisterHandler<PasswordMsg>(auth.Accept, requireAuthentication: false);
        }, options: new NetworkServerOptions { authenticationTimeout = 1 });
        List<int> dropped = new();
        // Keeps the order of the disconnects, so the checks below can tell who left when.
        h.server.onDisconnected += (c, _) => dropped.Add(c.connectionId);
        // Read while all three are connected, so the ids can still be compared after the
        // connections are gone.
        int[] ids = h.clients.Select(c => c.connectionOnServer!.connectionId).ToArray();
        // The first authenticates and then leaves, the second leaves unauthenticated; the third stays
        // and never authenticates.
        h.clients[0].client.Send(new PasswordMsg { password = "open sesame" });
        h.Step(3);
        Assert.True(h.clients[0].connectionOnServer!.isAuthenticated);
        h.clients[0].client.Disconnect();
        h.clients[1].client.Disconnect();
        h.Step(3);
        Assert.Equal([ids[0], ids[1]], dropped);

        // The third client does nothing, so the third entry must come from the timeout. Neither
        // the connection that authenticated nor the one that left early may keep the server from
        // getting to it.
        h.WaitUntil(() => dropped.Count == 3, "the third connection's timeout", maxSteps: 60);
        Assert.Equal(ids[2], dropped[2]);
    }

    [Fact]
    public void Player_objects_need_an_authenticated_connection()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add,
            configureServer: server => server.authenticator = new PasswordAuthenticator { server = server });
        // The authenticator is set but no password was sent, so the server has to turn the player
        // object down.
        Assert.False(h.server.AddPlayerForConnection(h.clients[0].connectionOnServer!, h.serverWorld.Instantiate("Player")));
    }
}
