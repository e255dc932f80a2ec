/*
 * Tests the login screen's model against the session of a LobbyClient: which buttons act in which
 * network state, what status it shows, and how the chosen server is remembered. Most tests set the
 * input fields, call login.Update to refresh the flags and read them back, without stepping the
 * server. LogIn is used where a real connection is needed. The remembered server travels through
 * the settings file, so those tests open it again with a new SettingsStore.
 */
using Outbreak.Client.UI.Lobby;
using Outbreak.Engine.Settings;
using Outbreak.Game.Net;

namespace Outbreak.Client.Tests.UI.Lobby;

public sealed class LoginScreenTests : IDisposable
{
    readonly LobbyClient lobby = new();

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// Letters, digits and underscores are allowed, up to 16 characters: "sixteen_letters_" has
    /// exactly 16 and passes, "seventeen_letters" has 17 and does not.
    /// </summary>
    [Theory]
    [InlineData("alice", true)]
    [InlineData("Alice_01", true)]
    [InlineData("sixteen_letters_", true)]
    [InlineData("seventeen_letters", false)]
    [InlineData("has space", false)]
    [InlineData("hyphen-ated", false)]
    [InlineData("", false)]
    public void The_account_name_enables_login_and_host_but_never_the_dedicated_server(string account, bool allowed)
    {
        lobby.login.accountInput = account;
        lobby.login.Update(lobby.session);

        Assert.True(lobby.login.visible);
        Assert.Equal(allowed, lobby.login.loginEnabled);
        Assert.Equal(allowed, lobby.login.hostEnabled);
        Assert.True(lobby.login.dedicatedEnabled);
        Assert.True(lobby.login.registerEnabled);
        Assert.True(lobby.login.serverChoiceEnabled);
        Assert.False(lobby.login.cancelVisible);
        // Update copies the account into the session even when the name is not allowed; only the
        // buttons hold it back.
        Assert.Equal(account, lobby.session.loginAccount);
    }

    [Fact]
    public void While_connecting_only_cancel_and_quit_act_and_cancel_goes_back_offline()
    {
        lobby.login.accountInput = "alice";
        lobby.login.passwordInput = "secret";
        lobby.login.Login(lobby.session);
        // Updates the panel alone. Without lobby.Step the server gets no turn to answer, so the
        // session stays in the connecting state for the checks below.
        lobby.login.Update(lobby.session);

        Assert.Equal(UILogin.ConnectingText, lobby.login.statusText);
        Assert.True(lobby.login.cancelVisible);
        Assert.False(lobby.login.loginEnabled || lobby.login.hostEnabled || lobby.login.dedicatedEnabled || lobby.login.registerEnabled || lobby.login.serverChoiceEnabled);
        Assert.Equal("secret", lobby.session.loginPassword);

        // Kept to compare by reference: the second Login must leave the manager that is already
        // connecting in place.
        NetworkManagerMMO first = lobby.session.manager;
        lobby.login.Login(lobby.session); // a second click while connecting starts nothing
        Assert.Same(first, lobby.session.manager);

        lobby.login.Cancel(lobby.session);
        // The panel shows the offline state after its next Update, which this step runs.
        lobby.Step();
        Assert.False(lobby.session.networkingActive);
        Assert.Equal("", lobby.login.statusText);
        Assert.True(lobby.login.loginEnabled);
        Assert.False(lobby.login.cancelVisible);
    }

    [Fact]
    public void The_status_reads_handshake_in_that_state_without_a_running_client_and_the_screen_hides_in_the_lobby()
    {
        // Sets the state by hand, with no client started, because the text depends on the
        // manager's state alone.
        lobby.session.manager.state = NetworkState.Handshake;
        lobby.login.Update(lobby.session);
        Assert.Equal(UILogin.HandshakeText, lobby.login.statusText);

        // Undoes the state set by hand, so that the real login below starts from offline.
        lobby.session.manager.state = NetworkState.Offline;
        lobby.LogIn();

        Assert.False(lobby.login.visible);
        Assert.Equal("alice", lobby.session.loginAccount);
    }

    [Fact]
    public void Register_shows_how_accounts_are_made_in_the_popup()
    {
        lobby.login.Register(lobby.session);

        Assert.True(lobby.popup.isOpen);
        Assert.Equal("First time? Just log in and we will\ncreate an account automatically.", lobby.popup.messageText);
    }

    [Fact]
    public void The_chosen_server_is_stored_in_the_settings_file_and_chosen_again_at_the_next_start()
    {
        // These two servers are never connected to; they only give the list more than one entry.
        lobby.session.servers.Add(new ServerInfo("Second", "127.0.0.2"));
        lobby.session.servers.Add(new ServerInfo("Third", "127.0.0.3"));
        lobby.login.Update(lobby.session);
        Assert.Equal(["Test", "Second", "Third"], lobby.login.servers);

        lobby.login.SelectServer(lobby.session, 2);

        // A new store on the same path shows that SelectServer has already written the file, with
        // no further save.
        SettingsStore reopened = new(lobby.settingsPath);
        Assert.Equal("Third", reopened.GetString(UILogin.LastServerKey));
        // Plays the next start of the client: a new session on the reread file, offering the same
        // three servers, and a new login screen whose Start looks up the stored name.
        ClientSession next = new(lobby.session.templates, lobby.session.map, reopened);
        next.servers.Clear();
        next.servers.AddRange(lobby.session.servers);
        UILogin restarted = new();
        restarted.Start(next);
        Assert.Equal(2, restarted.serverIndex);

        // The file still says "Third", but only "Test" and "Second" are offered now, so the choice
        // falls back to index 0.
        next.servers.RemoveAt(2); // a server no longer offered leaves the first one chosen
        UILogin withoutIt = new();
        withoutIt.Start(next);
        Assert.Equal(0, withoutIt.serverIndex);
    }

    [Fact]
    public void Logging_in_remembers_the_server_it_connects_to()
    {
        // No server is selected by hand here, so it is the login itself that stores the name.
        lobby.LogIn();

        Assert.Equal("Test", new SettingsStore(lobby.settingsPath).GetString(UILogin.LastServerKey));
    }
}
