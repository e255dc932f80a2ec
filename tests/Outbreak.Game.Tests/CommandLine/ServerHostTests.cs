/*
 * Starts, runs and stops ServerHost inside the test process and checks its log, its world and its
 * database. TinyMap writes the maps that most cases need, and the content and data directories are
 * temporary. Start either returns true with world and network ready, or returns false, logs errors
 * and leaves both null. Run then loops until its token is cancelled, and Stop comes after Run has
 * returned. The save test also drives a GameClient from the test thread while the host loops on
 * another.
 */
using System.Globalization;
using System.Text;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Outbreak.Game.Content;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.CommandLine;

public class ServerHostTests
{
    /// <summary>
    /// A small map in the editor's JSON format: <paramref name="width"/> x <paramref name="height"/>
    /// walkable tiles except the leftmost column (water), with one MonsterSpawn per entry covering the
    /// whole map, and a start position for every class in the middle.
    /// </summary>
    internal static string TinyMap(int width = 8, int height = 8, params (string template, int count)[] spawns)
    {
        // Tile numbers go row by row and start at firstgid 1, so 1 is the walkable grass and 2 the
        // water. A map of 3 x 2 tiles gives 2,1,1,2,1,1.
        StringBuilder data = new();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                data.Append(data.Length > 0 ? "," : "").Append(x == 0 ? 2 : 1);
        StringBuilder objects = new();
        // Spawns and the start position share one run of ids. With two spawns they take 1 and 2,
        // the start position takes 3, and nextobjectid becomes 4. The id is also part of the name,
        // so the first spawn is "Spawn 1" in error messages.
        int id = 1;
        foreach ((string template, int count) in spawns)
        {
            if (objects.Length > 0) objects.Append(',');
            // Sizes in the file are in pixels at 16 to a tile, so an area of width * 16 by height
            // * 16 covers the whole map, water column included.
            objects.Append(CultureInfo.InvariantCulture,
                $$"""{"id":{{id}},"name":"Spawn {{id}}","type":"MonsterSpawn","x":0,"y":0,"width":{{width * 16}},"height":{{height * 16}},"rotation":0,"visible":true,"properties":[{"name":"template","type":"string","value":"{{template}}"},{"name":"count","type":"int","value":{{count}}}]}""");
            id++;
        }
        // Without spawns the list holds the start position alone, and a leading comma would make
        // the JSON invalid.
        if (objects.Length > 0) objects.Append(',');
        // Half of 16 pixels per tile gives the centre: on an 8 x 8 map the point is 64, 64.
        objects.Append(CultureInfo.InvariantCulture,
            $$"""{"id":{{id}},"name":"Start","type":"StartPosition","x":{{width * 8}},"y":{{height * 8}},"width":0,"height":0,"rotation":0,"visible":true,"point":true}""");
        id++;
        return $$"""
            {"type":"map","version":"1.10","orientation":"orthogonal","renderorder":"right-down","infinite":false,
             "width":{{width}},"height":{{height}},"tilewidth":16,"tileheight":16,"nextlayerid":3,"nextobjectid":{{id}},
             "tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":2,"columns":2,"margin":0,"spacing":0,
               "tiles":[{"id":0,"type":"grass","properties":[{"name":"walkable","type":"bool","value":true}]},
                        {"id":1,"type":"water","properties":[{"name":"walkable","type":"bool","value":false}]}]}],
             "layers":[{"id":1,"name":"ground","type":"tilelayer","x":0,"y":0,"width":{{width}},"height":{{height}},"opacity":1,"visible":true,"data":[{{data}}]},
                       {"id":2,"name":"spawns","type":"objectgroup","draworder":"topdown","x":0,"y":0,"opacity":1,"visible":true,"objects":[{{objects}}]}]}
            """;
    }

    /// <summary>
    /// The NetworkIdentity makes this template fit for map spawns. The Bolt template used in other
    /// tests lacks it, and a map that spawns Bolt is refused.
    /// </summary>
    const string NetworkedTemplate = "name: Crawler\ncomponents:\n  - !NetworkIdentity\n  - !TestAgent { speed: 2 }\n";

