using System.Numerics;
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Npcs;

/// <summary>
/// A <see cref="PanelWorld"/> (shipped content, one client, a Brawler at the origin) with the town's
/// NPCs placed from their shipped templates: <see cref="Npc"/> spawns one (its services set as a test
/// says, on the server and the client alike, so the tests do not hang on which townsperson offers
/// what), <see cref="Talk"/> makes it the character's target on the server and waits until the client
/// sees that.
/// </summary>
public sealed class NpcPanelWorld : IDisposable
{
    /// <summary>Where an NPC stands within the Brawler's reach.</summary>
    public static readonly Vector2 InReach = new(1.2f, 0);

    public PanelWorld panels { get; } = new();

    public Player local => panels.local;

    public static ScriptableItem Item(string name) => ScriptableItem.All.Values.Single(i => i.name == name);

    public static ScriptableQuest Quest(string name) => ScriptableQuest.All.Values.Single(q => q.name == name);

    public Player Brawler(Action<Player>? configure = null) => panels.Brawler(configure);

    /// <summary>An NPC of the shipped template at <paramref name="at"/> (the server's object), seen by
    /// the client; <paramref name="services"/> sets up both copies.</summary>
    public Npc Npc(string template, Vector2? at = null, Action<Npc>? services = null)
    {
        GameObject go = panels.harness.serverWorld.Instantiate(template, at ?? InReach);
        Npc npc = go.GetComponent<Npc>()!;
        services?.Invoke(npc);
        panels.harness.server.Spawn(go);
        panels.harness.WaitForReplica(panels.harness.clients[0], go);
        panels.Step(2);
        services?.Invoke(panels.Replica(npc));
        return npc;
    }

    /// <summary>A shop selling these items.</summary>
    public static Action<Npc> Selling(params string[] items) => npc => npc.saleItems = items.Select(Item).ToArray();

    /// <summary>The server makes the NPC the character's target; the client sees it.</summary>
    public Npc Talk(Player server, Npc npc)
    {
        server.target = npc;
        Npc seen = panels.Replica(npc);
        panels.harness.WaitUntil(() => local.target == seen, "the client to see the NPC as the target");
        return seen;
    }

    /// <summary>Lets the commands sent reach the server and the results come back.</summary>
    public void Settle() => panels.Step(4);

    public void Dispose() => panels.Dispose();
}
