/*
 * Drives the party commands from invitation to dismissal and checks what the server makes of them.
 * Each test builds its own PartyWorld, sends requests through a player's client copy, runs a few
 * ticks with Step, then reads the server's copies; the client's copy follows later and is awaited
 * with WaitUntil. Tests write the server's nextRiskyActionTime directly to clear or extend the
 * invitation wait, then Step before the next request. In the member lists the master comes first
 * and the rest follow in the order they joined.
 */
using System.Numerics;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Parties;

/// <summary>The party commands with the server's checks, the party's life and the copies of it that
/// every member and its client hold.</summary>
public class PartyCommandTests
{
    /// <summary>
    /// Pairs a situation with whether the invitation gets through. The text is also the key of the
    /// switch in the test, so a case renamed only here runs without its preparation, as "a player
    /// in no party" does.
    /// </summary>
    public static TheoryData<string, bool> InvitationCases => new()
    {
        { "a player in no party", true },
        { "a member who is not the master invites", true },
        { "oneself", false },
        { "an offline name", false },
        { "before the wait is over", false },
        { "from a full party", false },
        { "a player already in a party", false },
    };

    [Theory]
    [MemberData(nameof(InvitationCases))]
    public void An_invitation_is_sent_only_when_every_check_holds_and_always_starts_the_wait(string situation, bool sent)
    {
        using PartyWorld w = new(players: 3);
        Player inviter = w["Ann"], guest = w["Cid"];
        string invited = "Cid";
        switch (situation)
        {
            case "a member who is not the master invites":
                w.Join("Bob", "Ann");   // Bob is master, Ann a member
                break;
            case "oneself": invited = "Ann"; break;
            case "an offline name": invited = "Zed"; break;
            case "before the wait is over": inviter.nextRiskyActionTime = w.world.now + 100; break;
            case "from a full party":
                // FormParty makes two members and the loop adds Off2 up to Capacity - 1: a
                // capacity of 4 would give Ann, Off1, Off2 and Off3. The id is read from Ann at
                // once, so FormParty must have set her copy without a tick.
                w.parties.FormParty("Ann", "Off1");
                for (int i = 2; i < Party.Capacity; i++) w.parties.AddToParty(inviter.party.partyId, "Off" + i);
                Assert.True(inviter.party.IsFull());
                break;
            case "a player already in a party": w.Join("Bob", "Cid"); break;
        }
        // Every other case starts with no wait, so that a refusal comes from the check the case is
        // about and not from the clock.
        inviter.nextRiskyActionTime = situation == "before the wait is over" ? inviter.nextRiskyActionTime : 0;
        w.Step();
        double before = w.world.now;

        w.Client(inviter).RequestPartyInvite(invited);
        w.Step();

        Assert.Equal(sent ? "Ann" : "", guest.partyInviteFrom);
        // The request must not shorten the wait of 100 set above. In the other cases the wait
        // starts on some tick of the Step, refused or not, so its end lies between the two clock
        // readings plus partyInviteWaitSeconds.
        if (situation == "before the wait is over") Assert.True(inviter.nextRiskyActionTime > before + 50);
        else Assert.InRange(inviter.nextRiskyActionTime, before + inviter.partyInviteWaitSeconds, w.world.now + inviter.partyInviteWaitSeconds);
        if (!sent) return;
        w.Client(guest).RequestPartyInviteAccept();
        w.Step();
        Assert.Equal(situation == "a player in no party" ? "Ann,Cid" : "Bob,Ann,Cid", w.MembersOf("Cid"));
        Assert.Equal(w.MembersOf("Ann"), w.MembersOf("Cid"));
    }

    [Fact]
    public void An_immediate_second_invitation_is_refused_by_the_wait_and_a_newer_invitation_replaces_an_older()
    {
        using PartyWorld w = new(players: 3);
        // The name is offline, so nothing is delivered, yet the attempt starts Ann's wait and that
        // makes her next invitation fail.
        w.Client(w["Ann"]).RequestPartyInvite("Zed");
        w.Step();
        w.Client(w["Ann"]).RequestPartyInvite("Cid");
        w.Step();
        Assert.Equal("", w["Cid"].partyInviteFrom);

        w.Client(w["Bob"]).RequestPartyInvite("Cid");
        w.Step();
        w["Ann"].nextRiskyActionTime = 0;
        w.Step();
        w.Client(w["Ann"]).RequestPartyInvite("Cid");
        w.Step();
        Assert.Equal("Ann", w["Cid"].partyInviteFrom);
        w.world.harness.WaitUntil(() => w.Client(w["Cid"]).partyInviteFrom == "Ann", "the invitation reaches the guest's client");

        w.Client(w["Cid"]).RequestPartyInviteDecline();
        w.Step();
        Assert.Equal("", w["Cid"].partyInviteFrom);
        Assert.False(w["Cid"].InParty());
    }

