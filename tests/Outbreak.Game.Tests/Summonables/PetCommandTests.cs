/*
 * Checks through the network test harness who may switch a pet's autoAttack and defendOwner. Both
 * tests summon a dog for Ann, send the request from a client's replica of it and read the server's
 * copy for the outcome. The owner's request must take effect on the server and replicate back.
 * Bob's must stop on his own client and, when forged, on the server.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>The dog's two settings change only at the word of its owner's client.</summary>
public sealed class PetCommandTests
{
    [Fact]
    public void The_owners_client_switches_the_dogs_settings_and_the_owner_sees_them()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Pet dog, _) = w.SummonDog(ann);
        Pet mine = w.harness.FindReplica(w.harness.clients[0], dog)!;

        mine.RequestSetAutoAttack(false);
        mine.RequestSetDefendOwner(false);
        // Waiting on the replica covers the whole round trip: request out, change on the server,
        // change replicated back.
        w.harness.WaitUntil(() => !mine.autoAttack && !mine.defendOwner, "the owner to see both settings off");

        Assert.False(dog.autoAttack);
        Assert.False(dog.defendOwner);
    }

    [Theory]
    [InlineData("CmdSetAutoAttack")]
    [InlineData("CmdSetDefendOwner")]
    public void Another_players_client_cannot_switch_the_dog_honestly_or_by_forging_the_call(string command)
    {
        using SummonWorld w = new(clients: 2);
        Player ann = w.Character("Ann");
        w.Character("Bob", new Vector2(0, 2), clientIndex: 1);
        (Pet dog, _) = w.SummonDog(ann);
        TestClient bobsClient = w.harness.clients[1];
        Pet seenByBob = w.harness.WaitForReplica(bobsClient, dog.gameObject).GetComponent<Pet>()!;
        using LogCapture log = LogCapture.Start();

        if (command == "CmdSetAutoAttack") seenByBob.RequestSetAutoAttack(false);
        else seenByBob.RequestSetDefendOwner(false);
        Assert.Contains($"Command {command} called on an object this client does not own.", log.messages);

        // Read after the honest attempt, so the difference counts the forged command alone.
        long faults = w.harness.server.faultsTotal;
        bobsClient.SendForgedCommand(dog, command, writer => writer.WriteBool(false));
        w.Step(3);

        // The forgery costs exactly one fault, leaves both settings at true and keeps Bob
        // connected.
        Assert.Equal(faults + 1, w.harness.server.faultsTotal);
        Assert.True(dog.autoAttack);
        Assert.True(dog.defendOwner);
        Assert.True(bobsClient.client.isConnected);
    }
}
