using System.Diagnostics;
using Outbreak.Client.UI.Lobby;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Content;
using Outbreak.Game.Maps;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Lobby;

/// <summary>
/// The window's session on the shipped content and world map, logging in over real UDP at 127.0.0.1 to
/// a lobby server with a database and a settings file in a temporary folder, and the lobby's panels
/// (without widgets) updated every step as the window updates them every frame. The server is offered
/// as the session's only server.
/// </summary>
public sealed class LobbyClient : IDisposable
{
    static readonly Lazy<ContentSet> content = new(() => new ContentLoader().Load(Repository.content));
    static readonly Lazy<MapLayout> map = new(() => MapLayout.Load(Path.Combine(Repository.content, "maps", "world.tmj")));

    readonly string folder = Directory.CreateTempSubdirectory("outbreak-lobby-").FullName;
    readonly ContentScope scope;

    public LobbyClient()
    {
        scope = ContentSet.Use(content.Value);
        TemplateCatalog templates = new();
        content.Value.RegisterTemplates(templates);
        server = new LobbyTestServer(templates, Database.Open(folder, new DatabaseOptions { passwordIterations = 100 }));
        session = new ClientSession(templates, map.Value, new SettingsStore(settingsPath));
        session.servers.Clear();
        session.servers.Add(new ServerInfo("Test", "127.0.0.1", server.server.port));
        session.popup = popup;
        login.Start(session);
    }

    public string settingsPath => Path.Combine(folder, SettingsStore.FileName);

    public LobbyTestServer server { get; }

    public ClientSession session { get; }

    public UIPopup popup { get; } = new();

    public UIConfirmation confirmation { get; } = new();

    public UILogin login { get; } = new();

    public UICharacterCreation creation { get; } = new();

    public UICharacterSelection selection => selectionPanel ??= new UICharacterSelection(creation, confirmation);

    UICharacterSelection? selectionPanel;

    public NetworkState state => session.state;

    /// <summary>The last character list's names.</summary>
    public string[] characterNames => (session.manager.charactersAvailableMsg?.characters ?? []).Select(c => c.name ?? "").ToArray();

    /// <summary>One frame: the server, the client world, then the panels.</summary>
    public void Step()
    {
        server.Step();
        session.Step(server.deltaTime);
        login.Update(session);
        selection.Update(session);
        creation.Update(session);
    }

    /// <summary>Steps until the condition holds; fails after many steps or thirty seconds of real time.</summary>
    public void WaitUntil(Func<bool> condition, string description, int maxSteps = 15_000)
    {
        Stopwatch clock = Stopwatch.StartNew();
        for (int steps = 0; !condition(); steps++)
        {
            if (steps >= maxSteps || clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"waited {steps} steps for {description}, but it did not happen");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Logs in through the login screen and waits for the character list.</summary>
    public void LogIn(string account = "alice")
    {
        login.accountInput = account;
        login.passwordInput = LobbyTestServer.Password;
        login.Update(session);
        login.Login(session);
        WaitUntil(() => state == NetworkState.Lobby, $"{account} to reach the lobby");
    }

    /// <summary>Creates a character through the creation panel and waits for the list that holds it.</summary>
    public void Create(string name, int classIndex = 0)
    {
        selection.Create(session);
        creation.nameInput = name;
        creation.ChooseClass(classIndex);
        creation.Update(session);
        creation.Create(session);
        WaitUntil(() => characterNames.Contains(name), $"{name} to be created");
    }

    public void Dispose()
    {
        session.Dispose();
        server.Dispose();
        scope.Dispose();
        Directory.Delete(folder, true);
    }
}
