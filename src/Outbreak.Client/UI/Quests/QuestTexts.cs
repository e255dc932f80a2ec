using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Quests;

/// <summary>
/// The quest tooltips a panel shows, made once and kept until the client receives a change of the
/// player's quests or inventory (what progress, gathered items and room for a reward come from), so
/// an open panel makes no new text in a frame where nothing changed. One per panel.
/// </summary>
public sealed class QuestTexts
{
    readonly Dictionary<int, string> texts = new();
    readonly Action<SyncListOperation, int, Quest, Quest> questsChanged;
    readonly Action<SyncListOperation, int, ItemSlot, ItemSlot> inventoryChanged;
    Player? watched;

    public QuestTexts()
    {
        questsChanged = (_, _, _, _) => texts.Clear();
        inventoryChanged = (_, _, _, _) => texts.Clear();
    }

    /// <summary>The text for the quest with <paramref name="questHash"/>, made by <paramref name="make"/>
    /// when none is kept for the player's current quests and inventory.</summary>
    public string Get(Player player, int questHash, Func<Player, ScriptableQuest, string> make, ScriptableQuest quest)
    {
        Watch(player);
        if (texts.TryGetValue(questHash, out string? text)) return text;
        text = make(player, quest);
        texts[questHash] = text;
        return text;
    }

    void Watch(Player player)
    {
        if (ReferenceEquals(player, watched)) return;
        if (watched != null)
        {
            watched.quests.onChange -= questsChanged;
            watched.inventory.onChange -= inventoryChanged;
        }
        watched = player;
        texts.Clear();
        player.quests.onChange += questsChanged;
        player.inventory.onChange += inventoryChanged;
    }
}
