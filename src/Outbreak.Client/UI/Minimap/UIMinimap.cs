using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Minimap;

/// <summary>
/// The minimap's state, without widgets: shown while there is a local player; its camera stands on
/// the player with an orthographic <see cref="size"/> (half the shown height in world units) that
/// the plus button shrinks and the minus button grows in steps of <see cref="zoomStepSize"/>
/// between <see cref="zoomMin"/> and <see cref="zoomMax"/>; <see cref="sceneText"/> names the map;
/// the dots are the local player and the entities the minimap shows round it.
/// </summary>
public sealed class UIMinimap
{
    public float zoomMin = 5;
    public float zoomMax = 50;
    public float zoomStepSize = 5;

    /// <summary>The minimap camera's orthographic size.</summary>
    public float size = 20;

    public bool visible { get; private set; }

    public string sceneText { get; private set; } = "";

    /// <summary>Where the minimap camera stands.</summary>
    public Vector2 center { get; private set; }

    public List<MinimapDot> dots { get; } = new();

    /// <summary>Zooms in: a smaller size, never below <see cref="zoomMin"/>.</summary>
    public void Plus() => size = Math.Max(size - zoomStepSize, zoomMin);

    /// <summary>Zooms out: a larger size, never above <see cref="zoomMax"/>.</summary>
    public void Minus() => size = Math.Min(size + zoomStepSize, zoomMax);

    /// <summary>One frame: visibility, the scene name, the camera's place and the dots.</summary>
    public void Update(Player? localPlayer, string sceneName)
    {
        dots.Clear();
        visible = localPlayer != null && GameObject.IsAlive(localPlayer.gameObject);
        if (!visible) return;
        sceneText = sceneName;
        center = localPlayer!.gameObject.position;
        IReadOnlyList<GameObject> objects = localPlayer.world.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!GameObject.IsAlive(go) || !go.activeInHierarchy) continue;
            Entity? entity = go.GetComponent<Entity>();
            if (entity == null || entity == localPlayer || entity.IsHidden()) continue;
            Vector2 offset = go.position - center;
            if (MathF.Abs(offset.X) > size || MathF.Abs(offset.Y) > size) continue;
            dots.Add(new MinimapDot(go.position, KindOf(entity)));
        }
        // The local player last, so it is drawn over the others.
        dots.Add(new MinimapDot(center, MinimapDotKind.LocalPlayer));
    }

    static MinimapDotKind KindOf(Entity entity) => entity switch
    {
        Player => MinimapDotKind.Player,
        Monster => MinimapDotKind.Monster,
        _ => MinimapDotKind.Other,
    };
}
