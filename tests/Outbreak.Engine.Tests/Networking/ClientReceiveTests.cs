/*
 * Feeds a client three kinds of unreadable input through its server-side connection, then checks
 * three things: the log gained one line, the connection survived, and a later field change still
 * reaches the replica.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class ClientReceiveTests
{
    [Fact]
    public void The_client_drops_what_it_cannot_read_logs_it_once_a_second_and_carries_on()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        GameObject player = h.SpawnPlayer(h.clients[0], "Player");
        Stats replica = h.WaitForReplica(h.clients[0], player).GetComponent<Stats>()!;
        uint netId = player.GetComponent<NetworkIdentity>()!.netId;
        using LogCapture log = LogCapture.Start();

        // One datagram: an unknown message, an update cut short, then a broken frame.
        NetworkConnection toClient = h.clients[0].connectionOnServer!;
        NetworkWriter datagram = new();
        MessageFraming.FrameBody(datagram, 0xFFFF, []);
        // The body stops after the net id of an object the client does have, so no field data is
        // left to read.
        NetworkWriter update = new();
        update.WriteUInt(netId);
        MessageFraming.FrameBody(datagram, NetworkMessages.IdFor(typeof(SyncMessage)), update.span);
        toClient.SendFramed(datagram.span, Channels.Reliable);
        toClient.SendFramed([0x01], Channels.Reliable);
        h.Step(3);

        // Comparing the whole list also proves that the two later drops logged nothing. 65535 is
        // the 0xFFFF framed first.
        Assert.Equal(["Client: dropped unknown message type 65535"], log.messages);
        Assert.True(h.clients[0].client.isConnected);

        player.GetComponent<Stats>()!.level.value = 5;
        h.WaitUntil(() => replica.level.value == 5, "the next update");
    }
}
