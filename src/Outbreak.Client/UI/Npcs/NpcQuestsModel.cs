using Outbreak.Client.UI.Quests;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The quests an NPC has for the player, in the NPC's order: those it can accept here and those it can
/// hand in here while active. A quest the player has not taken shows the tooltip of a new entry and
/// "Accept"; a taken one shows the player's progress (with a warning when the reward item would not
/// fit) and "Complete", usable once it can be handed in, which also closes the list. A command names
/// the first offer of the NPC with that quest that takes the action. Open only while the NPC stays
/// the target within reach.
/// </summary>
public sealed class NpcQuestsModel
{
    public const string Accept = "Accept";
    public const string Complete = "Complete";
    public const string NoRoomWarning = "\n<color=red>Not enough inventory space!</color>";

    readonly NpcPanelReach reach = new();
    readonly List<NpcQuestEntry> entryList = new();
    readonly QuestTexts texts = new();

    public bool visible => reach.visible;

    public IReadOnlyList<NpcQuestEntry> entries => entryList;

    public bool Show(Player player) => reach.Open(player);

    public void Hide() => reach.Close();

    /// <summary>One frame: closes when the reach rule says so, else lists the quests. True if shown.</summary>
    public bool Update(Player? player)
    {
        entryList.Clear();
        if (reach.Update(player) is not { } npc || player == null) return false;
        ScriptableQuestOffer?[] offers = npc.quests;
        for (int i = 0; i < offers.Length; i++)
        {
            if (offers[i]?.quest is not { } quest || !IsVisible(offers[i]!, quest, player)) continue;
            entryList.Add(Entry(player, npc, quest));
        }
        return true;
    }

    /// <summary>The NPC has at least one quest for the player.</summary>
    public static bool AnyVisible(Npc npc, Player player)
    {
        foreach (ScriptableQuestOffer? offer in npc.quests)
            if (offer?.quest is { } quest && IsVisible(offer, quest, player)) return true;
        return false;
    }

    static bool IsVisible(ScriptableQuestOffer offer, ScriptableQuest quest, Player player) =>
        (offer.acceptHere && player.CanAcceptQuest(quest)) || (offer.completeHere && player.HasActiveQuest(quest.name));

    /// <summary>The first offer of the quest that takes the action: the server checks that the offer it
    /// is given accepts (or hands in) its quest here, so an NPC that lists a quest once to accept and
    /// once to hand in is named the right one of the two.</summary>
    static int FirstOfferOf(Npc npc, string questName, bool accepting)
    {
        for (int i = 0; i < npc.quests.Length; i++)
        {
            ScriptableQuestOffer? offer = npc.quests[i];
            if (offer?.quest?.name == questName && (accepting ? offer.acceptHere : offer.completeHere)) return i;
        }
        return -1;
    }

    NpcQuestEntry Entry(Player player, Npc npc, ScriptableQuest quest)
    {
        string description = texts.Get(player, quest.name.GetStableHashCode(), Describe, quest);
        if (player.GetQuestIndexByName(quest.name) == -1)
            return new NpcQuestEntry(description, Accept, true, FirstOfferOf(npc, quest.name, true), true);
        return new NpcQuestEntry(description, Complete, player.CanCompleteQuest(quest.name), FirstOfferOf(npc, quest.name, false), false);
    }

    /// <summary>A quest not taken: the tooltip of a new entry. A taken one: the player's progress, and
    /// the warning when the reward item would not fit.</summary>
    static string Describe(Player player, ScriptableQuest quest)
    {
        int held = player.GetQuestIndexByName(quest.name);
        if (held == -1) return new Quest(quest).ToolTip(player);
        string description = player.quests[held].ToolTip(player);
        if (quest.rewardItem is { } reward && !player.InventoryCanAdd(new Item(reward), 1)) description += NoRoomWarning;
        return description;
    }

    /// <summary>The action button of entry <paramref name="position"/>: accepts, or hands in and closes
    /// the list. True if a command was sent.</summary>
    public bool Click(Player player, int position)
    {
        if (!visible || position < 0 || position >= entryList.Count) return false;
        NpcQuestEntry entry = entryList[position];
        if (!entry.actionEnabled) return false;
        if (entry.accepts)
        {
            player.RequestAcceptQuest(entry.commandIndex);
            return true;
        }
        player.RequestCompleteQuest(entry.commandIndex);
        Hide();
        return true;
    }
}
