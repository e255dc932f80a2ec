using System.Numerics;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Parties;

/// <summary>
/// Players "Ann", "Bob", "Cid" (and more on request), one client each, standing two units apart on
/// open ground unless placed elsewhere, with the server's party registry. Parties are made through
/// the clients' commands; the invitation wait is waved through between the helper's own invitations.
/// </summary>
public sealed class PartyWorld : IDisposable
{
    public static readonly string[] Names = ["Ann", "Bob", "Cid", "Dan", "Eve"];

    public PartyWorld(int players = 3, params Vector2[] positions)
    {
        world = new PlayerWorld(clients: players);
        for (int i = 0; i < players; i++)
            this.players.Add(world.Character(Names[i], i < positions.Length ? positions[i] : new Vector2(0, 2 * i), clientIndex: i));
        world.Step(5);
    }

    public PlayerWorld world { get; }

    public readonly List<Player> players = new();

    public PartySystem parties => PartySystem.Of(world.serverWorld);

    public Player this[string name] => players.Find(p => p.name == name) ?? throw new ArgumentException(name);

    /// <summary>The player's own client's copy of it.</summary>
    public Player Client(Player player) => world.Replica(player, players.IndexOf(player));

    public void Step(int ticks = 3) => world.Step(ticks);

    /// <summary>The inviter invites and the guest accepts, both through their clients.</summary>
    public void Join(string inviter, string guest)
    {
        this[inviter].nextRiskyActionTime = 0;
        Step();
        Client(this[inviter]).RequestPartyInvite(guest);
        Step();
        Client(this[guest]).RequestPartyInviteAccept();
        Step();
    }

    /// <summary>The members each player's server copy lists, "" for a player in no party.</summary>
    public string MembersOf(string name) => string.Join(",", this[name].party.members ?? []);

    public void Dispose() => world.Dispose();
}
