/*
 * Clicks a merchant through the owning client and checks what each click leads to. The helper
 * spawns the merchant on the server and returns the server's and the client's copy. The tests
 * click where the client sees it, wait until the client has it as target, then click again.
 * Dialogue requests are counted on the client world, while target, state and health are read from
 * the server.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Players;

/// <summary>Clicking one of the town's people: the first click selects, the second talks within reach.</summary>
[Collection(ProcessInputCollection.Name)]
public sealed class NpcClickTests
{
    static (Npc server, Npc client) Merchant(ControlsWorld w, Vector2 offset)
    {
        // The offset is added to the server player's position, so the 1.2 and 5.0 of the tests are
        // distances between centres along x.
        GameObject go = w.harness.serverWorld.Instantiate("NpcMerchant", w.server.position + offset);
        w.harness.server.Spawn(go);
        return (go.GetComponent<Npc>()!, w.harness.WaitForReplica(w.harness.clients[0], go).GetComponent<Npc>()!);
    }

    [Theory]
    [InlineData(1.2f, true)]    // within reach: the dialogue is asked for, nothing is attacked
    [InlineData(5.0f, false)]   // out of reach: the character walks up to it
    public void A_second_click_on_an_npc_opens_its_dialogue_within_reach_and_walks_there_otherwise(float distance, bool talks)
    {
        using ControlsWorld w = new();
        (Npc npc, Npc seen) = Merchant(w, new Vector2(distance, 0));
        int dialogueRequests = 0;
        ClientPanelRequests.Of(w.clientWorld).npcDialogueRequested += () => dialogueRequests++;

        w.Click(seen.position);
        // The second click must find the target already set on the client; without the wait it
        // could count as another first click.
        w.WaitUntil(() => w.me.target == seen, "the owner to see its target");
        Assert.Same(npc, w.server.target);
        Assert.Equal(0, dialogueRequests);   // the first click only selects
        w.Click(seen.position);

        Assert.Equal(talks ? 1 : 0, dialogueRequests);
        // A path just asked for may still be pending, so either flag counts as walking.
        Assert.Equal(!talks, w.me.agent!.hasPath || w.me.agent.pathPending);
        // A few steps give an attack time to reach the server before its absence is checked.
        w.harness.Step(3);
        Assert.NotEqual(EntityState.Casting, w.server.state);   // nobody attacks an NPC
        Assert.Equal(npc.healthMax, npc.health);
    }

    [Fact]
    public void A_dead_npc_is_not_talked_to()
    {
        using ControlsWorld w = new();
        (Npc npc, Npc seen) = Merchant(w, new Vector2(1.2f, 0));
        // Health is set on the server, but the click is made on the client, so the zero has to
        // arrive there first.
        npc.health = 0;
        w.WaitUntil(() => seen.health == 0, "the owner to see the NPC dead");
        int dialogueRequests = 0;
        ClientPanelRequests.Of(w.clientWorld).npcDialogueRequested += () => dialogueRequests++;

        w.Click(seen.position);
        w.WaitUntil(() => w.me.target == seen, "the owner to see its target");
        w.Click(seen.position);

        // At this same distance of 1.2 a living NPC gets one request, so only its health makes the
        // difference.
        Assert.Equal(0, dialogueRequests);
    }
}
