/*
 * Sends guild requests from the owning client's copy of a player and checks what the server and
 * the clients hold afterwards. A test usually puts the server's players (w.ann, w.bob, w.cid) into
 * a situation, has Deliver carry that across, makes a Request call on w.Owned(...) and runs
 * Deliver again before asserting, because a request has no visible result until it is delivered.
 * Setup that is not itself under test goes straight to w.guilds and skips the command path. Each
 * case builds its own GuildWorld, so no guild, gold or waiting time passes from one case to the
 * next.
 */
using System.Numerics;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using GuildValue = Outbreak.Game.Social.Guild;

namespace Outbreak.Game.Tests.Guilds;

/// <summary>The guild commands through the owners' clients, each check of each command as a case.</summary>
public class GuildCommandTests
{
    /// <summary>
    /// Situations without a branch in the switch leave Ann fit to found, so in those rows the name
    /// alone decides. The two length rows sit on either side of the limit: "abcdefghij_12345" is 10
    /// + 1 + 5 = 16 characters and passes, one more digit makes 17 and fails.
    /// </summary>
    [Theory]
    [InlineData("at the manager", "Wolves", true, false)]
    [InlineData("sixteen characters", "abcdefghij_12345", true, false)]
    [InlineData("seventeen characters", "abcdefghij_123456", false, true)]
    [InlineData("empty name", "", false, true)]
    [InlineData("a space", "Grey Wolves", false, true)]
    [InlineData("a line break", "Wolves\nAnn: hi", false, true)]
    [InlineData("99 gold", "Wolves", false, false)]
    [InlineData("dead", "Wolves", false, false)]
    [InlineData("no target", "Wolves", false, false)]
    [InlineData("out of reach", "Wolves", false, false)]
    [InlineData("target not a manager", "Wolves", false, false)]
    [InlineData("in a guild", "Wolves", false, false)]
    public void Founding_needs_gold_life_no_guild_a_manager_near_and_a_valid_name(string situation, string name, bool founded, bool toldInvalid)
    {
        using GuildWorld w = new();
        Player ann = w.ann;
        ann.target = w.manager;
        switch (situation)
        {
            case "99 gold": ann.gold = 99; break;
            case "dead": ann.health = 0; break;
            case "no target": ann.target = null; break;
            case "out of reach": ann.position = new Vector2(-4, 0); break;
            case "target not a manager": w.manager.offersGuildManagement = false; break;
            case "in a guild": ann.guild = new GuildValue("Other", "Ann", 1); break;
        }
        // Runs before the handler is attached, so told holds only messages that come after the
        // request.
        w.Deliver();
        // Read after the switch, so the "99 gold" case is compared with 99 and not with the
        // starting gold.
        long goldBefore = ann.gold;
        List<string> told = new();
        w.Owned(ann).infoMessageReceived += told.Add;

        w.Owned(ann).RequestCreateGuild(name);
        w.Deliver();

        // Both halves are needed: the player must carry the new guild and the guild system must
        // know it by name. In the "in a guild" case Ann still carries "Other", so the first half
        // is false.
        Assert.Equal(founded, ann.guild.name == name && w.guilds.TryGet(name, out _));
        Assert.Equal(founded ? goldBefore - GuildSystem.CreationPrice : goldBefore, ann.gold);
        // Only a bad name is answered with a message. Refusals for gold, death, target, reach or
        // an existing guild stay silent, and the empty list checks that as well.
        Assert.Equal(toldInvalid ? ["Guild name invalid!"] : [], told);
        if (founded) Assert.Equal("Ann:Master", GuildWorld.Ranks(w.Owned(ann).guild));
    }

    [Fact]
    public void A_name_in_use_in_this_run_is_refused_and_free_again_once_its_guild_ended()
    {
        using GuildWorld w = new();
        w.Found();
        // Bob needs his own place beside the manager and his own target, so that the name is the
        // one thing left to refuse him.
        w.bob.position = w.manager.position + new Vector2(0, 1.5f);
        w.bob.target = w.manager;
        w.Deliver();
        List<string> told = new();
        w.Owned(w.bob).infoMessageReceived += told.Add;
        w.Owned(w.bob).RequestCreateGuild("Wolves");
        w.Deliver();
        // A taken name gets the same message as a malformed one, so a client cannot tell the two
        // apart by the text.
        Assert.Equal(["Guild name invalid!"], told);
        Assert.False(w.bob.InGuild());

        // Ann may end the guild because she is its sole member. Ending it must also release the
        // name in the guild system, or Bob's second request below would fail like his first.
        w.Owned(w.ann).RequestTerminateGuild();
        w.Deliver();
        Assert.Equal(GuildValue.Empty, w.Owned(w.ann).guild);
        Assert.False(w.guilds.TryGet("Wolves", out _));

        w.Owned(w.bob).RequestCreateGuild("Wolves");
        w.Deliver();
        Assert.Equal("Bob:Master", GuildWorld.Ranks(w.bob.guild));
    }

