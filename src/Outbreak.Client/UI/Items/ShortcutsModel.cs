using System.Globalization;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The shortcut bar's decisions: shown with a local player; the quit button waits for the
/// player's logout time after combat, counting the seconds down in its tooltip ("(3) Quit").</summary>
public sealed class ShortcutsModel
{
    public const string Quit = "Quit";

    int lastSeconds = -1;
    string lastTooltip = Quit;

    public static bool Visible(Player? player) => player != null;

    public static bool QuitEnabled(Player player) => player.remainingLogoutTime <= 0;

    /// <summary>"(n) Quit" with the remaining logout seconds rounded up, "Quit" when none remain.</summary>
    public string QuitToolTip(Player player)
    {
        double remaining = player.remainingLogoutTime;
        if (remaining <= 0) return Quit;
        int seconds = (int)Math.Ceiling(remaining);
        if (seconds != lastSeconds)
        {
            lastSeconds = seconds;
            lastTooltip = "(" + seconds.ToString(CultureInfo.InvariantCulture) + ") " + Quit;
        }
        return lastTooltip;
    }

    /// <summary>A click on the quit button: quits when allowed; true if it did.</summary>
    public static bool ClickQuit(Player player, Action quit)
    {
        if (!QuitEnabled(player)) return false;
        quit();
        return true;
    }
}
