using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// How a bot plays in parties, through the party commands only: it accepts every invitation; without
/// a party, or as a master with room, it invites the first player it sees who is in none, once the
/// invitation wait is over; a master shares experience and gold; a member leaves again after
/// <see cref="staySeconds"/> so that parties keep forming, growing and shrinking during a load run.
/// </summary>
public sealed class BotPartyBehaviour
{
    /// <summary>Seconds between two party decisions.</summary>
    const double DecisionInterval = 1;

    /// <summary>Seconds a bot stays in a party it joined before it leaves.</summary>
    public double staySeconds { get; set; } = 60;

    double nextDecision;
    int joinedParty;
    double joinedAt;

    /// <summary>Invitations the bot sent.</summary>
    public int invitationsSent { get; private set; }

    /// <summary>Invitations the bot accepted.</summary>
    public int invitationsAccepted { get; private set; }

    /// <summary>Times the bot left a party.</summary>
    public int partiesLeft { get; private set; }

    /// <summary>One decision at most every <see cref="DecisionInterval"/> seconds of its world's time.</summary>
    public void Act(Player me, double now)
    {
        if (now < nextDecision) return;
        nextDecision = now + DecisionInterval;

        if (me.partyInviteFrom.Length > 0 && !me.InParty())
        {
            me.RequestPartyInviteAccept();
            invitationsAccepted++;
            return;
        }
        if (me.InParty() && me.party.partyId != joinedParty)
        {
            joinedParty = me.party.partyId;
            joinedAt = now;
        }
        bool master = me.InParty() && me.party.master == me.name;
        if (master && (!me.party.shareExperience || !me.party.shareGold))
        {
            if (!me.party.shareExperience) me.RequestPartySetExperienceShare(true);
            if (!me.party.shareGold) me.RequestPartySetGoldShare(true);
            return;
        }
        if (me.InParty() && !master && now - joinedAt >= staySeconds)
        {
            me.RequestPartyLeave();
            partiesLeft++;
            joinedParty = 0;
            return;
        }
        if ((me.InParty() && (!master || me.party.IsFull())) || me.networkTime < me.nextRiskyActionTime) return;
        foreach (Player other in me.onlinePlayers.Values)
        {
            if (other == me || other.InParty() || other.partyInviteFrom.Length > 0) continue;
            me.RequestPartyInvite(other.name);
            invitationsSent++;
            return;
        }
    }
}
