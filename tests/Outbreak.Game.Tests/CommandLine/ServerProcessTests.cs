/*
 * Checks the server executable from outside, as a child process reached only through signals, UDP
 * and the output it writes. Each test starts its own ServerProcess, waits for the start line
 * before it acts, and ends with SIGTERM, a limit of two seconds and exit code 0. Both return at
 * once on Windows, because Terminate calls kill from libc.
 */
using System.Net;
using System.Net.Sockets;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Tests.CommandLine;

public class ServerProcessTests
{
    [Fact]
    public void The_server_stops_cleanly_within_two_seconds_of_SIGTERM()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM is a POSIX signal
        using ServerProcess server = new();

        string started = server.WaitForStart();
        Assert.Contains("INFO", started);
        Assert.Contains("30 ticks per second", started);
        Assert.Contains(server.dataDirectory, started);
        Assert.True(Directory.Exists(server.dataDirectory));

        // Terminate waits a second time after the exit to drain the redirected output, so the stop
        // line checked below has already been collected.
        Assert.True(server.Terminate(TimeSpan.FromSeconds(2)), "the server did not stop within 2 seconds of SIGTERM");
        Assert.Equal(0, server.exitCode);
        Assert.Contains(server.output.all, l => l.Contains("INFO") && l.Contains("Server stopped after"));
    }

    [Fact]
    public void The_server_survives_a_flood_of_random_datagrams_and_still_accepts_a_connection()
    {
        if (OperatingSystem.IsWindows()) return;
        using ServerProcess server = new();
        server.WaitForStart();
        Assert.NotNull(server.output.WaitFor("Listening on UDP", TimeSpan.FromSeconds(10)));

        // The fixed seed gives the same datagrams on every run; the upper bound of Next is
        // exclusive, so sizes run from 1 to 1199 bytes.
        Random random = new(1234);
        using (UdpClient flood = new())
        {
            IPEndPoint target = new(IPAddress.Loopback, server.port);
            for (int i = 0; i < 20_000; i++)
            {
                byte[] datagram = new byte[random.Next(1, 1200)];
                random.NextBytes(datagram);
                flood.Send(datagram, datagram.Length, target);
            }
        }

        World clientWorld = new("Client");
        NetworkClient client = NetworkClient.Connect(clientWorld, "127.0.0.1", server.port);
        try
        {
            DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            // Also ends when the server dies, so the assertion below shows its output without
            // using up the ten seconds.
            while (!client.isConnected && DateTime.UtcNow < end && !server.hasExited)
            {
                clientWorld.Step(0.02f);
                Thread.Sleep(10); // real sockets: give the other process time to answer
            }
            Assert.True(client.isConnected, "no connection after the flood; the server wrote: " + string.Join("\n", server.output.all));
        }
        finally
        {
            client.Stop();
        }

        Assert.False(server.hasExited);
        Assert.True(server.Terminate(TimeSpan.FromSeconds(2)));
        Assert.Equal(0, server.exitCode);
    }
}
