using System.Globalization;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The local player's health and mana bars: fractions and "health / healthMax" texts. A text is
/// rebuilt only when one of its two numbers changes.
/// </summary>
public sealed class UIHealthMana
{
    int shownHealth = -1, shownHealthMax = -1, shownMana = -1, shownManaMax = -1;

    /// <summary>Shown while there is a local player.</summary>
    public bool visible { get; private set; }

    public float healthFraction { get; private set; }

    public string healthStatus { get; private set; } = "";

    public float manaFraction { get; private set; }

    public string manaStatus { get; private set; } = "";

    public void Update(Player? player)
    {
        visible = player != null;
        if (player == null) return;
        healthFraction = player.HealthPercent();
        manaFraction = player.ManaPercent();
        healthStatus = Status(player.health, player.healthMax, ref shownHealth, ref shownHealthMax, healthStatus);
        manaStatus = Status(player.mana, player.manaMax, ref shownMana, ref shownManaMax, manaStatus);
    }

    static string Status(int current, int max, ref int shownCurrent, ref int shownMax, string shown)
    {
        if (current == shownCurrent && max == shownMax) return shown;
        shownCurrent = current;
        shownMax = max;
        return current.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
    }
}
