/*
 * Drives the guild panels' models against a server and checks both sides. A click on a model
 * returns whether it was accepted, Settle lets the request and its result travel, and a further
 * Update rebuilds what the panel shows; without these two steps a test would read the old guild.
 * Founded prepares the guild that several tests start from, going through the NPC dialogue as a
 * player would.
 */
using Outbreak.Client.UI.Guild;
using Outbreak.Client.UI.Items;
using Outbreak.Client.UI.Npcs;
using Outbreak.Client.Tests.UI.Npcs;
using Outbreak.Engine.Input;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Client.Tests.UI.Guild;

/// <summary>The guild panels of a Brawler beside a guild manager, the server's guild changed through
/// the panels' clicks and seen again on the client.</summary>
public class GuildPanelTests
{
    /// <summary>
    /// Shared by the tests and never given a pressed key; Pressing makes a separate input for each
    /// key press, so nothing leaks into this one.
    /// </summary>
    static readonly InputState NoKeys = new();

    static InputState Pressing(KeyCode key)
    {
        InputState input = new();
        input.SetKey(key, true);
        return input;
    }

    /// <summary>The Brawler founds "Wolves" through the NPC panels; Bob (vice) and Cid (member) are
    /// offline members added on the server.</summary>
    static (NpcPanelWorld w, Player server, GuildSystem guilds) Founded()
    {
        NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.gold = 500);
        w.Talk(server, w.Npc("NpcMerchant", services: n => n.offersGuildManagement = true));
        NpcGuildManagementModel management = new();
        NpcDialogueModel dialogue = new(new NpcTradingModel(), new NpcQuestsModel(), new NpcReviveModel(), new PanelToggle(KeyCode.I), management);
        Assert.True(dialogue.Show(w.local) && dialogue.Update(w.local));
        Assert.True(dialogue.guildButtonVisible);
        // The dialogue holds the management model it was built with, so this click hides the
        // dialogue and opens that model. The update further down therefore succeeds without a call
        // to Show.
        Assert.True(dialogue.ClickGuild(w.local));
        Assert.False(dialogue.visible);

