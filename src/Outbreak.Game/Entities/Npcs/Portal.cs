using System.Globalization;
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>
/// A trigger area that moves players who walk into it to <see cref="destination"/>, if their level is
/// at least <see cref="requiredLevel"/>. The server moves the player (the movement synchronisation
/// brings the new place to the clients); a client whose own player is too low tells it so.
/// </summary>
public sealed class Portal : Component, ITriggerListener2D
{
    public int requiredLevel = 1;

    /// <summary>Where players are placed; without one the portal does nothing.</summary>
    public Vector2? destination;

    /// <summary>The information line for a player below the level.</summary>
    public string RequiredLevelMessage => "Portal requires level " + requiredLevel.ToString(CultureInfo.InvariantCulture);

    public void OnTriggerEnter2D(Collider2D other)
    {
        Player? player = PlayerOf(other.gameObject);
        if (player == null) return;
        if (player.level < requiredLevel)
        {
            if (player.isClient && player.isLocalPlayer) player.ShowInfoMessage(RequiredLevelMessage);
            return;
        }
        if (player.isServer && destination is { } at) player.WarpTo(at);
    }

    /// <summary>The player on the object or its nearest ancestor that has one.</summary>
    static Player? PlayerOf(GameObject? go)
    {
        for (; go != null; go = go.parent)
            if (go.GetComponent<Player>() is { } player) return player;
        return null;
    }
}
