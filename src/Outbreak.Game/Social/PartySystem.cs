using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Players;

namespace Outbreak.Game.Social;

/// <summary>
/// The parties of a server world: the authoritative value of each by id, and the id the next formed
/// party gets (ids start at 1 and are never reused during a run). Every change is pushed as a copy into
/// the replicated party field of each online member. Requests that do not hold are ignored without a
/// word. Parties live in memory only. World thread only.
/// </summary>
public sealed class PartySystem : IPartySystem
{
    readonly World world;
    readonly Dictionary<int, Party> parties = new();

    PartySystem(World world) => this.world = world;

    /// <summary>The world's parties, made with the first use.</summary>
    public static PartySystem Of(World world) =>
        world.GetService<IPartySystem>() as PartySystem ?? (PartySystem)world.AddService<IPartySystem>(new PartySystem(world));

    public int nextPartyId { get; private set; } = 1;

    public int count => parties.Count;

    public bool PartyExists(int partyId) => parties.ContainsKey(partyId);

    public bool TryGetParty(int partyId, out Party party) => parties.TryGetValue(partyId, out party);

    Dictionary<string, Player> onlinePlayers => PlayerRegistry.Of(world).online;

    /// <summary>Sets the online player's copy of its party; nothing for a name not online.</summary>
    void BroadcastTo(string member, Party party)
    {
        if (onlinePlayers.TryGetValue(member, out Player? player)) player.party = party;
    }

    /// <summary>Gives every member the value, then keeps it as the party's authoritative value.</summary>
    void BroadcastChanges(Party party)
    {
        foreach (string member in party.members!) BroadcastTo(member, party);
        parties[party.partyId] = party;
    }

    /// <summary>A new party of two with <paramref name="creator"/> as its master.</summary>
    public void FormParty(string creator, string firstMember)
    {
        int partyId = nextPartyId++;
        BroadcastChanges(new Party { partyId = partyId, members = [creator, firstMember] });
        Log.Info(creator + " formed a new party with " + firstMember);
    }

    /// <summary>Appends the member to an existing party that is not full.</summary>
    public void AddToParty(int partyId, string member)
    {
        if (!parties.TryGetValue(partyId, out Party party) || party.IsFull()) return;
        string[] members = new string[party.members!.Length + 1];
        party.members.CopyTo(members, 0);
        members[^1] = member;
        party.members = members;
        BroadcastChanges(party);
        Log.Info(member + " was added to party " + partyId);
    }

    /// <summary>The master removes another member.</summary>
    public void KickFromParty(int partyId, string requester, string member)
    {
        if (!parties.TryGetValue(partyId, out Party party)) return;
        if (party.master != requester || !party.Contains(member) || requester == member) return;
        LeaveParty(partyId, member);
    }

    /// <summary>A member other than the master leaves; a party left with its master alone ends.</summary>
    public void LeaveParty(int partyId, string member)
    {
        if (!parties.TryGetValue(partyId, out Party party)) return;
        if (party.master == member || !party.Contains(member)) return;
        string[] remaining = Array.FindAll(party.members!, name => name != member);
        if (remaining.Length >= 2)
        {
            party.members = remaining;
            BroadcastChanges(party);
            BroadcastTo(member, Party.Empty);
        }
        else
        {
            BroadcastTo(party.master, Party.Empty);
            BroadcastTo(member, Party.Empty);
            parties.Remove(partyId);
        }
        Log.Info(member + " left the party");
    }

    /// <summary>The master ends the party: every member is told it is in none.</summary>
    public void DismissParty(int partyId, string requester)
    {
        if (!parties.TryGetValue(partyId, out Party party) || party.master != requester) return;
        foreach (string member in party.members!) BroadcastTo(member, Party.Empty);
        parties.Remove(partyId);
        Log.Info(requester + " dismissed the party");
    }

    public void SetPartyExperienceShare(int partyId, string requester, bool value)
    {
        if (!parties.TryGetValue(partyId, out Party party) || party.master != requester) return;
        party.shareExperience = value;
        BroadcastChanges(party);
    }

    public void SetPartyGoldShare(int partyId, string requester, bool value)
    {
        if (!parties.TryGetValue(partyId, out Party party) || party.master != requester) return;
        party.shareGold = value;
        BroadcastChanges(party);
    }

    void IPartySystem.DismissParty(Player master) => DismissParty(master.party.partyId, master.name);

    void IPartySystem.LeaveParty(Player member) => LeaveParty(member.party.partyId, member.name);
}