    /// <summary>
    /// The second value is Cid's member list after accepting: empty when no party came about, and
    /// "Bob,Cid" when the party Cid was already in stays as it was.
    /// </summary>
    public static TheoryData<string, string> AcceptCases => new()
    {
        { "an invitation from a player in no party", "Ann,Cid" },
        { "an invitation from a party member", "Bob,Ann,Cid" },
        { "no invitation", "" },
        { "an inviter who went offline", "" },
        { "an inviter whose party filled up", "" },
        { "an accepter already in a party", "Bob,Cid" },
    };

    [Theory]
    [MemberData(nameof(AcceptCases))]
    public void Accepting_forms_or_grows_the_inviters_party_only_when_it_can_and_always_clears_the_invitation(string situation, string cidMembers)
    {
        using PartyWorld w = new(players: 3);
        Player cid = w["Cid"];
        if (situation == "an invitation from a party member") w.Join("Bob", "Ann");
        if (situation == "an accepter already in a party") w.Join("Bob", "Cid");
        if (situation != "no invitation")
        {
            w["Ann"].nextRiskyActionTime = 0;
            w.Step();
            w.Client(w["Ann"]).RequestPartyInvite("Cid");
            w.Step();
            // The server sends no invitation to a player who has a party, so the pending one is
            // written by hand to reach the check made on accepting.
            if (situation == "an accepter already in a party") cid.partyInviteFrom = "Ann";
            Assert.Equal("Ann", cid.partyInviteFrom);
        }
        // The inviter logs out or fills the party only after the invitation has arrived, so the
        // server has to judge the inviter's state when the guest accepts, not when the invitation
        // was sent.
        if (situation == "an inviter who went offline") w.world.harness.server.Destroy(w["Ann"].gameObject);
        if (situation == "an inviter whose party filled up")
        {
            w.parties.FormParty("Ann", "Off1");
            for (int i = 2; i < Party.Capacity; i++) w.parties.AddToParty(w["Ann"].party.partyId, "Off" + i);
        }
        w.Step();

        w.Client(cid).RequestPartyInviteAccept();
        w.Step();

        Assert.Equal("", cid.partyInviteFrom);
        Assert.Equal(cidMembers, w.MembersOf("Cid"));
        if (situation == "an inviter whose party filled up") Assert.True(w["Ann"].party.IsFull());
    }

