/*
 * Runs a ServerHost on a thread of this process, connects a real client over loopback and checks
 * which ticks the ServerTickRecorder kept. The test thread steps the client until its clock is
 * synchronised and enough ticks are recorded, then ends the loop. The recorder's contents are
 * compared only after that thread has been joined, when the count no longer moves.
 */
using System.Diagnostics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.CommandLine;

public class ServerTickRecorderTests
{
    [Fact]
    public void A_running_server_records_each_tick_in_order_with_its_connections_and_bytes_and_keeps_the_last_ones()
    {
        using TempContent content = new(("maps/world.tmj", ServerHostTests.TinyMap(8, 8)));
        using TempDatabase data = new();
        ServerTickRecorder recorder = new(capacity: 8);
        ServerHost host = new(new ServerSettings(0, data.folder, 30, content.root), ContentLoaderErrorTests.NewLoader()) { tickRecorder = recorder };
        Assert.True(host.Start());
        host.world!.Step(1f / 30); // stepped outside Run: not a tick of the server's loop
        Assert.Equal(0, recorder.count);

        using CancellationTokenSource stop = new();
        Thread loop = new(() => host.Run(stop.Token));
        loop.Start();
        World world = new("client");
        NetworkClient client = NetworkClient.Connect(world, "127.0.0.1", host.network!.port);
        try
        {
            Stopwatch clock = Stopwatch.StartNew();
            // More than 20 ticks against a capacity of 8 makes sure that old ticks have been
            // dropped.
            while (!(client.time.isSynchronised && recorder.count > 20) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                world.Step(0.02f);
                Thread.Sleep(10);
            }
            Assert.True(client.time.isSynchronised, "no pong from the server");
        }
        finally
        {
            client.Stop();
            stop.Cancel();
            // The loop must have ended before host.Stop, or the host would be stopped while the
            // other thread still steps it.
            loop.Join();
            host.Stop();
        }

        Assert.Equal(host.ticks, recorder.count);
        ServerTick[] kept = recorder.Since(0);
        Assert.Equal(8, kept.Length); // only the last ones fit
        // Since takes a running tick number, not an index: with 25 recorded, kept holds 17 to 24,
        // and Since(22) returns the last three, kept[5..].
        Assert.Equal(kept[5..], recorder.Since(recorder.count - 3));
        Assert.Empty(recorder.Since(recorder.count));
        for (int i = 0; i < kept.Length; i++)
        {
            Assert.True(kept[i].milliseconds >= 0);
            if (i == 0) continue;
            // startedAt is in seconds, hence the division by 1000.
            Assert.True(kept[i - 1].startedAt + kept[i - 1].milliseconds / 1000 <= kept[i].startedAt, $"tick {i} began before tick {i - 1} ended");
            // The byte total may fall only where a connection has gone since the tick before.
            Assert.True(kept[i - 1].bytesSent <= kept[i].bytesSent || kept[i].connections < kept[i - 1].connections);
        }
        Assert.True(kept[^1].startedAt <= recorder.now);
        // The client was connected through most of the run, and the server answered its pings.
        ServerTick connected = recorder.Since(recorder.count - 8).First(t => t.connections == 1);
        Assert.True(connected.bytesSent > 0);
    }
}
