/*
 * Drives the real game window one frame at a time and reports what the client and its hosted
 * server cost per frame. Run prepares a temporary data folder, hosts a server, logs in, and
 * creates and selects a character, with RunUntil playing frames until each stage is reached. It
 * then spawns the crowd through the server's network, plays 300 uncounted frames, and collects the
 * window's timings after each counted one. Client and server share this process, which is how the
 * code can reach into the server's world to keep the character alive.
 */
using Outbreak.Client;
using Outbreak.Client.Input;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Testing;
using Vector2 = System.Numerics.Vector2;

namespace Outbreak.Bench.ClientFrame;

/// <summary>
/// The whole window's frame as a player has it: the real game window hosting its server, a
/// character in the world and N zombies and survivors of the shipped templates spawned round it
/// (they fight it and each other; the character is kept alive). Reports per frame, from the
/// window's own section timings: the client's share (input, client world, renderer, panels, world
/// and widget drawing) in milliseconds p50 / p99, the bytes it allocates, and the hosted server's
/// ticks apart. Needs a display: run it under xvfb-run.
/// </summary>
public static class WindowFrameScenario
{
    public static void Run(string[] args)
    {
        int entities = FrameArgs.Int(args, "--entities", 500);
        int frames = FrameArgs.Int(args, "--frames", 1000);
        string data = Directory.CreateTempSubdirectory("outbreak-window-bench-").FullName;
        // Has to be on disk before hosting starts, because the startServer delegate below reads
        // this folder's settings only when it is called.
        File.WriteAllText(Path.Combine(data, "server.yaml"), "saveInterval: 3600\ncombatLogoutDelay: 0\n");
        ScriptedInput input = new();
        OutbreakGameOptions options = new()
        {
            contentDirectory = Repository.content,
            settingsPath = Path.Combine(data, SettingsStore.FileName),
            servers = [new ServerInfo("Local", "127.0.0.1", 0)],
            startServer = () => HostedServer.Start(ServerSettingsFile.Read(data).ApplyTo(new ServerSettings(0, data, 30, Repository.content))),
            input = input,
            windowSize = (1280, 720),
            fixedFrameTime = 1f / 60,
        };
        using OutbreakGame game = new(options);
        // The session is available only after a first frame has run; if it is still null,
        // startError tells why.
        game.RunOneFrame();
        ClientSession session = game.session ?? throw new InvalidOperationException("the window did not start: " + game.startError);
        session.loginAccount = "bench";
        session.loginPassword = "bench";
        if (!session.StartHost()) throw new InvalidOperationException("cannot host");
        RunUntil(game, () => session.state == NetworkState.Lobby, "the lobby");
        session.network!.Send(new CharacterCreateMsg { name = "Bench", classIndex = 0 });
        RunUntil(game, () => session.manager.charactersAvailableMsg?.characters?.Length > 0, "the character");
        // The data folder is new, so the character just created is the only one and has index 0.
        session.network.Send(new CharacterSelectMsg { index = 0 });
        RunUntil(game, () => session.localPlayer != null, "the world");

        // The cast holds because startServer above returns what HostedServer.Start gives.
        HostedServer server = (HostedServer)session.server!;
        World serverWorld = server.server.world!;
        // Looks up the server's own player object under the name sent at creation; the client's
        // localPlayer is a different object, and changing its health would not protect the
        // character.
        Player hero = PlayerRegistry.Of(serverWorld).online["Bench"];
        string[] kinds = ["ZombieWalker", "ZombieRunner", "ZombieBrute", "SurvivorRifleman"];
        Random random = new(7);
        for (int i = 0; i < entities; i++)
        {
            // Scatters the crowd within 12 units sideways and 6 up or down of the character.
            Vector2 at = hero.gameObject.position + new Vector2((float)(random.NextDouble() * 24 - 12), (float)(random.NextDouble() * 12 - 6));
            server.server.network!.Spawn(kinds[i % kinds.Length], at);
        }
        void Frame()
        {
            // Refilled before each frame, so damage never adds up over frames and the scene stays
            // the same kind of load throughout.
            hero.health = hero.healthMax;
            game.RunOneFrame();
        }
        // Lets the spawned creatures reach the client and first-use costs pass before counting
        // starts.
        for (int n = 0; n < 300; n++) Frame();

        double[] client = new double[frames];
        double[] serverMs = new double[frames];
        long bytes = 0;
        for (int n = 0; n < frames; n++)
        {
            Frame();
            // Read straight after the frame, since the timings describe the latest one.
            FrameTimings t = game.timings;
            client[n] = t.clientMs;
            serverMs[n] = t.serverMs;
            bytes += t.clientBytes;
        }
        // Counts everything in the client world after the last frame, the character included, so
        // it need not equal the number spawned.
        int seen = session.world.objects.Count;
        // The two arrays are sorted apart, so from here on the same index no longer means the same
        // frame.
        Array.Sort(client);
        Array.Sort(serverMs);
        FrameTimings last = game.timings;
        Console.WriteLine($"window frame: {entities} spawned, {seen} objects in the client world, {frames} frames at 1280x720: " +
                          $"client p50 {Percentiles.Of(client, 0.5):F3} ms, p99 {Percentiles.Of(client, 0.99):F3} ms, max {client[^1]:F3} ms; " +
                          $"client allocated {bytes / (double)frames:F1} bytes per frame; hosted server p50 {Percentiles.Of(serverMs, 0.5):F3} ms, p99 {Percentiles.Of(serverMs, 0.99):F3} ms");
        Console.WriteLine($"last frame: input {last.inputMs:F3} ms/{last.inputBytes} B, client world {last.clientWorldMs:F3} ms/{last.clientWorldBytes} B, " +
                          $"renderer {last.rendererUpdateMs:F3} ms/{last.rendererUpdateBytes} B, panels {last.panelsMs:F3} ms/{last.panelsBytes} B, " +
                          $"world draw {last.worldDrawMs:F3} ms/{last.worldDrawBytes} B, widgets {last.widgetsDrawMs:F3} ms/{last.widgetsDrawBytes} B");
        // Exit only requests the end; one more frame lets the loop act on it before the game is
        // disposed.
        game.Exit();
        game.RunOneFrame();
    }

    /// <summary>
    /// Plays frames until the condition holds. The limit counts frames, not wall time: 3000 frames
    /// are 50 s of game time at 1/60 s each. A condition that already holds costs no frame.
    /// </summary>
    static void RunUntil(OutbreakGame game, Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000 && !condition(); i++) game.RunOneFrame();
        if (!condition()) throw new TimeoutException("the window never reached " + what);
    }


}
