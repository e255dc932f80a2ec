using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Guild;

/// <summary>
/// The guild window's decisions, from the local player's copy of its guild: name, master, member count
/// of the capacity, the notice editor, the leave button and a row per member. The notice input stays
/// read-only (showing the notice) until the edit button is pressed; the set button sends the typed
/// notice when it is new and not blank, and makes the input read-only again. The rows are worked out
/// again only when the guild value changes. Toggled with G.
/// </summary>
public sealed class GuildWindowModel
{
    public const KeyCode HotKey = KeyCode.G;

    readonly List<GuildMemberRow> memberRows = new();
    GuildMember[]? rowsOf;
    string rowsFor = "";

    public PanelToggle toggle { get; } = new(HotKey);

    public bool visible => toggle.visible;

    public string nameText { get; private set; } = "";

    public string masterText { get; private set; } = "";

    public string currentCapacityText { get; private set; } = "0";

    public static string maximumCapacityText { get; } = Outbreak.Game.Social.Guild.Capacity.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The notice input takes typing; while it does not, it shows <see cref="notice"/>.</summary>
    public bool noticeEditing { get; private set; }

    public string notice { get; private set; } = "";

    public static int noticeMaxLength => GuildTexts.NoticeMaxLength;

    public bool editEnabled { get; private set; }

    public bool setEnabled { get; private set; }

    public bool leaveEnabled { get; private set; }

    public IReadOnlyList<GuildMemberRow> members => memberRows;

    /// <summary>One frame: the hot key, then the window's values. True if shown.</summary>
    public bool Update(Player? player, InputState input, bool textInputFocused)
    {
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        Outbreak.Game.Social.Guild guild = player.guild;
        nameText = guild.name ?? "";
        masterText = guild.master;
        notice = guild.notice ?? "";
        bool canNotify = guild.CanNotify(player.name);
        if (!canNotify) noticeEditing = false;
        editEnabled = canNotify && !noticeEditing;
        setEnabled = canNotify && noticeEditing && player.networkTime >= player.nextRiskyActionTime;
        leaveEnabled = guild.CanLeave(player.name);
        if (!ReferenceEquals(rowsOf, guild.members) || rowsFor != player.name)
        {
            rowsOf = guild.members;
            rowsFor = player.name;
            memberRows.Clear();
            foreach (GuildMember member in guild.members ?? []) memberRows.Add(GuildMemberRow.Of(guild, player.name, member));
            currentCapacityText = memberRows.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return true;
    }

    public bool ClickEdit()
    {
        if (!editEnabled) return false;
        noticeEditing = true;
        editEnabled = false;
        return true;
    }

    /// <summary>Ends the editing; sends <paramref name="typed"/> when it is a new, non-blank notice.
    /// True if it was sent.</summary>
    public bool ClickSet(Player player, string? typed)
    {
        if (!setEnabled) return false;
        noticeEditing = false;
        setEnabled = false;
        editEnabled = true;   // setting needs the right to change the notice, which editing needs too
        if (string.IsNullOrWhiteSpace(typed) || typed == notice) return false;
        player.RequestSetGuildNotice(typed);
        return true;
    }

    public bool ClickLeave(Player player)
    {
        if (!leaveEnabled) return false;
        player.RequestLeaveGuild();
        return true;
    }

    public bool ClickPromote(Player player, int row) => Send(row, r => r.promoteEnabled, player.RequestGuildPromote);

    public bool ClickDemote(Player player, int row) => Send(row, r => r.demoteEnabled, player.RequestGuildDemote);

    public bool ClickKick(Player player, int row) => Send(row, r => r.kickEnabled, player.RequestGuildKick);

    bool Send(int row, Func<GuildMemberRow, bool> enabled, Action<string> request)
    {
        if (!visible || row < 0 || row >= memberRows.Count || !enabled(memberRows[row])) return false;
        request(memberRows[row].name);
        return true;
    }
}
