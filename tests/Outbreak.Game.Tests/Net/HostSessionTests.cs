/*
 * Runs a windowless client session that hosts its own server and checks what a refused login does
 * to that server. A first login enters the lobby, the client leaves while the server keeps
 * running, and a second login with another password is refused. That refusal has to end the
 * hosting: the popup shows the error, the session drops its server and the database closes.
 * StepUntil drives the session from one stage to the next.
 */
using System.Diagnostics;
using Outbreak.Client;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Content;
using Outbreak.Game.Maps;
using Outbreak.Game.Net;

namespace Outbreak.Game.Tests.Net;

/// <summary>The window's session hosting its own server (no window: the session is stepped as the
/// window steps it), over UDP on 127.0.0.1 with a real database.</summary>
public class HostSessionTests
{
    sealed class RecordingPopup : IUiPopup
    {
        public readonly List<string> shown = new();

        public void Show(string text) => shown.Add(text);
    }

    /// <summary>
    /// The limit is 60 seconds of real time, while each pass hands the session 1/30 and sleeps
    /// about a millisecond. The condition is tested before the first step, so one that already
    /// holds costs no step.
    /// </summary>
    static void StepUntil(ClientSession session, Func<bool> condition, string what)
    {
        Stopwatch clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"waited 60 s for {what}; the session is {session.state}, networking active {session.networkingActive}" +
                                           (session.popup is RecordingPopup p ? ", popups: " + string.Join(" | ", p.shown) : ""));
            session.Step(1f / 30);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_host_whose_own_login_is_refused_for_good_stops_its_server_and_the_server_saves_and_closes()
    {
        string content = ContentLocator.Find()!;
        string data = Directory.CreateTempSubdirectory("outbreak-host-").FullName;
        TemplateCatalog templates = new();
        ContentSet loaded = new ContentLoader().Load(content, templates);
        // Stays null until StartHost runs the factory below. The variable then keeps the server
        // reachable after the session has let go of it, which the database check at the end needs.
        HostedServer? hosted = null;
        using ClientSession session = new(templates, MapLayout.Load(Path.Combine(content, "maps", "world.tmj")),
                                          new SettingsStore(Path.Combine(data, SettingsStore.FileName)),
                                          () => hosted = HostedServer.Start(new ServerSettings(0, data, 30, content)));
        using ContentScope scope = ContentSet.Use(loaded);
        RecordingPopup popup = new();
        session.popup = popup;

        session.loginAccount = "ann";
        session.loginPassword = "right";
        Assert.True(session.StartHost());
        StepUntil(session, () => session.state == NetworkState.Lobby, "the host's own login");
        session.StopClient();
        // Stopping the client leaves the server up, so the second login must wait until the
        // account has left the lobby.
        StepUntil(session, () => hosted!.server.manager!.lobby.Count == 0, "the server to see the logout");

        session.loginPassword = "wrong";
        session.StartClient(new ServerInfo("Host", "127.0.0.1", hosted!.port), hosted.passwordSalt);
        StepUntil(session, () => session.server == null, "the host to stop its server");

        Assert.Contains("invalid account", popup.shown);
        Assert.False(session.networkingActive);
        Assert.Null(hosted.server.database);
        // The database file is closed: it can be opened and written by someone else now.
        using (Outbreak.Game.Persistence.Database reopened = Outbreak.Game.Persistence.Database.Open(data)) { }
        Directory.Delete(data, recursive: true);
    }
}