    /// <summary>
    /// Each row is one command on the party Ann, Bob, Cid with Ann as master. Three full lists mean
    /// that the command was refused or changed only the flags, E for shared experience and G for
    /// shared gold. When Bob leaves, Ann and Cid see "Ann,Cid" and Bob sees nothing.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> MembershipCases => new()
    {
        // who, command, argument, then the members Ann, Bob and Cid see afterwards, then the shared flags
        { "Bob", "leave", "", "Ann,Cid", "", "Ann,Cid", "--" },
        { "Ann", "leave", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Ann", "kick", "Bob", "Ann,Cid", "", "Ann,Cid", "--" },
        { "Bob", "kick", "Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Ann", "kick", "Ann", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Ann", "kick", "Zed", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Ann", "dismiss", "", "", "", "", "--" },
        { "Bob", "dismiss", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Ann", "experience", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "E-" },
        { "Ann", "gold", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "-G" },
        { "Bob", "experience", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
        { "Cid", "gold", "", "Ann,Bob,Cid", "Ann,Bob,Cid", "Ann,Bob,Cid", "--" },
    };

    [Theory]
    [MemberData(nameof(MembershipCases))]
    public void Only_the_master_kicks_dismisses_and_sets_the_sharing_and_only_other_members_leave(
        string who, string command, string argument, string ann, string bob, string cid, string flags)
    {
        using PartyWorld w = new(players: 3);
        w.Join("Ann", "Bob");
        w.Join("Ann", "Cid");
        Player sender = w.Client(w[who]);

        switch (command)
        {
            case "leave": sender.RequestPartyLeave(); break;
            case "kick": sender.RequestPartyKick(argument); break;
            case "dismiss": sender.RequestPartyDismiss(); break;
            case "experience": sender.RequestPartySetExperienceShare(true); break;
            case "gold": sender.RequestPartySetGoldShare(true); break;
        }
        w.Step();

        Assert.Equal([ann, bob, cid], new[] { w.MembersOf("Ann"), w.MembersOf("Bob"), w.MembersOf("Cid") });
        foreach (Player player in w.players)
        {
            if (!player.InParty()) continue;
            Assert.Equal(flags, (player.party.shareExperience ? "E" : "-") + (player.party.shareGold ? "G" : "-"));
            // The registry's party is the reference: the copy on each member's server player and
            // the one on that member's client must both equal it.
            Assert.True(w.parties.TryGetParty(player.party.partyId, out Party kept));
            Assert.Equal(kept, player.party);
            w.world.harness.WaitUntil(() => w.Client(player).party == kept, player.name + "'s client has the party");
        }
        if (ann == "") Assert.Equal(0, w.parties.count);
    }

    /// <summary>
    /// A party needs two members, so when Bob goes the registry drops it and Ann's copy is emptied
    /// as well, whichever way he goes.
    /// </summary>
    [Theory]
    [InlineData("leave")]
    [InlineData("kick")]
    [InlineData("logout")]
    public void A_party_of_two_that_loses_its_member_ends_for_both(string how)
    {
        using PartyWorld w = new(players: 2);
        w.Join("Ann", "Bob");
        Assert.Equal("Ann,Bob", w.MembersOf("Bob"));

        if (how == "leave") w.Client(w["Bob"]).RequestPartyLeave();
        if (how == "kick") w.Client(w["Ann"]).RequestPartyKick("Bob");
        if (how == "logout") w.world.harness.server.Destroy(w["Bob"].gameObject);
        w.Step();

        Assert.Equal(Party.Empty, w["Ann"].party);
        if (how != "logout") Assert.Equal(Party.Empty, w["Bob"].party);
        Assert.Equal(0, w.parties.count);
    }

    [Fact]
    public void The_master_logging_out_dismisses_the_party_and_a_member_logging_out_leaves_it()
    {
        using PartyWorld w = new(players: 4);
        w.Join("Ann", "Bob");
        w.Join("Ann", "Cid");
        w.Join("Ann", "Dan");

        // Three members remain, so the party goes on; Ann's logout below ends it although Bob and
        // Dan would still be enough for one.
        w.world.harness.server.Destroy(w["Cid"].gameObject);
        w.Step();
        Assert.Equal("Ann,Bob,Dan", w.MembersOf("Dan"));

        w.world.harness.server.Destroy(w["Ann"].gameObject);
        w.Step();
        Assert.False(w["Bob"].InParty());
        Assert.False(w["Dan"].InParty());
        Assert.Equal(0, w.parties.count);
        w.world.harness.WaitUntil(() => !w.Client(w["Bob"]).InParty(), "Bob's client learns the party ended");
    }

    [Fact]
    public void Party_ids_grow_with_every_formation_and_are_not_reused()
    {
        using PartyWorld w = new(players: 2);
        List<int> ids = new();
        for (int i = 0; i < 3; i++)
        {
            w.Join("Ann", "Bob");
            ids.Add(w["Bob"].party.partyId);
            w.Client(w["Ann"]).RequestPartyDismiss();
            w.Step();
        }
        Assert.Equal([1, 2, 3], ids);
        Assert.Equal(4, w.parties.nextPartyId);
    }

    [Fact]
    public void Invitations_beyond_the_connections_allowance_are_dropped_without_moving_the_wait()
    {
        using PartyWorld w = new(players: 2);
        Player ann = w["Ann"];
        // Every request uses up allowance, also those the wait refuses: the first one starts Ann's
        // wait, the rest fall within it, and all of them count.
        for (int i = 0; i < Player.PartyInviteBurst; i++) w.Client(ann).RequestPartyInvite("Zed");
        w.Step();
        ann.nextRiskyActionTime = 0;
        w.Step();

        w.Client(ann).RequestPartyInvite("Bob");
        w.Step();

        Assert.Equal("", w["Bob"].partyInviteFrom);
        // A dropped request is not treated as an attempt, so the allowance must be checked before
        // the wait is started. Were it the other way round, this would no longer be 0.
        Assert.Equal(0, ann.nextRiskyActionTime);
    }

    [Fact]
    public void Members_near_and_far_share_experience_and_gold_of_the_party_that_shares_them()
    {
        using PartyWorld w = new(3, Vector2.Zero, new Vector2(0, 2), new Vector2(90, 90));
        // Ann and Bob stand two units apart and Cid about 127 away, so Cid is a party member but
        // not a near one.
        w.Join("Ann", "Bob");
        w.Join("Ann", "Cid");
        w.Client(w["Ann"]).RequestPartySetExperienceShare(true);
        w.Client(w["Ann"]).RequestPartySetGoldShare(true);
        w.Step();
        Game.Entities.Monster zombie = w.world.Monster(new Vector2(1.5f, 0), m =>
        {
            m.rewardExperience = 80;
            m.rewardSkillExperience = 20;
            m.deathTimeEnd = m.respawnTimeEnd = 1e9;
        });
        Assert.Equal(["Ann", "Bob"], w["Ann"].GetPartyMembersInProximity().Select(p => p.name).Order());

        w["Ann"].DealDamageAt(zombie, 100);
        w.Step();
        // The gold is set once the zombie is dead, so the amount taken is 9 whatever the death
        // itself gave it. The loot request names no monster; the server goes by Ann's target.
        zombie.gold = 9;
        w["Ann"].target = zombie;
        w.Client(w["Ann"]).RequestTakeLootGold();
        w.Step();

        Assert.Equal(new long[] { 44, 44, 0 }, w.players.Select(p => p.experience));   // 40 each + 10 % for the other near member
        Assert.Equal(new long[] { 5, 5, 0 }, w.players.Select(p => p.gold));           // 9 / 2 rounded up
    }
}
