using System.Globalization;
using System.Text;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>The definition behind a quest value and the quest steps, which forward to it with this value.</summary>
public partial struct Quest
{
    /// <summary>The "ToolTip_" hooks; each gets a copy of the value and the text builder.</summary>
    static readonly HookEvent<Quest, StringBuilder> toolTipHooks = new("ToolTip_");

    /// <summary>A new entry for the definition: progress 0, not completed.</summary>
    public Quest(ScriptableQuest data)
    {
        hash = data.name.GetStableHashCode();
        progress = 0;
        completed = false;
    }

    /// <summary>The definition with this hash.</summary>
    /// <exception cref="KeyNotFoundException">No quest definition has this hash.</exception>
    public readonly ScriptableQuest data
    {
        get
        {
            if (ScriptableQuest.All.TryGetValue(hash, out ScriptableQuest? found)) return found;
            throw new KeyNotFoundException("There is no ScriptableQuest with hash=" + hash.ToString(CultureInfo.InvariantCulture) +
                                           ". Make sure that all ScriptableQuests are in the Resources folder so they are loaded properly.");
        }
    }

    public readonly string name => data.name;
    public readonly int requiredLevel => data.requiredLevel;

    /// <summary>The predecessor's name, or the empty string.</summary>
    public readonly string predecessor => data.predecessor != null ? data.predecessor.name : "";

    public readonly long rewardGold => data.rewardGold;
    public readonly long rewardExperience => data.rewardExperience;
    public readonly ScriptableItem? rewardItem => data.rewardItem;

    public readonly void OnKilled(Player player, int questIndex, Entity victim) => data.OnKilled(player, questIndex, victim);

    public readonly void OnLocation(Player player, int questIndex, Collider2D location) => data.OnLocation(player, questIndex, location);

    public readonly bool IsFulfilled(Player player) => data.IsFulfilled(player, this);

    public readonly void OnCompleted(Player player) => data.OnCompleted(player, this);

    /// <summary>The definition's tooltip for this entry, "{STATUS}" filled with "&lt;i&gt;Complete!&lt;/i&gt;"
    /// once fulfilled (else nothing), extended by the "ToolTip_" hooks.</summary>
    public readonly string ToolTip(Player player)
    {
        StringBuilder tip = new(data.ToolTip(player, this));
        tip.Replace("{STATUS}", IsFulfilled(player) ? "<i>Complete!</i>" : "");
        toolTipHooks.Raise(this, tip);
        return tip.ToString();
    }
}
