using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Navigation;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Parties;

/// <summary>
/// The shipped content with a server and three clients on open ground: Brawlers "Ann", "Bob" and "Cid",
/// each the local player of its own client, placed where the test says. Parties are made through the
/// clients' commands with the invitation wait waved through.
/// </summary>
public sealed class PartyPanelWorld : IDisposable
{
    static readonly Lazy<ContentSet> shipped = new(() => new ContentLoader().Load(Repository.content));

    public static readonly string[] Names = ["Ann", "Bob", "Cid"];

    readonly ContentScope content;
    readonly Player[] servers = new Player[3];
    readonly Player[] locals = new Player[3];

    public PartyPanelWorld(Vector2 bobAt, Vector2 cidAt)
    {
        content = ContentSet.Use(shipped.Value);
        harness = NetworkTestHarness.Start(3, templates: shipped.Value.RegisterTemplates);
        AddGround(harness.serverWorld);
        foreach (TestClient c in harness.clients) AddGround(c.world);
        Vector2[] at = [Vector2.Zero, bobAt, cidAt];
        for (int i = 0; i < 3; i++)
        {
            TestClient owner = harness.clients[i];
            servers[i] = harness.SpawnCharacter(owner, "Brawler", Names[i], at[i], null);
            harness.WaitUntil(() => PlayerRegistry.Of(owner.world).localPlayer != null, $"{Names[i]} to be {owner}'s local player");
            locals[i] = PlayerRegistry.Of(owner.world).localPlayer!;
        }
        harness.Step(5);
    }

    public NetworkTestHarness harness { get; }

    static void AddGround(World world) => world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    public Player Server(string name) => servers[Array.IndexOf(Names, name)];

    /// <summary>The character as its own client has it (that client's local player).</summary>
    public Player Local(string name) => locals[Array.IndexOf(Names, name)];

    public void Step(int ticks = 3) => harness.Step(ticks);

    /// <summary>The inviter invites and the guest accepts; waits until every client of the party has it.</summary>
    public void Join(string inviter, string guest)
    {
        Server(inviter).nextRiskyActionTime = 0;
        Step();
        Local(inviter).RequestPartyInvite(guest);
        harness.WaitUntil(() => Local(guest).partyInviteFrom == inviter, "the invitation to arrive");
        Local(guest).RequestPartyInviteAccept();
        Player server = Server(guest);
        harness.WaitUntil(() => server.InParty() && Array.TrueForAll(server.party.members!, m => !Array.Exists(Names, n => n == m) || Local(m).party == server.party),
            "every member's client to have the party");
    }

    public void Dispose()
    {
        harness.Dispose();
        content.Dispose();
    }
}
