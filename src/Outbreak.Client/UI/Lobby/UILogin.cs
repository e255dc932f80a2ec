using Outbreak.Game.Net;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// What the login screen shows and does, worked out every frame from the session: shown until the
/// client reaches the lobby or the world; a status line while connecting; the buttons enabled by
/// whether networking already runs in this process and whether the account field holds an allowed
/// name. The fields (account, password, chosen server) are the only state it keeps; the chosen
/// server's name is remembered in the settings under <see cref="LastServerKey"/>.
/// </summary>
public sealed class UILogin
{
    public const string LastServerKey = "LastServer";

    public const string registerMessage = "First time? Just log in and we will\ncreate an account automatically.";

    public const string ConnectingText = "Connecting...";

    public const string HandshakeText = "Handshake...";

    /// <summary>A program on the web platform can neither host nor run a server.</summary>
    public static readonly bool isWeb = OperatingSystem.IsBrowser();

    string[] serverNames = [];
    NetworkAuthenticatorMMO? defaultLogin;

    // ---- the fields --------------------------------------------------------------------------

    public string accountInput { get; set; } = "";

    public string passwordInput { get; set; } = "";

    /// <summary>The chosen entry of the session's servers.</summary>
    public int serverIndex { get; private set; }

    // ---- what the screen shows, from the last Update -------------------------------------------

    public bool visible { get; private set; } = true;

    public string statusText { get; private set; } = "";

    public bool registerEnabled { get; private set; }

    public bool loginEnabled { get; private set; }

    public bool hostEnabled { get; private set; }

    public bool dedicatedEnabled { get; private set; }

    public bool cancelVisible { get; private set; }

    public bool serverChoiceEnabled { get; private set; }

    /// <summary>The names of the session's servers, in order; a new array only when they change.</summary>
    public IReadOnlyList<string> servers => serverNames;

    /// <summary>At start: chooses the server last chosen, if it is still offered.</summary>
    public void Start(ClientSession session)
    {
        string last = session.settings.GetString(LastServerKey);
        for (int i = 0; i < session.servers.Count; i++)
            if (session.servers[i].name == last)
            {
                serverIndex = i;
                break;
            }
        Update(session);
    }

    public void Update(ClientSession session)
    {
        NetworkState state = session.state;
        visible = state != NetworkState.Lobby && state != NetworkState.World;
        RefreshServerNames(session);
        if (serverIndex >= session.servers.Count) serverIndex = 0;
        if (!visible) return;

        bool connecting = session.manager.IsConnecting();
        statusText = connecting ? ConnectingText : state == NetworkState.Handshake ? HandshakeText : "";
        registerEnabled = CanRegister(session);
        loginEnabled = CanLogin(session);
        hostEnabled = CanHost(session);
        dedicatedEnabled = CanRunDedicated(session);
        cancelVisible = connecting;
        serverChoiceEnabled = !session.networkingActive;
        session.loginAccount = accountInput;
        session.loginPassword = passwordInput;
    }

    /// <summary>The account name rule of the login step: the current login's, or a default login's
    /// before the first one.</summary>
    public bool IsAllowedAccountName(ClientSession session, string account)
    {
        NetworkAuthenticatorMMO rule = session.authenticator ?? (defaultLogin ??= new NetworkAuthenticatorMMO(session.manager));
        return rule.IsAllowedAccountName(account);
    }

    bool CanRegister(ClientSession session) => !session.networkingActive;

    bool CanLogin(ClientSession session) => !session.networkingActive && IsAllowedAccountName(session, accountInput);

    bool CanHost(ClientSession session) => !isWeb && CanLogin(session);

    bool CanRunDedicated(ClientSession session) => !isWeb && !session.networkingActive;

    // ---- the controls ---------------------------------------------------------------------------

    /// <summary>The server choice: remembers the name of the chosen entry.</summary>
    public void SelectServer(ClientSession session, int index)
    {
        if (session.networkingActive || index < 0 || index >= session.servers.Count) return;
        serverIndex = index;
        RememberServer(session);
    }

    public void Register(ClientSession session)
    {
        if (CanRegister(session)) session.popup.Show(registerMessage);
    }

    /// <summary>Connects to the chosen server and logs in with the fields (also Enter in the password field).</summary>
    public void Login(ClientSession session)
    {
        if (!CanLogin(session) || session.servers.Count == 0) return;
        CopyFields(session);
        RememberServer(session);
        session.StartClient(session.servers[Math.Min(serverIndex, session.servers.Count - 1)]);
    }

    /// <summary>Starts a server in this process and logs in to it.</summary>
    public void Host(ClientSession session)
    {
        if (!CanHost(session)) return;
        CopyFields(session);
        session.StartHost();
    }

    /// <summary>Starts a server in this process without logging in.</summary>
    public void RunDedicated(ClientSession session)
    {
        if (CanRunDedicated(session)) session.StartServer();
    }

    public void Cancel(ClientSession session)
    {
        if (session.manager.IsConnecting()) session.StopClient();
    }

    void CopyFields(ClientSession session)
    {
        session.loginAccount = accountInput;
        session.loginPassword = passwordInput;
    }

    /// <summary>Stores the chosen server's name, writing the settings file only when it changed.</summary>
    void RememberServer(ClientSession session)
    {
        if (serverIndex >= session.servers.Count) return;
        string name = session.servers[serverIndex].name;
        if (session.settings.HasKey(LastServerKey) && session.settings.GetString(LastServerKey) == name) return;
        session.settings.SetString(LastServerKey, name);
        session.settings.Save();
    }

    void RefreshServerNames(ClientSession session)
    {
        List<ServerInfo> offered = session.servers;
        bool same = offered.Count == serverNames.Length;
        for (int i = 0; same && i < offered.Count; i++) same = offered[i].name == serverNames[i];
        if (same) return;
        string[] names = new string[offered.Count];
        for (int i = 0; i < names.Length; i++) names[i] = offered[i].name;
        serverNames = names;
    }
}
