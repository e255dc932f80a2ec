using System.Globalization;
using System.Text;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>
/// A quest that NPCs offer: who may accept it (level, predecessor), what completing it pays, and the
/// steps through which a kind of quest counts progress, tells whether it is fulfilled and finishes.
/// Players hold accepted quests as <see cref="Quest"/> values carrying the stable hash of the name.
/// </summary>
[DefinitionKind(DuplicateMessageFormat)]
public abstract class ScriptableQuest : Definition
{
    internal const string DuplicateMessageFormat =
        "Resources folder contains multiple ScriptableQuests with the name {0}. If you are using subfolders like 'Warrior/BeginnerQuest' and 'Archer/BeginnerQuest', then rename them to 'Warrior/(Warrior)BeginnerQuest' and 'Archer/(Archer)BeginnerQuest' instead.";

    /// <summary>Tooltip template; see <see cref="ToolTip"/> for the placeholders.</summary>
    public string toolTip = "";

    /// <summary>Least character level to accept the quest.</summary>
    public int requiredLevel;

    /// <summary>Quest that must have been completed first; none when there is no such requirement.</summary>
    public ScriptableQuest? predecessor;

    public long rewardGold;

    public long rewardExperience;

    /// <summary>One unit of it is granted on completion; none grants no item.</summary>
    public ScriptableItem? rewardItem;

    internal static string DuplicateMessage(string name) => string.Format(CultureInfo.InvariantCulture, DuplicateMessageFormat, name);

    /// <summary>Every quest definition of the content in use (<see cref="ContentSet.current"/>) by the
    /// stable hash of its name, built on first access like the item catalogue.</summary>
    public static IReadOnlyDictionary<int, ScriptableQuest> All => DefinitionCatalogue<ScriptableQuest>.InCurrentContent;

    /// <summary>Server: the player killed <paramref name="victim"/> while holding this quest at
    /// <paramref name="questIndex"/> of its list. Counts nothing here.</summary>
    public virtual void OnKilled(Player player, int questIndex, Entity victim) { }

    /// <summary>Server: the player entered the quest location trigger area <paramref name="location"/>
    /// while holding this quest at <paramref name="questIndex"/>. Counts nothing here.</summary>
    public virtual void OnLocation(Player player, int questIndex, Collider2D location) { }

    /// <summary>The player has done what the quest asks.</summary>
    public abstract bool IsFulfilled(Player player, Quest quest);

    /// <summary>Server: the quest is being handed in, before the rewards. Does nothing here.</summary>
    public virtual void OnCompleted(Player player, Quest quest) { }

    /// <summary>The tooltip text with the placeholders every quest has filled in: "{NAME}",
    /// "{REWARDGOLD}", "{REWARDEXPERIENCE}", "{REWARDITEM}". Kinds of quest add their own.</summary>
    public virtual string ToolTip(Player player, Quest quest)
    {
        StringBuilder tip = new(toolTip);
        AppendCommonPlaceholders(tip);
        return tip.ToString();
    }

    /// <summary>Replaces the placeholders every quest has in <paramref name="tip"/>.</summary>
    protected void AppendCommonPlaceholders(StringBuilder tip)
    {
        tip.Replace("{NAME}", name);
        tip.Replace("{REWARDGOLD}", rewardGold.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{REWARDEXPERIENCE}", rewardExperience.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{REWARDITEM}", rewardItem != null ? rewardItem.name : "");
    }
}