    [Theory]
    [InlineData("invited", true)]
    [InlineData("target not a player", false)]
    [InlineData("inviter in no guild", false)]
    [InlineData("target in a guild", false)]
    [InlineData("inviter a member", false)]
    [InlineData("cool-down", false)]
    [InlineData("out of reach", false)]
    [InlineData("guild full", false)]
    public void An_invitation_needs_a_guild_a_free_target_in_reach_the_rank_and_the_cool_down(string situation, bool invited)
    {
        using GuildWorld w = new();
        // Cid joins so that the "inviter a member" case has someone of plain rank; Bob stays
        // guildless as the one to invite.
        w.Found(withCid: true);
        Player inviter = w.ann;
        // Clears any wait left on Ann, so that the cool-down blocks her only in the case that sets
        // it again.
        inviter.nextRiskyActionTime = 0;
        inviter.target = w.bob;
        switch (situation)
        {
            case "target not a player": inviter.target = w.manager; break;
            case "inviter in no guild": inviter.guild = GuildValue.Empty; break;
            case "target in a guild": w.bob.guild = new GuildValue("Other", "Bob", 1); break;
            case "inviter a member": inviter = w.cid; inviter.target = w.bob; break;
            case "cool-down": inviter.nextRiskyActionTime = w.now + 60; break;
            case "out of reach": w.bob.position = new Vector2(-6, 0); break;
            case "guild full": Fill(w); break;
        }
        w.Deliver();

        w.Owned(inviter).RequestGuildInviteTarget();
        w.Deliver();

        // The invitation is the inviter's name held on the invited player; an empty name means
        // that none is pending.
        Assert.Equal(invited ? inviter.name : "", w.Owned(w.bob).guildInviteFrom);
        // Checked for refused attempts too, so an invitation that fails on rank or reach still
        // costs the waiting time. In the "cool-down" case the 60 seconds set above already satisfy
        // it.
        Assert.True(inviter.nextRiskyActionTime > w.now, "every attempt starts the cool-down");
    }

    /// <summary>
    /// Tops the guild up to Capacity. Ann and Cid are already in, so i starts at 2 and the names
    /// run from "Filler2" to "Filler" + (Capacity - 1). Ann is the requester because adding a
    /// member is judged by the rights of whoever invites.
    /// </summary>
    static void Fill(GuildWorld w)
    {
        w.guilds.TryGet("Wolves", out GuildValue wolves);
        for (int i = wolves.members!.Length; i < GuildValue.Capacity; i++)
            w.guilds.AddToGuild("Wolves", "Ann", "Filler" + i, 1);
    }

    [Theory]
    [InlineData("accepted", true)]
    [InlineData("declined", false)]
    [InlineData("inviter left the guild", false)]
    [InlineData("inviter demoted", false)]
    [InlineData("joined another guild", false)]
    public void Accepting_joins_the_inviters_guild_if_the_inviter_still_may_invite(string situation, bool joined)
    {
        using GuildWorld w = new();
        w.Found(withCid: true);
        // Raises Cid to vice so that he may invite. Having the inviter differ from the master lets
        // the cases below take his right away while the guild lives on.
        w.guilds.PromoteMember("Wolves", "Ann", "Cid");
        w.cid.target = w.bob;
        w.Owned(w.cid).RequestGuildInviteTarget();
        w.Deliver();
        // Makes sure the invitation arrived; without this, the empty name expected at the end
        // would prove nothing.
        Assert.Equal("Cid", w.Owned(w.bob).guildInviteFrom);
        // These changes fall between invitation and answer. Accepting must therefore judge the
        // inviter's guild and rank, and Bob's own guild, at the moment of the answer and not as
        // they stood when Cid invited.
        switch (situation)
        {
            case "inviter left the guild": w.guilds.LeaveGuild("Wolves", "Cid"); break;
            case "inviter demoted": w.guilds.DemoteMember("Wolves", "Ann", "Cid"); break;
            case "joined another guild": w.bob.guild = new GuildValue("Other", "Bob", 1); break;
        }

        if (situation == "declined") w.Owned(w.bob).RequestGuildInviteDecline();
        else w.Owned(w.bob).RequestGuildInviteAccept();
        w.Deliver();

        // Any answer uses up the invitation, even an acceptance that is refused, so it cannot be
        // tried again later.
        Assert.Equal("", w.Owned(w.bob).guildInviteFrom);
        Assert.Equal(joined, w.bob.guild.name == "Wolves");
        if (joined)
        {
            Assert.Equal("Ann:Master Cid:Vice Bob:Member", GuildWorld.Ranks(w.Owned(w.bob).guild));
            Assert.Equal(w.Owned(w.ann).guild, w.Owned(w.bob).guild);
        }
    }

