using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// Clicking a character preview of the lobby selects it. A preview is hit inside the area its sprite
/// covers: a character frame is one unit wide and stands on its feet, reaching a little below them and
/// well above. A preview's index is its character's position in the list, found by its name, so the
/// previews left out for an unknown class do not shift the others. The world renderer shows the name
/// of the preview at the manager's <c>selection</c> in bold.
/// </summary>
public static class SelectableCharacter
{
    public const float HalfWidth = 0.5f;

    /// <summary>How far the sprite reaches below the feet (2 of 24 pixels, 16 pixels a unit).</summary>
    public const float Below = 2f / 16;

    /// <summary>How far the sprite reaches above the feet (22 of 24 pixels).</summary>
    public const float Above = 22f / 16;

    /// <summary>The character list index of the preview, or -1 if its name is not in the list.</summary>
    public static int IndexOf(NetworkManagerMMO manager, GameObject preview)
    {
        CharacterPreview[] characters = manager.charactersAvailableMsg?.characters ?? [];
        for (int i = 0; i < characters.Length; i++)
            if (characters[i].name == preview.name) return i;
        return -1;
    }

    /// <summary>The character list index of the preview whose area holds the world point; the front one
    /// (lower on screen) where two overlap; -1 for none.</summary>
    public static int PreviewAt(NetworkManagerMMO manager, Vector2 worldPoint)
    {
        int found = -1;
        float frontY = float.MaxValue;
        IReadOnlyList<GameObject> previews = manager.characterPreviews;
        for (int i = 0; i < previews.Count; i++)
        {
            GameObject preview = previews[i];
            if (!GameObject.IsAlive(preview) || !Covers(preview.position, worldPoint) || preview.position.Y >= frontY) continue;
            int index = IndexOf(manager, preview);
            if (index < 0) continue;
            found = index;
            frontY = preview.position.Y;
        }
        return found;
    }

    public static bool Covers(Vector2 feet, Vector2 point) =>
        point.X >= feet.X - HalfWidth && point.X <= feet.X + HalfWidth && point.Y >= feet.Y - Below && point.Y <= feet.Y + Above;

    /// <summary>One frame: a left click on the world (not on a widget) at a preview selects it.</summary>
    public static void Update(ClientSession session, UICharacterSelection selectionPanel, IScreenToWorld camera, InputState input)
    {
        if (!input.GetKeyDown(KeyCode.Mouse0) || input.IsPointerOverUi()) return;
        int index = PreviewAt(session.manager, camera.ScreenToWorld(input.mousePosition));
        if (index >= 0) selectionPanel.Select(session, index);
    }
}
