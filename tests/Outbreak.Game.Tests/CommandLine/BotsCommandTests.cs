/*
 * Tests the bots command from its text arguments to its exit code. The parsing tests give
 * BotsCommand.Create a delegate in place of a real run, which captures the options it is handed
 * and returns 0. The last test goes through the full command line and lets a swarm run with
 * nothing to connect to.
 */
using System.Net;
using System.Net.Sockets;
using Outbreak.Bots;

namespace Outbreak.Game.Tests.CommandLine;

public class BotsCommandTests
{
    /// <summary>
    /// An IPv6 host is written in brackets, because it contains colons itself; they are removed
    /// from the parsed host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("game.example.org:65535", "game.example.org", 65535)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void A_server_address_splits_into_host_and_port(string text, string host, int port)
    {
        Assert.True(BotsCommand.TryParseServer(text, out string parsedHost, out int parsedPort));
        Assert.Equal((host, port), (parsedHost, parsedPort));
    }

    [Fact]
    public void The_options_reach_the_swarm_with_the_defaults_for_what_is_left_out()
    {
        BotSwarmOptions? ran = null;
        // The delegate's return value becomes the result of Invoke, so the 0 below also shows that
        // parsing succeeded.
        System.CommandLine.RootCommand root = new() { BotsCommand.Create(TextWriter.Null, TextWriter.Null, (options, _, _) => { ran = options; return 0; }) };

        Assert.Equal(0, root.Parse(["bots", "--server", "[::1]:9000", "--count", "50", "--seed", "7"]).Invoke());

        // The duration of 60 and the two texts at the end were not given on the command line, so
        // they are the defaults. The comparison is by value, as ran is another instance.
        Assert.Equal(new BotSwarmOptions("::1", 9000, 50, 60, 7, "outbreak", "OutbreakSurvivor"), ran);
        Assert.Equal("world", ran!.map);
    }

    [Fact]
    public void The_start_rate_the_first_bot_and_the_round_trip_file_reach_the_swarm()
    {
        BotSwarmOptions? ran = null;
        System.CommandLine.RootCommand root = new() { BotsCommand.Create(TextWriter.Null, TextWriter.Null, (options, _, _) => { ran = options; return 0; }) };

        Assert.Equal(0, root.Parse(["bots", "--starts-per-second", "50", "--first-bot", "100", "--round-trip-file", "trips.txt"]).Invoke());

        Assert.Equal((50, 100, "trips.txt"), (ran!.startsPerSecond, ran.firstBot, ran.roundTripFile));
    }

    [Fact]
    public void Passwords_are_the_same_for_the_same_seed_and_account_and_differ_otherwise()
    {
        BotSwarmOptions seed1 = new("h", 1, 1, 1, seed: 1);
        BotSwarmOptions seed2 = new("h", 1, 1, 1, seed: 2);

        // Host, port, count and duration all differ here, so the password must not depend on them.
        // A later run with another number of bots can then log in to the same accounts.
        Assert.Equal(seed1.Password("bot0"), new BotSwarmOptions("other", 2, 9, 9, seed: 1).Password("bot0"));
        Assert.NotEqual(seed1.Password("bot0"), seed1.Password("bot1"));
        Assert.NotEqual(seed1.Password("bot0"), seed2.Password("bot0"));
        Assert.Equal(["bot0", "bot1", "bot12"], new[] { 0, 1, 12 }.Select(BotSwarmOptions.Account));
    }

    [Fact]
    public void With_no_server_to_connect_to_the_run_ends_after_its_duration_with_exit_code_1()
    {
        int port;
        // Binding to port 0 makes the system pick a free UDP port. The socket is closed again
        // before the run, so that nothing answers there.
        using (Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
        StringWriter output = new();

        int code = OutbreakCommandLine.Run(["bots", "--server", $"127.0.0.1:{port}", "--count", "2", "--duration", "1.5"], output, TextWriter.Null);

        // A run in which no bot logs in counts as failed, yet its summary is still written.
        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("  logins: 0, in the world: 0", output.ToString());
    }
}
