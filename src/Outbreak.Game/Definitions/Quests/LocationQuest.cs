using System.Text;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>
/// Visit a place: the quest location trigger area whose object carries the quest's name. The progress
/// is 0 until the player entered it and 1 from then on.
/// </summary>
public sealed class LocationQuest : ScriptableQuest
{
    public override void OnLocation(Player player, int questIndex, Collider2D location)
    {
        if (location.gameObject.name != name) return;
        Quest quest = player.quests[questIndex];
        if (quest.progress == 1) return;
        quest.progress = 1;
        player.quests[questIndex] = quest;
    }

    public override bool IsFulfilled(Player player, Quest quest) => quest.progress == 1;

    /// <summary>The common placeholders, then "{LOCATIONSTATUS}": "Pending" or "Done".</summary>
    public override string ToolTip(Player player, Quest quest)
    {
        StringBuilder tip = new(toolTip);
        AppendCommonPlaceholders(tip);
        tip.Replace("{LOCATIONSTATUS}", quest.progress == 0 ? "Pending" : "Done");
        return tip.ToString();
    }
}
