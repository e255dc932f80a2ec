using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>The transports' buffer pool is process-wide: a test that counts its allocations runs
/// alone, after the others, so no other test's datagrams take buffers from under it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportBufferPoolCollection
{
    public const string Name = "process-wide transport buffers";
}

[Collection(TransportBufferPoolCollection.Name)]
public class TransportBufferTests
{
    /// <summary>A busy server's frame: thousands of datagrams wait in the clients' queues before
    /// anyone reads them, more than a general-purpose pool keeps of one size.</summary>
    [Fact]
    public void Thousands_of_datagrams_waiting_for_their_readers_allocate_nothing_once_warm()
    {
        InMemoryNetwork network = new();
        InMemoryServerTransport server = network.CreateServer();
        server.Start();
        List<InMemoryClientTransport> clients = new();
        for (int i = 0; i < 400; i++)
        {
            InMemoryClientTransport client = network.CreateClient();
            client.Connect();
            clients.Add(client);
        }
        List<TransportEvent> events = new();
        server.Poll(events);
        int[] connections = events.Where(e => e.kind == TransportEventKind.Connected).Select(e => e.connectionId).ToArray();
        byte[] datagram = new byte[700];
        long received = 0;

        void Frame()
        {
            foreach (int connection in connections)
                for (int i = 0; i < 8; i++) server.Send(connection, datagram, Channels.Reliable);
            foreach (InMemoryClientTransport client in clients)
            {
                events.Clear();
                client.Poll(events);
                foreach (TransportEvent e in events)
                {
                    received += e.payload.Length;
                    e.Release();
                }
            }
        }

        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(25L * 400 * 8 * datagram.Length, received);
        Assert.Equal(0, allocated);
    }
}