        Assert.True(management.Update(w.local, "Wolves"));
        Assert.Equal((true, true, false), (management.nameInputEnabled, management.createEnabled, management.terminateEnabled));
        Assert.True(management.Create(w.local, "Wolves"));
        // The guild must exist on the server before members can be added, because AddToGuild
        // refuses an unknown guild.
        w.Settle();
        GuildSystem guilds = GuildSystem.Of(server.world);
        guilds.AddToGuild("Wolves", server.name, "Bob", 7);
        guilds.AddToGuild("Wolves", server.name, "Cid", 3);
        // New members start with the lowest rank, so Bob needs this promotion to become vice; Cid
        // stays a member.
        guilds.PromoteMember("Wolves", server.name, "Bob");
        guilds.SetGuildOnline("Wolves", "Bob", false);
        guilds.SetGuildOnline("Wolves", "Cid", false);
        w.Settle();
        return (w, server, guilds);
    }

    /// <summary>
    /// The input and the create button follow separate rules. The input depends on the gold and on
    /// being in no guild, while the button depends on the name and on being in no guild, so 99 gold
    /// turns off the input alone. A name with a space in it, or an empty one, turns off the button.
    /// </summary>
    [Theory]
    [InlineData("Wolves", 500, false, true, true)]
    [InlineData("Grey Wolves", 500, false, true, false)]
    [InlineData("", 500, false, true, false)]
    [InlineData("Wolves", 99, false, false, true)]
    [InlineData("Wolves", 500, true, false, false)]
    public void The_management_panel_takes_a_name_from_a_player_in_no_guild(string typed, long gold, bool inGuild, bool inputEnabled, bool createEnabled)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.gold = gold);
        // Built directly with the player as master, the guild has no other member, and that is
        // what allows it to be terminated.
        if (inGuild) server.guild = new Outbreak.Game.Social.Guild("Other", server.name, 1);
        w.Talk(server, w.Npc("NpcMerchant", services: n => n.offersGuildManagement = true));
        NpcGuildManagementModel management = new();
        Assert.True(management.Show(w.local));

        Assert.True(management.Update(w.local, typed));

        Assert.Equal((inputEnabled, createEnabled), (management.nameInputEnabled, management.createEnabled));
        Assert.Equal(inGuild, management.terminateEnabled);   // the master alone in its guild
        // Create returns false exactly when its button is off, so a click on a disabled button
        // sends nothing.
        Assert.Equal(createEnabled, management.Create(w.local, typed));
    }

    [Fact]
    public void The_master_sees_the_guild_with_rank_buttons_per_member_and_the_changes_come_back()
    {
        (NpcPanelWorld world, Player server, GuildSystem guilds) = Founded();
        using NpcPanelWorld w = world;
        GuildWindowModel window = new();
        Assert.False(window.Update(w.local, NoKeys, textInputFocused: false));
        // The hotkey is ignored while a text input has the focus, or typing the letter in the chat
        // would open the window.
        Assert.False(window.Update(w.local, Pressing(GuildWindowModel.HotKey), textInputFocused: true));
        Assert.True(window.Update(w.local, Pressing(GuildWindowModel.HotKey), textInputFocused: false));

        Assert.Equal(("Wolves", server.name, "3", "50"), (window.nameText, window.masterText, window.currentCapacityText, GuildWindowModel.maximumCapacityText));
        // The master cannot leave the guild.
        Assert.False(window.leaveEnabled);
        // The last three flags are promote, demote and kick. Bob as vice can rise no further but
        // can be demoted, Cid is the reverse, and the master has no buttons on its own row.
        Assert.Equal(
            [
                new GuildMemberRow(server.name, true, server.level.ToString(), "Master", false, false, false),
                new GuildMemberRow("Bob", false, "7", "Vice", false, true, true),
                new GuildMemberRow("Cid", false, "3", "Member", true, false, true),
            ],
            window.members);

        // Members are addressed by row. Row 1 is already vice, row 0 is the master itself, and row
        // 9 does not exist; these clicks are refused without an exception.
        Assert.True(window.ClickPromote(w.local, 2));
        Assert.False(window.ClickPromote(w.local, 1));
        Assert.False(window.ClickKick(w.local, 0));
        Assert.False(window.ClickKick(w.local, 9));
        w.Settle();
        window.Update(w.local, NoKeys, false);
        Assert.Equal(["Master", "Vice", "Vice"], window.members.Select(m => m.rankText));

        Assert.True(window.ClickKick(w.local, 1));
        w.Settle();
        window.Update(w.local, NoKeys, false);
        // Cid has moved up to row 1 after the kick, so a row number is good only until the next
        // update.
        Assert.Equal([server.name, "Cid"], window.members.Select(m => m.name));
        Assert.True(guilds.TryGet("Wolves", out Outbreak.Game.Social.Guild wolves));
        Assert.Equal(2, wolves.members!.Length);
    }

    [Fact]
    public void The_notice_is_edited_only_after_the_edit_button_and_sent_only_when_new()
    {
        (NpcPanelWorld world, Player server, _) = Founded();
        using NpcPanelWorld w = world;
        GuildWindowModel window = new();
        // Opens the window directly, as the hotkey is not what this test is about.
        window.toggle.visible = true;
        window.Update(w.local, NoKeys, false);
        Assert.Equal((false, true, false), (window.noticeEditing, window.editEnabled, window.setEnabled));

        Assert.True(window.ClickEdit());
        window.Update(w.local, NoKeys, false);
        Assert.Equal((true, false, true), (window.noticeEditing, window.editEnabled, window.setEnabled));
        Assert.False(window.ClickSet(w.local, "   "));   // blank: editing ends, nothing sent
        Assert.False(window.noticeEditing);

        window.ClickEdit();
        // The click only switches the mode; this update brings the button flags in line with it
        // before the notice is set.
        window.Update(w.local, NoKeys, false);
        Assert.True(window.ClickSet(w.local, "Harbour at dusk"));
        w.Settle();
        window.Update(w.local, NoKeys, false);
        Assert.Equal("Harbour at dusk", window.notice);
        Assert.Equal("Harbour at dusk", server.guild.notice);

        window.ClickEdit();
        window.Update(w.local, NoKeys, false);
        // Editing itself is possible again right away, but sending waits until the cool-down has
        // passed.
        Assert.False(window.setEnabled);   // the cool-down of the change just made
    }

    [Fact]
    public void A_member_may_only_leave_and_then_sees_no_guild()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        GuildSystem guilds = GuildSystem.Of(server.world);
        Player founder = server;
        // The Brawler joins a guild whose master is offline.
        Assert.False(guilds.AddToGuild("Pack", "Zoe", server.name, server.level));   // unknown guild
        Outbreak.Game.Social.Guild pack = new("Pack", "Zoe", 9);
        pack.members = [.. pack.members!, new GuildMember(founder.name, founder.level, true, GuildRank.Member)];
        // The guild goes into the server's registry as well as onto the player. The player's copy
        // is what the client gets to see, and the registry is where the guild system looks it up
        // when the member leaves.
        GuildRegistry.Of(server.world).Set(pack);
        server.guild = pack;
        w.Settle();
        GuildWindowModel window = new();
        window.toggle.visible = true;

        window.Update(w.local, NoKeys, false);

        Assert.Equal((false, true), (window.editEnabled, window.leaveEnabled));
        // Being a plain member takes away the buttons on each row, the player's own included.
        Assert.All(window.members, m => Assert.False(m.promoteEnabled || m.demoteEnabled || m.kickEnabled));
        Assert.True(window.ClickLeave(w.local));
        w.Settle();
        window.Update(w.local, NoKeys, false);
        Assert.Equal(("", "0", false), (window.nameText, window.currentCapacityText, window.leaveEnabled));
        Assert.Empty(window.members);
    }

    [Fact]
    public void The_invitation_dialog_shows_the_inviter_and_goes_when_answered()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        GuildInviteModel dialog = new();
        Assert.False(dialog.Update(w.local));
        // A filled inviter name is what makes the dialog appear, and the answer empties it on the
        // server; the dialog then goes once that change has reached the client.
        server.guildInviteFrom = "Zoe";
        w.Settle();

        Assert.True(dialog.Update(w.local));
        Assert.Equal("Zoe", dialog.nameText);
        Assert.True(dialog.Decline(w.local));
        w.Settle();

        Assert.False(dialog.Update(w.local));
        Assert.Equal("", server.guildInviteFrom);
    }

    [Fact]
    public void The_target_panel_has_no_guild_invitation_for_an_npc()
    {
        using NpcPanelWorld w = Founded().w;
        GuildInviteButton button = new();

        // The target is still the guild manager from the founding, so the cast gives null and the
        // button sees no player to invite.
        button.Update(w.local, w.local.target as Player);

        Assert.Equal((false, false), (button.visible, button.interactable));
        Assert.False(button.Click(w.local));
    }
}
