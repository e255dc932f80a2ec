using System.Globalization;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The local player's experience bar: the filled share of the level and "Lv.5 (12.50%)". The text is
/// rebuilt only when the level or the experience changes.
/// </summary>
public sealed class UIExperienceBar
{
    int shownLevel = -1;
    long shownExperience = -1;

    public bool visible { get; private set; }

    /// <summary>The player's <see cref="Player.ExperiencePercent"/>, 0..1.</summary>
    public float fraction { get; private set; }

    public string statusText { get; private set; } = "";

    public void Update(Player? player)
    {
        visible = player != null;
        if (player == null) return;
        fraction = player.ExperiencePercent();
        if (player.level == shownLevel && player.experience == shownExperience) return;
        shownLevel = player.level;
        shownExperience = player.experience;
        statusText = StatusText(player.level, fraction);
    }

    /// <summary>"Lv." + level + " (" + the share in percent with two decimals + "%)".</summary>
    public static string StatusText(int level, float fraction) =>
        "Lv." + level.ToString(CultureInfo.InvariantCulture) + " (" + (fraction * 100).ToString("F2", CultureInfo.InvariantCulture) + "%)";
}
