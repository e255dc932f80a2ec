/*
 * Runs whole bot swarms against a live server and checks what they report. The constructor builds
 * the server world on a one-start map, opens the database and steps the world on a thread of its
 * own, while the test thread blocks inside the swarm's run. Accounts are kept in the test's
 * database, so a second run in the same test meets the characters and passwords of the first.
 * Dispose has to end the loop thread before it takes down what that thread uses.
 */
using Outbreak.Bots;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Bots;

/// <summary>A swarm against a server world in this process over real UDP on 127.0.0.1: the shipped
/// classes and zombies on a small map, the lobby, and a database in a temporary folder.</summary>
public sealed class BotSwarmTests : IDisposable
{
    /// <summary>
    /// Holds the map file, the database and the round trip file, so deleting it removes all that a
    /// test wrote.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("outbreak-swarm-").FullName;
    readonly TemplateCatalog templates = new();
    readonly MapLayout map;
    readonly World serverWorld;
    readonly NetworkServer server;
    readonly Database database;
    readonly CancellationTokenSource stop = new();
    readonly Thread loop;

    /// <summary>
    /// The order matters: templates are filled before the map's creatures are spawned from them,
    /// the map file is written before it is loaded, and the network manager is installed before it
    /// is started. The loop thread starts last, so this set-up does not run while the world is
    /// being stepped.
    /// </summary>
    public BotSwarmTests()
    {
        TestContent.UseShipped();
        ShippedContent.AddTemplates(templates);
        string mapFile = Path.Combine(folder, "world.tmj");
        File.WriteAllText(mapFile, BotMaps.Field());
        map = MapLayout.Load(mapFile);
        serverWorld = new World("server", templates) { fixedDeltaTime = 1f / 30 };
        MapNavigation.Install(serverWorld, map);
        PlayerStartPositions.Install(serverWorld, map);
        // Port 0 lets the system choose a free port, which the tests then read from server.port.
        server = NetworkServer.Listen(serverWorld, new NetworkServerOptions { port = 0, bind = "127.0.0.1" });
        database = Database.Open(folder, new DatabaseOptions { passwordIterations = 100 });
        // Characters leave at once when their bot logs out, so a second run finds its accounts free.
        NetworkManagerMMO.Install(serverWorld).combatLogoutDelay = 0;
        NetworkManagerMMO.Of(serverWorld)!.StartServer(server, database);
        MapSpawner.SpawnCreatures(server, map, serverWorld.random);
        loop = new Thread(() => new FixedRateLoop(serverWorld, 30).Run(stop.Token)); // the test's content flows to it
        loop.Start();
    }

    /// <summary>
    /// Joining the loop first means that no step is running when the server and the database close.
    /// The folder goes last because the database file lies in it.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        loop.Join();
        server.Stop();
        database.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Blocks until the swarm has finished, then returns it already disposed, for its statistics
    /// and bots to be read. The default seed is the same for each call, so two calls use the same
    /// accounts and passwords.
    /// </summary>
    BotSwarm Run(int count, double seconds, int seed = 3, string passwordSalt = ServerSettings.DefaultPasswordSalt)
    {
        BotSwarmOptions options = new("127.0.0.1", server.port, count, seconds, seed, passwordSalt: passwordSalt) { startsPerSecond = 30 };
        BotSwarm swarm = new(options, templates, map, TextWriter.Null);
        using (swarm) swarm.Run(CancellationToken.None);
        return swarm;
    }

    [Fact]
    public void Bots_log_in_create_a_character_each_enter_the_world_and_a_rerun_with_the_seed_selects_the_same_characters()
    {
        BotSwarm first = Run(3, 2);

        Assert.Equal(3, first.statistics.logins);
        Assert.Equal(3, first.statistics.entered);
        Assert.Empty(first.statistics.refusals);
        Assert.NotEmpty(first.statistics.roundTrips);
        Assert.All(first.all, b => Assert.Equal(BotStage.LoggedOut, b.stage));

        Thread.Sleep(500); // the server saves and removes the characters
        BotSwarm second = Run(3, 2);

        Assert.Empty(second.statistics.refusals);
        Assert.Equal(3, second.statistics.entered);
        // Still one character per account after two runs: the second run selected the existing
        // ones and created none.
        Assert.Equal([("bot0", "bot0"), ("bot1", "bot1"), ("bot2", "bot2")], CommandLine.DatabaseFile.Characters(Path.Combine(folder, "Database.sqlite")));
    }

    [Fact]
    public void Bots_with_the_wrong_salt_are_refused_with_the_servers_text()
    {
        // Creates bot0 with the password made from the default salt, so that the next run has an
        // existing account to fail against.
        Run(1, 2);

        BotSwarm refused = Run(1, 2.5, passwordSalt: "NotTheServersSalt");

        Assert.Equal(0, refused.statistics.logins);
        Assert.Equal(new Dictionary<string, int> { ["invalid account"] = 1 }, refused.statistics.refusals);
        Assert.Equal("invalid account", refused.all[0].failure);
    }

    [Fact]
    public void A_swarm_from_its_first_bot_says_when_its_logins_are_done_and_when_it_stops_and_writes_the_round_trips_after_the_logins()
    {
        string trips = Path.Combine(folder, "trips.txt");
        BotSwarmOptions options = new("127.0.0.1", server.port, 2, 4, seed: 5) { startsPerSecond = 30, firstBot = 10, roundTripFile = trips };
        StringWriter output = new();
        BotSwarm swarm = new(options, templates, map, output);
        using (swarm) swarm.Run(CancellationToken.None);

        string[] lines = output.ToString().Split(Environment.NewLine);
        int done = Array.FindIndex(lines, l => l.StartsWith("bots: logins done after ", StringComparison.Ordinal));
        int stopping = Array.FindIndex(lines, l => l.StartsWith("bots: stopping after ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so this one check covers both lines being present
        // and their order.
        Assert.True(done >= 0 && stopping > done, output.ToString());
        Assert.EndsWith(", 2/2 in world", lines[done]);
        Assert.Equal(2, swarm.statistics.entered);
        // Numbering starts at firstBot, so two bots from 10 are bot10 and bot11.
        Assert.Equal(["bot10", "bot11"], swarm.all.Select(b => b.account));
        // Number of samples taken before the logins were done. With 10 before and 25 in all, the
        // file must hold the last 15, one per line, written precisely enough to parse back to
        // equal values.
        int before = swarm.statistics.roundTripsBeforeLoginsDone!.Value;
        Assert.Equal(swarm.statistics.roundTrips.Skip(before), File.ReadAllLines(trips).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Matches($@"round trip after the last login: median [0-9.]+ ms, p99 [0-9.]+ ms \({swarm.statistics.roundTrips.Count - before} samples\)", output.ToString());
    }
}
