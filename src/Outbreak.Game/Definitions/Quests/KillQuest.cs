using System.Globalization;
using System.Text;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>
/// Kill <see cref="killAmount"/> of the creatures made from <see cref="killTarget"/>. The progress is
/// the number of matching kills, which stops at the amount. A kill matches by the victim's object
/// name, which every object made from a template carries.
/// </summary>
public sealed class KillQuest : ScriptableQuest
{
    /// <summary>The template whose creatures count; none counts nothing.</summary>
    public IObjectTemplate? killTarget;

    public int killAmount;

    public override void OnKilled(Player player, int questIndex, Entity victim)
    {
        Quest quest = player.quests[questIndex];
        if (quest.progress < killAmount && killTarget != null && victim.name == killTarget.name)
        {
            quest.progress++;
            player.quests[questIndex] = quest;
        }
    }

    public override bool IsFulfilled(Player player, Quest quest) => quest.progress >= killAmount;

    /// <summary>The common placeholders, then "{KILLTARGET}", "{KILLAMOUNT}" and "{KILLED}".</summary>
    public override string ToolTip(Player player, Quest quest)
    {
        StringBuilder tip = new(toolTip);
        AppendCommonPlaceholders(tip);
        tip.Replace("{KILLTARGET}", killTarget != null ? killTarget.name : "");
        tip.Replace("{KILLAMOUNT}", killAmount.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{KILLED}", quest.progress.ToString(CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}
