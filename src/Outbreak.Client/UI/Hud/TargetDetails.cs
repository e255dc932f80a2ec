using System.Globalization;
using Outbreak.Game.Entities;

namespace Outbreak.Client.UI.Hud;

/// <summary>The details of a targeted player as whole numbers: level, health and mana maxima, melee and
/// ranged damage and defense. Rebuilt only when one of the numbers changes.</summary>
public sealed class TargetDetails
{
    readonly int[] shown = [-1, -1, -1, -1, -1, -1, -1];
    readonly string[] texts = ["", "", "", "", "", "", ""];

    public string targetLvl => texts[0];
    public string targetHP => texts[1];
    public string targetMp => texts[2];
    public string targetMeleeDamage => texts[3];
    public string targetRangeDamage => texts[4];
    public string targetMeleeDefence => texts[5];
    public string targetRangeDefence => texts[6];

    public void Update(Entity target)
    {
        Set(0, target.level);
        Set(1, target.healthMax);
        Set(2, target.manaMax);
        Set(3, target.meleeDamage);
        Set(4, target.rangeDamage);
        Set(5, target.meleeDefense);
        Set(6, target.rangeDefense);
    }

    void Set(int index, int value)
    {
        if (shown[index] == value && texts[index].Length > 0) return;
        shown[index] = value;
        texts[index] = value.ToString(CultureInfo.InvariantCulture);
    }
}
