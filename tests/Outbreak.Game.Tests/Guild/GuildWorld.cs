using GuildValue = Outbreak.Game.Social.Guild;
using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Npcs;

namespace Outbreak.Game.Tests.Guilds;

/// <summary>
/// Three owners' characters without a database: Ann at the origin beside a guild manager, Bob and Cid
/// within Ann's reach on her other side. <see cref="Found"/> has Ann found a guild through her command.
/// </summary>
public sealed class GuildWorld : IDisposable
{
    public static readonly Vector2 BesideAnn = new(-1.5f, 0);

    public GuildWorld()
    {
        npcs = new NpcWorld(clients: 3);
        manager = npcs.Npc();
        ann = npcs.Character("Ann", Vector2.Zero, p => p.gold = 1000, clientIndex: 0);
        bob = npcs.Character("Bob", BesideAnn, p => p.gold = 1000, clientIndex: 1);
        cid = npcs.Character("Cid", new Vector2(0, 1.5f), p => p.gold = 1000, clientIndex: 2);
    }

    public NpcWorld npcs { get; }

    public Npc manager { get; }

    public Player ann { get; }

    public Player bob { get; }

    public Player cid { get; }

    public GuildSystem guilds => GuildSystem.Of(npcs.world.serverWorld);

    public double now => npcs.world.now;

    /// <summary>The owner's copy of a player (its client index from the player's name).</summary>
    public Player Owned(Player player) => npcs.Replica(player, player == ann ? 0 : player == bob ? 1 : 2);

    /// <summary>Commands reach the server and what changed comes back.</summary>
    public void Deliver() => npcs.Step(4);

    /// <summary>Ann founds "Wolves" at the manager; Bob and Cid, when asked, join it as members.</summary>
    public void Found(bool withBob = false, bool withCid = false)
    {
        ann.target = manager;
        Owned(ann).RequestCreateGuild("Wolves");
        Deliver();
        Assert.Equal("Wolves", ann.guild.name);
        if (withBob) Join(bob);
        if (withCid) Join(cid);
    }

    /// <summary>Ann invites the player, who accepts; the cool-down is passed over.</summary>
    public void Join(Player player)
    {
        ann.nextRiskyActionTime = 0;
        ann.target = player;
        Owned(ann).RequestGuildInviteTarget();
        Deliver();
        Owned(player).RequestGuildInviteAccept();
        Deliver();
        Assert.Equal("Wolves", player.guild.name);
    }

    /// <summary>Every member's name and rank, in order, as "Ann:Master Bob:Member".</summary>
    public static string Ranks(GuildValue guild) =>
        string.Join(" ", (guild.members ?? []).Select(m => m.name + ":" + m.rank));

    public Player ByName(string name) => name switch { "Ann" => ann, "Bob" => bob, _ => cid };

    public void Dispose() => npcs.Dispose();
}