    [Fact]
    public void Start_loads_the_templates_and_the_map_spawns_its_objects_and_logs_the_start_lines_then_stop_logs_the_stop_line()
    {
        using TempContent content = new(
            ("templates/t.yaml", "name: Bolt\ncomponents:\n  - !TestAgent { speed: 3 }\n---\n" + NetworkedTemplate),
            ("maps/world.tmj", TinyMap(8, 8, ("Crawler", 3), ("Crawler", 2))));
        using TempDatabase data = new();
        // Port 0 lets the system choose a free port, so tests do not collide. The port actually
        // bound is read from host.network.port.
        ServerHost host = new(new ServerSettings(0, data.folder, 50, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.True(host.Start());
        Assert.True(host.world!.templates.Contains("Bolt"));
        Assert.Equal(3f, host.world.Instantiate("Bolt").GetComponent<TestAgent>()!.speed);

        // Every spawned object is on the network, on walkable ground of the world's navigation.
        NavGrid grid = host.world.GetService<NavigationService>()!.grid;
        // The two spawns ask for 3 and 2 Crawlers. The Bolt instantiated above has no
        // NetworkIdentity and is not among them.
        Assert.Equal(5, host.network!.spawned.Count);
        Assert.All(host.network.spawned.Values, identity =>
        {
            Assert.Equal("Crawler", identity.templateName);
            // The spawn areas include the water column, so this fails if positions are picked
            // without regard to walkable ground.
            Assert.True(grid.IsWalkable(identity.gameObject.position), $"{identity} stands on {identity.gameObject.position}");
        });

        using CancellationTokenSource stop = new();
        // The token is cancelled before Run begins, so the loop ends without a tick and the stop
        // line reads "0 ticks".
        stop.Cancel();
        host.Run(stop.Token);
        host.Stop();

        Assert.True(host.network.port > 0);
        // The whole log is compared, in order, so any added or moved line breaks this test. Both
        // spawns of the same template are summed up in one line.
        Assert.Equal([$"Server started at 50 ticks per second, data directory {data.folder}", $"Listening on UDP *:{host.network.port}",
                      "Map world: spawned 5 Crawler", "OnStopServer", "Server stopped after 0 ticks"], log.messages);
    }

    [Fact]
    public void Content_with_errors_is_logged_line_by_line_and_the_server_does_not_start()
    {
        using TempContent content = new(("a.yaml", "--- !Missing\nname: x\n"), ("b.yaml", "--- !TestAmmo\nname: A\nmaxStack: x\n"));
        ServerHost host = new(new ServerSettings(0, "/data", 30, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.False(host.Start());

        Assert.Null(host.world);
        // Two errors and the closing line make three entries. Loading goes on after the first bad
        // file, and nothing else may be logged.
        Assert.Equal(3, log.entries.Count);
        Assert.All(log.entries, e => Assert.Equal(LogSeverity.Error, e.severity));
        Assert.EndsWith("a.yaml:1:5: unknown definition class !Missing (kinds: TestItem, TestRecipe, TestSkill)", log.entries[0].message);
        Assert.Contains("b.yaml:3:11: maxStack", log.entries[1].message);
        Assert.Contains("2 error(s); the server does not start", log.entries[2].message);
    }

    /// <summary>
    /// Each row holds the map name the server is asked for, the text of world.tmj or null for no
    /// such file, and a piece of the expected error. In the second row world.tmj is valid, but the
    /// settings name another map.
    /// </summary>
    public static TheoryData<string, string?, string> MapProblems => new()
    {
        { "world", null, "Map 'world' not found: there is no file" },
        { "other", TinyMap(), "Map 'other' not found" },
        { "world", TinyMap(8, 8, ("Nobody", 2)), "spawn 'Spawn 1' names template 'Nobody', which no template defines" },
        { "world", "{ not json", "world.tmj" },
        { "world", TinyMap(8, 8, ("Bolt", 1)), "cannot spawn the map's objects: 'Bolt' has no NetworkIdentity" },
    };

    [Theory]
    [MemberData(nameof(MapProblems))]
    public void A_missing_or_broken_map_is_an_error_line_and_the_server_does_not_start(string map, string? worldMap, string expected)
    {
        using TempContent content = new(("templates/t.yaml", "name: Bolt\ncomponents:\n  - !TestAgent { speed: 3 }\n"));
        if (worldMap != null) content.Write("maps/world.tmj", worldMap);
        ServerHost host = new(new ServerSettings(0, "/data", 30, content.root, map: map), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.False(host.Start());

        Assert.Null(host.world);
        Assert.Null(host.network);
        Assert.NotEmpty(log.entries);
        // Not one entry may be below or beside error level, so a refused start must not log a
        // start line first.
        Assert.All(log.entries, e => Assert.Equal(LogSeverity.Error, e.severity));
        Assert.Contains(log.entries, e => e.message.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("the server does not start", log.entries[^1].message);
    }

    /// <summary>Steps the client while the server runs on its own thread, until the condition holds
    /// (failing after ten seconds).</summary>
    static void StepUntil(GameClient client, Func<bool> condition, string description)
    {
        // The client moves only when stepped, so waiting has to step it. The condition is tested
        // before the time limit, so one that already holds returns without a step.
        Stopwatch clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"waited ten seconds for {description}");
            client.Step(0.02f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Stopping_saves_every_online_player_as_offline_then_closes_the_database()
    {
        using TempDatabase data = new();
        // The database is opened through a replacement that sets passwordIterations to 1000, while
        // the content is the game's own, found by ContentLocator.
        ServerHost host = new(new ServerSettings(0, data.folder, 30, ContentLocator.Find()!),
                              openDatabase: s => Database.Open(s.dataDirectory, new DatabaseOptions { passwordIterations = 1000 }));
        using LogCapture log = LogCapture.Start();
        Assert.True(host.Start());
        using ContentScope scope = ContentSet.Use(host.content!);
        using CancellationTokenSource stop = new();
        Thread loop = new(() => host.Run(stop.Token));
        loop.Start();
        using GameClient client = GameClient.Connect(host.templates, "127.0.0.1", host.network!.port, host.settings.connectionKey, "ann", "secret");
        try
        {
            // Each request waits for the state it depends on: a character can be created only in
            // the lobby, and selected only once the list shows it.
            StepUntil(client, () => client.state == NetworkState.Lobby, "the lobby");
            client.CreateCharacter("Annie", 0);
            StepUntil(client, () => client.characters!.characters!.Length == 1, "the character");
            client.SelectCharacter(0);
            StepUntil(client, () => client.localPlayer != null, "the world");
        }
        finally
        {
            // Only the server's loop ends here. The client has not left, so Annie is still online
            // when Stop runs, which is what the test needs. The finally block also ends the thread
            // when a wait times out.
            stop.Cancel();
            loop.Join();
        }
        host.Stop();

        Assert.Null(host.database);
        // IndexOf gives -1 if the line is missing, and the next assertion then prints the whole
        // log.
        int saving = log.messages.ToList().IndexOf("Saving 1 online player(s) before stopping");
        Assert.True(saving >= 0, string.Join("\n", log.messages));
        // The saved line must follow directly, so nothing may be logged between the announcement
        // and the result.
        Assert.Equal("Saved 1 player(s)", log.messages.ElementAt(saving + 1));
        using SqliteConnection file = data.Connect();
        // The value is read from the file over a separate connection after the host has stopped,
        // so it shows what was really stored. SQLite integers arrive as long, hence 0L.
        Assert.Equal(0L, file.Scalar("SELECT online FROM characters WHERE name=$1", "Annie"));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_is_an_error_line_and_the_server_does_not_start()
    {
        using TempContent content = new(("templates/t.yaml", NetworkedTemplate), ("maps/world.tmj", TinyMap()));
        // A regular file stands where the data folder should be, so no database can be opened
        // beneath it. Content and map are valid, which leaves the database as the only cause of
        // the failure.
        string notAFolder = Path.Combine(content.root, "data");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        ServerHost host = new(new ServerSettings(0, notAFolder, 30, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.False(host.Start());

        Assert.Null(host.world);
        Assert.Null(host.network);
        (LogSeverity severity, string message) = Assert.Single(log.entries);
        Assert.Equal(LogSeverity.Error, severity);
        // The message must give the full path of the database file, not just the folder from the
        // settings.
        Assert.StartsWith("Could not open database file: " + Path.Combine(notAFolder, DatabaseOptions.DefaultFileName), message);
        Assert.EndsWith("; the server does not start.", message);
    }
}
