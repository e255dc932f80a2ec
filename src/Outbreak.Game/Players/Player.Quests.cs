using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Quests: accepting one at the targeted NPC, progress from kills and quest locations (the server's
/// hooks, driven by events, never by a scan per tick), and handing it in for the rewards. The list
/// keeps completed quests for good, so a quest is accepted at most once per character; incomplete
/// ones count against <see cref="activeQuestLimit"/>. Every check of a command runs before its first
/// change, so a refused command changes nothing.
/// </summary>
public sealed partial class Player
{
    // ---- queries ------------------------------------------------------------------------------

    /// <summary>Index of the first entry with the quest's name; -1 if there is none.</summary>
    public int GetQuestIndexByName(string questName)
    {
        int hash = questName.GetStableHashCode();
        for (int i = 0; i < quests.Count; i++)
        {
            Quest quest = quests[i];
            if (quest.hash == hash && quest.name == questName) return i;
        }
        return -1;
    }

    /// <summary>Some entry of that name was handed in.</summary>
    public bool HasCompletedQuest(string questName)
    {
        int index = GetQuestIndexByName(questName);
        return index != -1 && quests[index].completed;
    }

    /// <summary>Some entry of that name is accepted and not yet handed in.</summary>
    public bool HasActiveQuest(string questName)
    {
        int index = GetQuestIndexByName(questName);
        return index != -1 && !quests[index].completed;
    }

    public int CountIncompleteQuests()
    {
        int count = 0;
        for (int i = 0; i < quests.Count; i++)
            if (!quests[i].completed) count++;
        return count;
    }

    /// <summary>Below the limit of incomplete quests, of the level, never accepted before (not even
    /// completed), and the predecessor, if any, completed.</summary>
    public bool CanAcceptQuest(ScriptableQuest quest) =>
        CountIncompleteQuests() < activeQuestLimit &&
        level >= quest.requiredLevel &&
        GetQuestIndexByName(quest.name) == -1 &&
        (quest.predecessor == null || HasCompletedQuest(quest.predecessor.name));

    /// <summary>An active entry of that name is fulfilled and its reward item, if any, has room.</summary>
    public bool CanCompleteQuest(string questName)
    {
        int index = GetQuestIndexByName(questName);
        if (index == -1) return false;
        Quest quest = quests[index];
        if (quest.completed || !quest.IsFulfilled(this)) return false;
        ScriptableItem? reward = quest.rewardItem;
        return reward == null || InventoryCanAdd(new Item(reward), 1);
    }

    // ---- progress -----------------------------------------------------------------------------

    /// <summary>Server: a kill this player gets credit for; every incomplete quest may count it.</summary>
    public void QuestsOnKilled(Entity victim)
    {
        if (!isServer) return;
        for (int i = 0; i < quests.Count; i++)
            if (!quests[i].completed) quests[i].OnKilled(this, i, victim);
    }

    /// <summary>Server: the player entered a quest location; every incomplete quest may count it.</summary>
    public void QuestsOnLocation(Collider2D location)
    {
        if (!isServer) return;
        for (int i = 0; i < quests.Count; i++)
            if (!quests[i].completed) quests[i].OnLocation(this, i, location);
    }

    // ---- commands -----------------------------------------------------------------------------

    /// <summary>Owning client: accepts the quest at <paramref name="npcQuestIndex"/> of the targeted NPC's list.</summary>
    public void RequestAcceptQuest(int npcQuestIndex) => Command(CmdAcceptQuest, npcQuestIndex);

    /// <summary>Owning client: hands in the quest at <paramref name="npcQuestIndex"/> of the targeted NPC's list.</summary>
    public void RequestCompleteQuest(int npcQuestIndex) => Command(CmdCompleteQuest, npcQuestIndex);

    [Command]
    void CmdAcceptQuest(int npcQuestIndex)
    {
        if (QuestOfferAtTarget(nameof(CmdAcceptQuest), npcQuestIndex) is not { } offer) return;
        if (!offer.acceptHere || offer.quest == null || !CanAcceptQuest(offer.quest)) return;
        quests.Add(new Quest(offer.quest));
    }

    [Command]
    void CmdCompleteQuest(int npcQuestIndex)
    {
        if (QuestOfferAtTarget(nameof(CmdCompleteQuest), npcQuestIndex) is not { } offer) return;
        if (!offer.completeHere || offer.quest == null) return;
        int index = GetQuestIndexByName(offer.quest.name);
        if (index == -1 || !CanCompleteQuest(offer.quest.name)) return;
        Quest quest = quests[index];
        // Refused rather than wrapped: a gold reward past the largest amount would leave nothing.
        if (gold > long.MaxValue - Math.Max(0, quest.rewardGold)) return;

        quest.OnCompleted(this);
        gold += quest.rewardGold;
        experience += quest.rewardExperience;
        if (quest.rewardItem is { } reward) InventoryAdd(new Item(reward), 1);
        quest.completed = true;
        quests[index] = quest;
    }

    /// <summary>The NPC checks of the quest commands, in order: idle, a living NPC as the target, the
    /// index in its list, the NPC within reach. The offer, or null when a check fails.</summary>
    ScriptableQuestOffer? QuestOfferAtTarget(string command, int npcQuestIndex)
    {
        if (state != EntityState.Idle || target is not Npc npc || npc.health <= 0) return null;
        if (!IsValidIndex(npcQuestIndex, npc.quests.Length))
        {
            RefuseCommand(command, "quest index " + npcQuestIndex);
            return null;
        }
        return IsWithinInteractionRange(npc) ? npc.quests[npcQuestIndex] : null;
    }
}
