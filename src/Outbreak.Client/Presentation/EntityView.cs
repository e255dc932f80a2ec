using Microsoft.Xna.Framework.Graphics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Presentation;

/// <summary>
/// What the renderer keeps for one entity of the client world between frames: its look (sheet and
/// texture, found once), its animation clock, this frame's pose and sorting order, its worn overlays
/// and the label texts it last made (rebuilt only when the name or guild changes).
/// </summary>
internal sealed class EntityView
{
    /// <summary>Order of making: of two entities at the same depth, the one seen first is drawn first.</summary>
    public long sequence;

    public EntityView(Entity entity, string? sheetName, SpriteSheet? sheet, Texture2D? texture)
    {
        this.entity = entity;
        player = entity as Player;
        parameters = entity.animator as AnimatorParameters;
        this.sheetName = sheetName;
        this.sheet = sheet;
        this.texture = texture;
    }

    public readonly Entity entity;
    public readonly Player? player;
    public readonly AnimatorParameters? parameters;
    public readonly string? sheetName;
    public readonly SpriteSheet? sheet;
    public readonly Texture2D? texture;
    public readonly List<OverlaySheet> overlays = new();

    public long seenFrame;
    public float animationTime;
    public Motion motion;
    public CharacterPose pose;
    public int sortingOrder;
    public bool onScreen;

    /// <summary>This frame's world point of the sprite's feet (a rider's is on the seat).</summary>
    public System.Numerics.Vector2 drawnAt;

    /// <summary>This frame's quest marker ("" for none), its colour and measured size.</summary>
    public string questMarker = "";
    public Microsoft.Xna.Framework.Color markerColor;
    public Microsoft.Xna.Framework.Vector2 markerSize;

    /// <summary>The name the label was last measured for, and its size in screen pixels.</summary>
    public string measuredName = "";
    public Microsoft.Xna.Framework.Vector2 nameSize;
    public Microsoft.Xna.Framework.Vector2 guildSize;

    /// <summary>This frame's colour of the name label.</summary>
    public Microsoft.Xna.Framework.Color nameColor;

    public string guildSource = "";
    public string guildLabel = "";

    public GameObject gameObject => entity.gameObject;

    /// <summary>The template an entity was made from: a player's class, else the networked template
    /// name, else the object's name.</summary>
    public static string TemplateOf(Entity entity)
    {
        if (entity is Player { className.Length: > 0 } player) return player.className;
        NetworkIdentity? identity = entity.gameObject.GetComponent<NetworkIdentity>();
        if (identity != null && identity.templateName.Length > 0) return identity.templateName;
        return entity.gameObject.name;
    }
}
