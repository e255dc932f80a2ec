using Microsoft.Data.Sqlite;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Game.Tests.CommandLine;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.ItemMall;

/// <summary>
/// The real server process, killed with SIGKILL at random points and started again on the same
/// database file, while an outside writer inserts coin orders into that file and a client keeps
/// logging in with its character: in the end every order is processed and the character's coins,
/// stored and seen by its owner, are exactly the sum of the orders.
/// </summary>
public class CoinOrderCrashTests
{
    const string Account = "buyer";
    const string Password = "secret";

    [Fact]
    public void Orders_are_credited_exactly_once_across_kills_of_the_server()
    {
        if (OperatingSystem.IsWindows()) return; // SIGKILL is a POSIX signal
        int seed = Random.Shared.Next();
        Random random = new(seed);
        TestContent.UseShipped();
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);
        string folder = Path.Combine(Path.GetTempPath(), "outbreak-orders-crash-" + Guid.NewGuid().ToString("N"));
        string map = ServerHostTests.TinyMap();
        OrderWriter? writer = null;
        List<string> story = ["seed " + seed];
        try
        {
            for (int round = 0; round < 3; round++)
            {
                using ServerProcess server = StartServer(folder, map);
                writer ??= new OrderWriter(Path.Combine(server.dataDirectory, "Database.sqlite"), seed);
                using GameClient client = LogIn(server, templates);
                double wait = 3.5 + random.NextDouble() * 3; // before or after the first look at the orders, 5 s in
                Play(client, server, TimeSpan.FromSeconds(wait), () => false);
                server.KillAbruptly();
                story.Add($"round {round}: killed {wait:0.00} s into the world, {writer.inserted} orders so far");
            }

            long total = writer!.Stop();
            using (ServerProcess server = StartServer(folder, map))
            {
                using GameClient client = LogIn(server, templates);
                bool credited = Play(client, server, TimeSpan.FromSeconds(20), () => client.localPlayer?.coins == total);
                Assert.True(credited, $"the owner sees {client.localPlayer?.coins} coins of {total}; " + string.Join("; ", story));
                Assert.True(server.Terminate(TimeSpan.FromSeconds(10)), "the server did not stop after SIGTERM");
            }

            using SqliteConnection file = new($"Data Source={Path.Combine(folder, "data", "Database.sqlite")};Pooling=False");
            file.Open();
            Assert.Equal(0L, (long)file.Scalar("SELECT count(*) FROM character_orders WHERE IFNULL(processed, 0)=0")!);
            Assert.Equal(total, (long)file.Scalar("SELECT sum(coins) FROM character_orders")!);
            Assert.Equal(total, (long)file.Scalar("SELECT coins FROM characters WHERE name=$1", Account)!);
        }
        finally
        {
            writer?.Stop();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static ServerProcess StartServer(string folder, string map)
    {
        ServerProcess server = new(folder, map);
        server.WaitForStart();
        Assert.NotNull(server.output.WaitFor("Listening on UDP", TimeSpan.FromSeconds(10)));
        return server;
    }

    /// <summary>Logs in, creates the character on the first login, and enters the world with it.</summary>
    static GameClient LogIn(ServerProcess server, TemplateCatalog templates)
    {
        GameClient client = GameClient.Connect(templates, "127.0.0.1", server.port, "outbreak", Account, Password);
        bool selected = false, created = false;
        bool inWorld = Play(client, server, TimeSpan.FromSeconds(20), () =>
        {
            if (client.localPlayer != null) return true;
            if (client.state != NetworkState.Lobby || client.characters?.characters is not { } list || selected) return false;
            if (list.Length > 0)
            {
                client.SelectCharacter(0);
                selected = true;
            }
            else if (!created)
            {
                client.CreateCharacter(Account, 0);
                created = true;
            }
            return false;
        });
        Assert.True(inWorld, $"the client did not get into the world (state {client.state}, error {client.lastError?.text}); the server wrote:\n" +
                             string.Join("\n", server.output.all.TakeLast(30)));
        return client;
    }

    /// <summary>Steps the client in real time until <paramref name="done"/> or the time is up.</summary>
    static bool Play(GameClient client, ServerProcess server, TimeSpan duration, Func<bool> done)
    {
        DateTime end = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < end)
        {
            client.Step(0.02f);
            if (done()) return true;
            Assert.False(server.hasExited, "the server ended by itself:\n" + string.Join("\n", server.output.all.TakeLast(30)));
            Thread.Sleep(10); // real sockets and another process: give them time
        }
        return false;
    }

    /// <summary>The outside store: a thread inserting orders for the character into the file.</summary>
    sealed class OrderWriter
    {
        readonly Thread thread;
        readonly string path;
        readonly int seed;
        volatile bool stopping;
        long sum;
        int count;

        public OrderWriter(string path, int seed)
        {
            this.path = path;
            this.seed = seed;
            thread = new Thread(Run) { IsBackground = true, Name = "order writer" };
            thread.Start();
        }

        public int inserted => Volatile.Read(ref count);

        /// <summary>Stops inserting; the sum of the coins of every order inserted.</summary>
        public long Stop()
        {
            stopping = true;
            thread.Join();
            return sum;
        }

        void Run()
        {
            Random random = new(seed + 1);
            using SqliteConnection file = new($"Data Source={path};Pooling=False;Default Timeout=30");
            file.Open();
            while (!stopping)
            {
                long coins = random.Next(1, 1000);
                try
                {
                    file.Execute("INSERT INTO character_orders (character, coins, processed) VALUES ($1, $2, 0)", Account, coins);
                    sum += coins;
                    Interlocked.Increment(ref count);
                }
                catch (SqliteException)
                {
                    // the file stayed locked past the timeout: this order was not written
                }
                Thread.Sleep(random.Next(20, 300));
            }
        }
    }
}
