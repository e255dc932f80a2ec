using System.Globalization;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>
/// The party window (P): the number of members and the capacity, one slot per member in member order
/// with the master marked on the first, and the sharing settings, which only the master may change. The
/// master's own slot dismisses the party and every other slot kicks that member; a member's own slot
/// leaves the party; other slots have no button. A settings change is sent only when it differs from
/// the party's current value, so showing the party's value never sends anything.
/// </summary>
public sealed class PartyWindowModel
{
    public const string Dismiss = "Dismiss";
    public const string Leave = "Leave";
    public const string Kick = "Kick";

    static readonly string[] countTexts = MakeCountTexts();

    public PanelToggle toggle { get; } = new(KeyCode.P);

    public PartyMemberEntries entries { get; } = new();

    public string currentCapacityText { get; private set; } = countTexts[0];

    public string maximumCapacityText => countTexts[Game.Social.Party.Capacity];

    /// <summary>Whether the sharing settings can be changed: the local player is the master.</summary>
    public bool sharesInteractive { get; private set; }

    public bool shareExperience { get; private set; }

    public bool shareGold { get; private set; }

    static string[] MakeCountTexts()
    {
        string[] texts = new string[Game.Social.Party.Capacity + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>One frame: the hot key, then the contents. True if shown.</summary>
    public bool Update(Player? player, InputState input, bool textInputFocused)
    {
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        Game.Social.Party party = player.party;
        string[] members = party.members ?? [];
        int count = player.InParty() ? members.Length : 0;
        currentCapacityText = count < countTexts.Length ? countTexts[count] : count.ToString(CultureInfo.InvariantCulture);
        bool localIsMaster = count > 0 && party.master == player.name;
        entries.Clear();
        for (int i = 0; i < count; i++)
        {
            string member = members[i] ?? "";
            PartyMemberEntry entry = entries.At(i);
            entry.Update(member, i == 0, player.onlinePlayers.TryGetValue(member, out Player? known) ? known : null);
            entry.action = member == player.name ? (i == 0 ? PartyMemberAction.Dismiss : PartyMemberAction.Leave)
                : localIsMaster ? PartyMemberAction.Kick : PartyMemberAction.None;
        }
        sharesInteractive = localIsMaster;
        shareExperience = count > 0 && party.shareExperience;
        shareGold = count > 0 && party.shareGold;
        return true;
    }

    /// <summary>The button of the slot at <paramref name="index"/>; true if it sent something.</summary>
    public bool ClickAction(Player player, int index)
    {
        if (index < 0 || index >= entries.Count) return false;
        PartyMemberEntry entry = entries[index];
        switch (entry.action)
        {
            case PartyMemberAction.Dismiss: player.RequestPartyDismiss(); return true;
            case PartyMemberAction.Leave: player.RequestPartyLeave(); return true;
            case PartyMemberAction.Kick: player.RequestPartyKick(entry.name); return true;
            default: return false;
        }
    }

    /// <summary>The user changed the experience toggle; true if a change was sent.</summary>
    public bool ChangeExperienceShare(Player player, bool value)
    {
        if (!sharesInteractive || value == player.party.shareExperience) return false;
        player.RequestPartySetExperienceShare(value);
        return true;
    }

    /// <summary>The user changed the gold toggle; true if a change was sent.</summary>
    public bool ChangeGoldShare(Player player, bool value)
    {
        if (!sharesInteractive || value == player.party.shareGold) return false;
        player.RequestPartySetGoldShare(value);
        return true;
    }
}
