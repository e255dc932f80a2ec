using Outbreak.Client.Presentation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The local player's portrait: its <see cref="Player.portraitIcon"/> (a frame of the icon sheet);
/// without one, the class's standing frame facing the viewer, or else its <see cref="Player.classIcon"/>.
/// </summary>
public sealed class UIPortrait
{
    public const string IconSheet = "icons";
    public const string StandingFrame = "down_idle";

    readonly Func<string, bool> sheetExists;
    Player? shownFor;
    string shownPortraitIcon = "", shownClassIcon = "", shownClassName = "";

    /// <param name="sheetExists">Whether the art has a sheet of that name (such as "characters/brawler").</param>
    public UIPortrait(Func<string, bool> sheetExists) => this.sheetExists = sheetExists;

    public bool visible { get; private set; }

    /// <summary>The frame to show; null when there is nothing to show.</summary>
    public Sprite? image { get; private set; }

    public void Update(Player? player)
    {
        visible = player != null;
        if (player == null) return;
        if (player == shownFor && player.portraitIcon == shownPortraitIcon && player.classIcon == shownClassIcon && player.className == shownClassName) return;
        shownFor = player;
        shownPortraitIcon = player.portraitIcon;
        shownClassIcon = player.classIcon;
        shownClassName = player.className;
        image = PortraitOf(player);
    }

    Sprite? PortraitOf(Player player)
    {
        if (player.portraitIcon.Length > 0) return new Sprite(IconSheet, player.portraitIcon);
        string classSheet = ClassSheet(player.className);
        if (player.className.Length > 0 && sheetExists(classSheet)) return new Sprite(classSheet, StandingFrame);
        if (player.classIcon.Length > 0) return new Sprite(IconSheet, player.classIcon);
        return null;
    }

    /// <summary>The character sheet of a class: "characters/" + the class name in lower case.</summary>
    public static string ClassSheet(string className) => "characters/" + className.ToLowerInvariant();
}
