using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// Party membership: the commands a client sends about its party and the checks the server makes
/// before it asks the world's <see cref="PartySystem"/>. A refused request changes nothing and is not
/// answered; only an invitation attempt always moves <see cref="nextRiskyActionTime"/> forward.
/// Invitations beyond the player's allowance (a burst, then one a second) are dropped before anything is checked.
/// </summary>
public sealed partial class Player
{
    /// <summary>Party invitations a connection may send at once before the limit drops them.</summary>
    public const int PartyInviteBurst = 5;

    /// <summary>Seconds per further party invitation once the burst is spent.</summary>
    public const double PartyInviteSecondsPerRequest = 1;

    RequestRateLimit? partyInviteRate;

    public bool InParty() => party.partyId > 0;

    /// <summary>Server: leaves the party (the master cannot; it dismisses).</summary>
    public void PartyLeave() => PartySystem.Of(world).LeaveParty(party.partyId, name);

    /// <summary>Server: ends the party when this player is its master.</summary>
    public void PartyDismiss() => PartySystem.Of(world).DismissParty(party.partyId, name);

    /// <summary>Client: whether the invitation button may be pressed for <paramref name="other"/>: this
    /// player's party has room, the other is in none, the invitation wait has passed and the two are
    /// within <paramref name="distance"/> ≤ <see cref="interactionRange"/>.</summary>
    public bool CanInviteToParty(Player other, float distance) =>
        (!InParty() || !party.IsFull()) && !other.InParty() && networkTime >= nextRiskyActionTime && distance <= interactionRange;

    public void RequestPartyInvite(string otherName) => Command(CmdPartyInvite, otherName);

    public void RequestPartyInviteAccept() => Command(CmdPartyInviteAccept);

    public void RequestPartyInviteDecline() => Command(CmdPartyInviteDecline);

    public void RequestPartyKick(string member) => Command(CmdPartyKick, member);

    public void RequestPartyLeave() => Command(CmdPartyLeave);

    public void RequestPartyDismiss() => Command(CmdPartyDismiss);

    public void RequestPartySetExperienceShare(bool value) => Command(CmdPartySetExperienceShare, value);

    public void RequestPartySetGoldShare(bool value) => Command(CmdPartySetGoldShare, value);

    /// <summary>Invites an online player in no party into this player's party (any member may invite;
    /// without a party the two form one on acceptance). The attempt starts the invitation wait
    /// whether or not it was sent.</summary>
    [Command]
    void CmdPartyInvite(string otherName)
    {
        double now = networkTime;
        partyInviteRate ??= new RequestRateLimit(PartyInviteBurst, PartyInviteSecondsPerRequest);
        if (!partyInviteRate.TryTake(now)) return;
        if (otherName != name && onlinePlayers.TryGetValue(otherName ?? "", out Player? other) &&
            now >= nextRiskyActionTime && (!InParty() || !party.IsFull()) && !other.InParty())
        {
            other.partyInviteFrom = name;
            Log.Info(name + " invited " + other.name + " to party");
        }
        // Never shortens a longer wait that another action started.
        nextRiskyActionTime = Math.Max(nextRiskyActionTime, now + partyInviteWaitSeconds);
    }

    /// <summary>Joins the inviter's party, or forms one with the inviter as master; the invitation is
    /// gone afterwards in every case.</summary>
    [Command]
    void CmdPartyInviteAccept()
    {
        if (!InParty() && partyInviteFrom.Length > 0 && onlinePlayers.TryGetValue(partyInviteFrom, out Player? inviter))
        {
            PartySystem parties = PartySystem.Of(world);
            if (!inviter.InParty()) parties.FormParty(inviter.name, name);
            else parties.AddToParty(inviter.party.partyId, name);
        }
        partyInviteFrom = "";
    }

    [Command]
    void CmdPartyInviteDecline() => partyInviteFrom = "";

    [Command]
    void CmdPartyKick(string member) => PartySystem.Of(world).KickFromParty(party.partyId, name, member ?? "");

    [Command]
    void CmdPartyLeave() => PartyLeave();

    [Command]
    void CmdPartyDismiss() => PartyDismiss();

    [Command]
    void CmdPartySetExperienceShare(bool value) => PartySystem.Of(world).SetPartyExperienceShare(party.partyId, name, value);

    [Command]
    void CmdPartySetGoldShare(bool value) => PartySystem.Of(world).SetPartyGoldShare(party.partyId, name, value);
}