    /// <summary>Ann is master, Bob vice, Cid member; each command from one of them on one member.</summary>
    [Theory]
    [InlineData("Ann", "kick", "Bob", "Ann:Master Cid:Member")]
    [InlineData("Ann", "kick", "Cid", "Ann:Master Bob:Vice")]
    [InlineData("Bob", "kick", "Cid", "Ann:Master Bob:Vice")]
    [InlineData("Bob", "kick", "Ann", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Cid", "kick", "Bob", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Ann", "kick", "Ann", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Ann", "promote", "Cid", "Ann:Master Bob:Vice Cid:Vice")]
    [InlineData("Ann", "promote", "Bob", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Bob", "promote", "Cid", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Ann", "demote", "Bob", "Ann:Master Bob:Member Cid:Member")]
    [InlineData("Ann", "demote", "Cid", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Bob", "demote", "Bob", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Ann", "kick", "Nobody", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Ann", "leave", "", "Ann:Master Bob:Vice Cid:Member")]
    [InlineData("Bob", "leave", "", "Ann:Master Cid:Member")]
    [InlineData("Cid", "leave", "", "Ann:Master Bob:Vice")]
    [InlineData("Ann", "terminate", "", "Ann:Master Bob:Vice Cid:Member")]
    public void Kicks_ranks_leaving_and_ending_follow_the_rank_rules(string requester, string command, string member, string after)
    {
        using GuildWorld w = new();
        w.Found(withBob: true, withCid: true);
        // Promotes Bob directly, so that each case starts from "Ann:Master Bob:Vice Cid:Member"
        // and only the command under test travels through a client.
        w.guilds.PromoteMember("Wolves", "Ann", "Bob");
        w.Deliver();
        Player owned = w.Owned(w.ByName(requester));

        switch (command)
        {
            case "kick": owned.RequestGuildKick(member); break;
            case "promote": owned.RequestGuildPromote(member); break;
            case "demote": owned.RequestGuildDemote(member); break;
            case "leave": owned.RequestLeaveGuild(); break;
            case "terminate": owned.RequestTerminateGuild(); break;
        }
        w.Deliver();

        // The guild outlives each case: with others in it, Ann can neither leave nor end it, and
        // those two rows expect an unchanged member list.
        Assert.True(w.guilds.TryGet("Wolves", out GuildValue wolves));
        Assert.Equal(after, GuildWorld.Ranks(wolves));
        foreach (Player player in new[] { w.ann, w.bob, w.cid })
        {
            // Members must see the same guild as the server, and those who are out must see none.
            // After Ann kicks Bob, his index is negative, so his client has to show Guild.Empty
            // while Ann and Cid see the shortened list.
            bool member_ = wolves.GetMemberIndex(player.name) >= 0;
            Assert.Equal(member_ ? wolves : GuildValue.Empty, w.Owned(player).guild);
        }
    }

    [Theory]
    [InlineData("Ann", "Meet at the harbour", true)]
    [InlineData("Bob", "Meet at the harbour", true)]
    [InlineData("Cid", "Meet at the harbour", false)]
    [InlineData("Ann", "123456789012345678901234567890", true)]
    [InlineData("Ann", "1234567890123456789012345678901", false)]
    [InlineData("Ann", "two\nlines", false)]
    public void The_notice_takes_a_short_clean_text_from_a_vice_or_the_master_then_waits(string requester, string notice, bool changed)
    {
        using GuildWorld w = new();
        w.Found(withBob: true, withCid: true);
        w.guilds.PromoteMember("Wolves", "Ann", "Bob");
        Player player = w.ByName(requester);
        // Clears an earlier wait, so the first notice is judged by rank and text alone.
        player.nextRiskyActionTime = 0;

        w.Owned(player).RequestSetGuildNotice(notice);
        w.Deliver();
        // Read on Cid's client, so an accepted notice must also have been passed on to another
        // member and not just stored.
        Assert.Equal(changed ? notice : "", w.Owned(w.cid).guild.notice);

        // Valid text sent at once, to show the wait. In the row where Ann's 31 characters are
        // refused, this one is refused as well, so a rejected notice also starts the waiting time.
        w.Owned(player).RequestSetGuildNotice("Too soon");
        w.Deliver();
        Assert.Equal(changed ? notice : "", w.Owned(w.cid).guild.notice);
        // The one second of slack allows for time that passes between the request and this check.
        Assert.True(player.nextRiskyActionTime >= w.now + GuildSystem.NoticeWaitSeconds - 1);
    }

    [Fact]
    public void Members_see_each_other_come_and_go_and_a_guild_message_reaches_only_online_members()
    {
        using GuildWorld w = new();
        w.Found(withBob: true);
        List<Player> receivers = new();
        w.guilds.OnlineMembers("Wolves", receivers);
        Assert.Equal(["Ann", "Bob"], receivers.Select(p => p.name));

        // Removing Bob's object takes him offline but not out of the guild: Ann still sees two
        // members, the second with online false, while the list of receivers shrinks to her.
        w.npcs.world.serverWorld.Destroy(w.bob.gameObject);
        w.Deliver();

        GuildValue seen = w.Owned(w.ann).guild;
        Assert.Equal([true, false], seen.members!.Select(m => m.online));
        receivers.Clear();
        w.guilds.OnlineMembers("Wolves", receivers);
        Assert.Equal(["Ann"], receivers.Select(p => p.name));
        receivers.Clear();
        // A guild name nobody uses yields no receivers and no exception.
        w.guilds.OnlineMembers("Nobody", receivers);
        Assert.Empty(receivers);
    }
}
