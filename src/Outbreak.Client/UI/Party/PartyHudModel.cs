using System.Numerics;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>
/// The party strip: while the local player is in a party, one slot per other member in member order
/// with its name and master mark; a member this client sees also shows its class icon and bars, can be
/// clicked to target it and fades with its distance as a share of its visibility range. A member not
/// seen counts as infinitely far, against the local player's range.
/// </summary>
public sealed class PartyHudModel
{
    public PartyMemberEntries entries { get; } = new();

    public bool visible { get; private set; }

    /// <summary>One frame. True if shown.</summary>
    public bool Update(Player? player)
    {
        entries.Clear();
        visible = player != null && player.InParty();
        if (!visible) return false;
        string[] members = player!.party.members ?? [];
        string master = player.party.master;
        int slot = 0;
        for (int i = 0; i < members.Length; i++)
        {
            string member = members[i] ?? "";
            if (member == player.name) continue;
            Player? known = player.onlinePlayers.TryGetValue(member, out Player? seen) ? seen : null;
            PartyMemberEntry entry = entries.At(slot++);
            entry.Update(member, member == master, known);
            float distance = known != null ? Vector2.Distance(player.position, known.position) : float.PositiveInfinity;
            float range = known != null ? known.VisRange() : player.VisRange();
            entry.alpha = PartyDistanceFade.Of(distance, range);
        }
        return true;
    }

    /// <summary>A click on a slot: targets that member when this client sees it; true if it sent.</summary>
    public bool ClickMember(Player player, int index)
    {
        if (index < 0 || index >= entries.Count || entries[index].player is not { } member) return false;
        player.RequestSetTarget(member.gameObject);
        return true;
    }
}
