/*
 * Runs players in a server world and client worlds and checks what happens around their life:
 * registration, leaving, presentation on clients and the guard on server operations. Each test
 * creates characters through PlayerWorld, acts on the server's Player and then looks at that
 * player or at its replica in a client world. Changes reach a replica only by stepping the
 * harness, so a Step or WaitUntil stands between a server change and the client check that depends
 * on it.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

public class LifecycleTests
{
    /// <summary>
    /// Both interfaces write into one list, so a test can compare the order of party calls with
    /// that of guild calls. It only records: the party held by the players stays as it was
    /// configured.
    /// </summary>
    sealed class RecordingSocialSystems : IPartySystem, IGuildSystem
    {
        public readonly List<string> calls = new();

        public void DismissParty(Player master) => calls.Add("dismiss " + master.name);

        public void LeaveParty(Player member) => calls.Add("leave " + member.name);

        public void SetGuildOnline(Player member, bool online) => calls.Add($"guild {member.name} {(online ? "online" : "offline")}");
    }

    [Fact]
    public void Players_are_registered_per_world_by_name_until_destroyed_and_the_owner_knows_its_own()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann");
        Player replica = w.Replica(ann);
        World clientWorld = w.harness.clients[0].world;

        Assert.Same(ann, ann.onlinePlayers["Ann"]);
        // The same name is registered in both worlds but for different objects, the server's
        // player in one and its replica in the other.
        Assert.DoesNotContain(ann, PlayerRegistry.Of(clientWorld).online.Values);
        Assert.Contains(replica, PlayerRegistry.Of(clientWorld).online.Values);
        Assert.Same(replica, PlayerRegistry.Of(clientWorld).localPlayer);
        Assert.Null(PlayerRegistry.Of(w.serverWorld).localPlayer);

        // Destroyed on the server only; the steps carry the removal to the client, whose registry
        // and local player must then be empty too.
        w.harness.server.Destroy(ann.gameObject);
        w.Step(3);

        Assert.Empty(PlayerRegistry.Of(w.serverWorld).online);
        Assert.Empty(PlayerRegistry.Of(clientWorld).online);
        Assert.Null(PlayerRegistry.Of(clientWorld).localPlayer);
    }

    [Fact]
    public void Leaving_the_world_dismisses_the_party_of_its_master_lets_members_leave_and_tells_the_guild()
    {
        using PlayerWorld w = new(clients: 2);
        RecordingSocialSystems social = new();
        w.serverWorld.AddService<IPartySystem>(social);
        w.serverWorld.AddService<IGuildSystem>(social);
        Outbreak.Game.Social.Party party = new() { partyId = 1, members = ["Ann", "Bob"] };
        Player ann = w.Character("Ann", configure: p => p.party = party, clientIndex: 0);
        Player bob = w.Character("Bob", new Vector2(2, 0), configure: p => p.party = party, clientIndex: 1);
        Assert.Equal(["guild Ann online", "guild Bob online"], social.calls);
        // Drops the two online calls, so that the final comparison covers leaving alone.
        social.calls.Clear();

        // Bob, second in the member list, leaves first and is expected to leave the party; Ann,
        // the first, is expected to dismiss it. In both cases the party call comes before the
        // guild call.
        w.harness.server.Destroy(bob.gameObject);
        w.Step();
        w.harness.server.Destroy(ann.gameObject);
        w.Step();

        Assert.Equal(["leave Bob", "guild Bob offline", "dismiss Ann", "guild Ann offline"], social.calls);
    }

    [Fact]
    public void Trade_offer_slots_start_empty_on_the_server()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann");
        // Expects -1 in the slots, not the 0 that a new integer array holds.
        Assert.Equal([-1, -1, -1, -1, -1, -1], ann.tradeOfferItems);
    }

    [Fact]
    public void Clients_animate_the_state_and_the_rider_sits_on_the_mount()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.spriteToOffsetWhenMounted = p.gameObject.children[0]);
        GameObject sprite = ann.gameObject.children[0];
        TestMount mount = w.Spawn<TestMount>("Mount", new Vector2(3, 0));

        ann.activeMount = mount;
        w.Step();
        // The sprite stands at the mount's x of 3 and 0.75 above its y of 0, although Ann was not
        // moved there herself. Without a mount its local offset has to return to zero.
        Assert.Equal(new Vector2(3, 0.75f), sprite.position);
        ann.activeMount = null;
        w.Step();
        Assert.Equal(Vector2.Zero, sprite.localPosition);

        ann.health = 0;
        w.harness.WaitUntil(() => w.Replica(ann).state == EntityState.Dead, "the death to reach the client");
        // One more step after the state has arrived, so that the client can write it into the
        // animator parameters.
        w.Step();
        AnimatorParameters parameters = w.Replica(ann).gameObject.children[0].GetComponent<AnimatorParameters>()!;
        Assert.True(parameters.GetBool(EntityState.Dead));
        Assert.False(parameters.GetBool(EntityState.Casting));
        Assert.Equal(-1, parameters.GetFloat("LookY"));
    }

    [Fact]
    public void Labels_show_the_name_and_the_guild_and_the_name_colour_tells_marks_and_party_members_apart()
    {
        using PlayerWorld w = new(clients: 2);
        Outbreak.Game.Social.Party party = new() { partyId = 1, members = ["Ann", "Bob"] };
        Player ann = w.Character("Ann", configure: p => p.party = party, clientIndex: 0);
        Player bob = w.Character("Bob", new Vector2(2, 0), clientIndex: 1);
        bob.guild = new Outbreak.Game.Social.Guild("Wardens", "Bob", 1);
        w.harness.WaitUntil(() => w.harness.FindReplica(w.harness.clients[0], bob) != null, "Bob to appear for Ann");
        w.Step(5);
        Player bobSeenByAnn = w.harness.FindReplica(w.harness.clients[0], bob)!;
        TextLabel name = new(), guild = new();
        // The labels hang on Bob's replica in Ann's world because the colour depends on the
        // viewer: only Ann was given the party, and it lists Bob.
        bobSeenByAnn.nameOverlay = name;
        bobSeenByAnn.guildOverlay = guild;
        w.Step();

        Assert.Equal(bobSeenByAnn.name, name.text);
        Assert.Equal("[Wardens]", guild.text);
        // Replicas carry the character's name, which the party lists.
        Assert.Equal(bobSeenByAnn.nameOverlayPartyColor, bobSeenByAnn.NameOverlayColor());

        // The party stays in place, so this shows that a mark outranks the party colour; the
        // murderer mark, set next, has to win as well.
        bob.StartOffender();
        w.Step(5);
        Assert.Equal(bobSeenByAnn.nameOverlayOffenderColor, bobSeenByAnn.NameOverlayColor());
        bob.StartMurderer();
        w.Step(5);
        Assert.Equal(bobSeenByAnn.nameOverlayMurdererColor, bobSeenByAnn.NameOverlayColor());
    }

    [Fact]
    public void Server_operations_on_a_client_copy_only_warn_and_change_nothing()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.gold = 100);
        Player replica = w.Replica(ann);
        using Outbreak.Engine.Logging.LogCapture log = Outbreak.Engine.Logging.LogCapture.Start();

        replica.OnDeath();
        replica.DealDamageAt(replica, 50);

        Assert.True(log.Contains("[Server] function 'System.Void Player::OnDeath()' called when server was not active"));
        Assert.True(log.Contains("[Server] function 'System.Void Player::DealDamageAt(Entity,System.Int32,System.Single,System.Single)' called when server was not active"));
        // Checked without a step in between, so no update from the server could cover up a change
        // made by the refused calls.
        Assert.Equal(100, replica.gold);
        Assert.Equal(replica.healthMax, replica.health);
    }
}
