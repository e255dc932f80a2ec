using System.Globalization;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The cast bar: shown while the local player is casting a skill whose definition asks for a cast bar,
/// with the cast's progress, the skill's name and the remaining time ("1.2s"). The time text is rebuilt
/// only when its tenth of a second changes.
/// </summary>
public sealed class UICastBar
{
    long shownTenths = -1;

    public bool visible { get; private set; }

    /// <summary>(cast time − remaining cast time) / cast time.</summary>
    public float fraction { get; private set; }

    public string skillNameText { get; private set; } = "";

    public string progressText { get; private set; } = "";

    public void Update(Player? player)
    {
        visible = player != null && player.state == EntityState.Casting
            && player.currentSkill >= 0 && player.currentSkill < player.skills.Count
            && player.skills[player.currentSkill].showCastBar;
        if (!visible) return;
        Skill skill = player!.skills[player.currentSkill];
        float castTime = skill.castTime;
        float remaining = skill.CastTimeRemaining(player.networkTime);
        fraction = castTime > 0 ? (castTime - remaining) / castTime : 1;
        skillNameText = skill.name;
        long tenths = (long)Math.Round(remaining * 10.0, MidpointRounding.ToEven);
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        progressText = (tenths / 10.0).ToString("F1", CultureInfo.InvariantCulture) + "s";
    }
}
