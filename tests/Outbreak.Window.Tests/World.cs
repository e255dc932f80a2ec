using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Point = Microsoft.Xna.Framework.Point;

namespace Outbreak.Window.Tests;

/// <summary>Setting up situations on the hosted server's world and finding their copies in the window.</summary>
public static class World
{
    /// <summary>A zombie that stands still, spawned on the server beside the position; its server copy.</summary>
    public static Monster SpawnZombie(GameWindow window, Vector2 at)
    {
        var host = Hosted.Server(window);
        GameObject zombieObject = host.world!.Instantiate("ZombieWalker", at);
        Monster zombie = zombieObject.GetComponent<Monster>()!;
        zombie.moveProbability = 0;
        host.network!.Spawn(zombieObject);
        if (!window.RunUntil(() => Replica(window, zombie) != null)) throw new InvalidOperationException("the zombie never appeared in the window");
        return zombie;
    }

    /// <summary>Moves the character on the server to just east of the safe zone it stands in (fights
    /// are refused in safe zones) and snaps the window's copy there; returns the new place.</summary>
    public static Vector2 LeaveSafeZone(GameWindow window, Outbreak.Game.Players.Player onServer)
    {
        Vector2 at = onServer.position;
        foreach (var zone in Hosted.Server(window).map!.safeZones)
            if (at.X >= zone.area.min.X && at.X <= zone.area.max.X && at.Y >= zone.area.min.Y && at.Y <= zone.area.max.Y)
                at = new Vector2(zone.area.max.X + 3.5f, at.Y + 1);
        if (onServer.agent == null || !onServer.agent.Warp(at)) throw new InvalidOperationException($"cannot place the character at {at}");
        onServer.rubberbanding!.ResetMovement();
        Outbreak.Game.Players.Player mine = window.session.localPlayer!;
        if (!window.RunUntil(() => Vector2.Distance(mine.position, at) < 0.01f && !onServer.inSafeZone, 120))
            throw new InvalidOperationException($"the window's character did not follow to {at}: {mine.position}");
        window.Frames(10);
        return at;
    }

    /// <summary>The window's copy of a server entity; null while it has none.</summary>
    public static T? Replica<T>(GameWindow window, T serverEntity) where T : Entity
    {
        uint id = serverEntity.gameObject.GetComponent<NetworkIdentity>()!.netId;
        return window.session.network?.FindIdentity(id)?.gameObject.GetComponent<T>();
    }

    /// <summary>Where the window draws the middle of the entity's collider.</summary>
    public static Point OnScreen(GameWindow window, Entity entity)
    {
        Vector2 world = entity.collider != null ? entity.collider.worldCenter : entity.position;
        Vector2 screen = window.context.camera.WorldToScreen(world);
        return new Point((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
    }

    /// <summary>Clicks the window's copy of the server entity where it is drawn.</summary>
    public static void ClickOn(GameWindow window, Entity serverEntity)
    {
        Entity seen = Replica(window, serverEntity) ?? throw new InvalidOperationException($"{serverEntity.name} is not in the window");
        window.Click(OnScreen(window, seen));
    }
}
