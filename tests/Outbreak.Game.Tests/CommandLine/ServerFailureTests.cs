/*
 * Shows that exceptions from components, timers and connect handlers do not end the dedicated
 * server. ThrowsEveryTick supplies the first two kinds of failure and the test adds a throwing
 * handler. The host loops on its own thread while the test thread steps a client, and the log is
 * examined after both have stopped.
 */
using System.Diagnostics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>Throws from its every update, and from a repeating timer it starts.</summary>
public class ThrowsEveryTick : Component
{
    protected override void Start() => InvokeRepeating(() => throw new InvalidOperationException("timer broke"), 0.1, 0.1);

    protected override void Update() => throw new InvalidOperationException("update broke");
}

public class ServerFailureTests
{
    [Fact]
    public void Components_timers_and_connect_handlers_that_throw_leave_the_dedicated_server_running()
    {
        using TempContent content = new(
            ("templates/t.yaml", "name: Crasher\ncomponents:\n  - !NetworkIdentity\n  - !ThrowsEveryTick\n"),
            ("maps/world.tmj", ServerHostTests.TinyMap(8, 8, ("Crasher", 2))));
        using TempDatabase data = new();
        ServerHost host = new(new ServerSettings(0, data.folder, 30, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();
        Assert.True(host.Start());
        // The network exists only after Start, and the handler must be in place before the client
        // connects.
        host.network!.onConnected += _ => throw new InvalidOperationException("connect handler broke");
        using CancellationTokenSource stop = new();
        Thread loop = new(() => host.Run(stop.Token)); // the log capture flows to it
        loop.Start();
        World world = new("client");
        NetworkClient client = NetworkClient.Connect(world, "127.0.0.1", host.network.port);
        try
        {
            Stopwatch clock = Stopwatch.StartNew();
            // At 30 ticks per second, more than 60 ticks take about two seconds, long enough for
            // the 0.1 second timer to fire many times.
            while (!(client.time.isSynchronised && host.ticks > 60) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                world.Step(0.02f);
                Thread.Sleep(10);
            }
            Assert.True(client.time.isSynchronised, "no pong from the server");
            Assert.True(loop.IsAlive);
            Assert.Single(host.network.connections, c => c.isConnected); // connected, waiting for its login
        }
        finally
        {
            // The loop thread must have ended before Stop is called, so that two threads do not
            // work on the host at once.
            client.Stop();
            stop.Cancel();
            loop.Join();
            host.Stop();
        }

        Assert.True(host.ticks > 60);
        string[] exceptions = log.entries.Where(e => e.severity == LogSeverity.Exception).Select(e => e.message).ToArray();
        // Two Crashers throwing for over 60 ticks make more than 120 exceptions, yet exactly one
        // entry may appear: repeats of the same failure must not fill the log.
        Assert.Single(exceptions, m => m.StartsWith("ThrowsEveryTick.Update threw; the frame goes on: System.InvalidOperationException: update broke", StringComparison.Ordinal)
                                       && m.Contains("at Outbreak.Game.Tests.CommandLine.ThrowsEveryTick.Update()", StringComparison.Ordinal));
        Assert.Single(exceptions, m => m.StartsWith("ThrowsEveryTick.timer ", StringComparison.Ordinal) && m.Contains("timer broke", StringComparison.Ordinal));
        Assert.Single(exceptions, m => m.Contains("connect handler broke", StringComparison.Ordinal));
        Assert.Contains("Server stopped after", log.messages.Last());
    }
}
