/*
 * Connects the login widgets to UILogin, which holds the rules and the chosen server. Build lets
 * UILogin restore its choice, then wires the widgets so that typed text and clicks go to it.
 * Update runs UILogin first and copies its results out. The account and password texts flow only
 * from widget to UILogin, while the server choice flows both ways.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The login screen's widgets, centred: the server choice, account and (masked) password
/// fields, the status line and the buttons, with a settings button. Enter in the password field logs
/// in. Every frame it copies what <see cref="UILogin"/> decided onto the widgets.</summary>
public sealed class LoginView(UILogin login, UIClientSettings settings) : IClientPanel
{
    VerticalStackPanel? panel;
    ComboView? serverChoice;
    TextBox? account, password;
    Label? status;
    Button? loginButton, registerButton, hostButton, dedicatedButton, cancelButton;
    /// <summary>
    /// The list instance the combo was last filled from. UILogin replaces its array only when the
    /// names change, so a reference comparison is enough to notice new servers.
    /// </summary>
    IReadOnlyList<string>? listedServers;

    public void Build(ClientContext context)
    {
        ClientSession session = context.session;
        // Picks the remembered server before the first Update, which fills the combo and selects
        // that entry.
        login.Start(session);

        serverChoice = new ComboView { HorizontalAlignment = HorizontalAlignment.Stretch };
        serverChoice.SelectedIndexChanged += (_, _) =>
        {
            // The index is null while nothing is selected. It equals login.serverIndex when Update
            // made the selection, and then nothing must be sent back, since SelectServer may write
            // the settings file.
            if (serverChoice.SelectedIndex is int index && index != login.serverIndex) login.SelectServer(session, index);
        };
        account = LobbyStyle.Field("Account");
        account.TextChanged += (_, _) => login.accountInput = account.Text ?? "";
        password = LobbyStyle.Field("Password", password: true);
        password.TextChanged += (_, _) => login.passwordInput = password.Text ?? "";
        password.KeyDown += (_, e) =>
        {
            // Login checks its own conditions, so Enter does nothing while the account name is not
            // allowed or networking is active.
            if (e.Data == Keys.Enter) login.Login(session);
        };
        status = LobbyStyle.Text();
        status.HorizontalAlignment = HorizontalAlignment.Center;
        status.TextColor = LobbyStyle.dimTextColor;

        loginButton = LobbyStyle.Button("Login", () => login.Login(session), 110);
        registerButton = LobbyStyle.Button("Register", () => login.Register(session), 110);
        hostButton = LobbyStyle.Button("Host", () => login.Host(session), 110);
        dedicatedButton = LobbyStyle.Button("Dedicated", () => login.RunDedicated(session), 110);
        cancelButton = LobbyStyle.Button("Cancel", () => login.Cancel(session), 110);

        panel = LobbyStyle.Panel(320);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(LobbyStyle.Title("Outbreak"));
        panel.Widgets.Add(LobbyStyle.Text("Server"));
        panel.Widgets.Add(serverChoice);
        panel.Widgets.Add(LobbyStyle.Text("Account"));
        panel.Widgets.Add(account);
        panel.Widgets.Add(LobbyStyle.Text("Password"));
        panel.Widgets.Add(password);
        panel.Widgets.Add(status);
        panel.Widgets.Add(LobbyStyle.Row(loginButton, registerButton));
        panel.Widgets.Add(LobbyStyle.Row(hostButton, dedicatedButton));
        panel.Widgets.Add(LobbyStyle.Row(cancelButton));
        panel.Widgets.Add(LobbyStyle.Row(LobbyStyle.Button("Settings", () => settings.Toggle(session), 110),
                                         LobbyStyle.Button("Quit", () => context.quit(), 110)));
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        if (panel == null) return;
        // Must run before the visibility test, even while the screen is hidden, because it works
        // out visible and so brings the screen back after the lobby or world.
        login.Update(context.session);
        panel.Visible = login.visible;
        if (!login.visible) return;

        if (!ReferenceEquals(listedServers, login.servers))
        {
            listedServers = login.servers;
            serverChoice!.Widgets.Clear();
            foreach (string name in listedServers) serverChoice.Widgets.Add(LobbyStyle.Text(name));
        }
        // Comes after the refill so that the index refers to the new entries. With no servers,
        // serverIndex is 0 and the count is 0, so nothing is selected. A choice SelectServer
        // refused is also set back here.
        if (serverChoice!.SelectedIndex != login.serverIndex && login.serverIndex < serverChoice.Widgets.Count) serverChoice.SelectedIndex = login.serverIndex;
        serverChoice.Enabled = login.serverChoiceEnabled;
        // The text fields share the server choice's flag, which is false while networking is
        // active, so the login data cannot be edited during a connection.
        account!.Enabled = login.serverChoiceEnabled;
        password!.Enabled = login.serverChoiceEnabled;
        LobbyStyle.SetText(status!, login.statusText);
        registerButton!.Enabled = login.registerEnabled;
        loginButton!.Enabled = login.loginEnabled;
        hostButton!.Enabled = login.hostEnabled;
        dedicatedButton!.Enabled = login.dedicatedEnabled;
        cancelButton!.Visible = login.cancelVisible;
    }
}
