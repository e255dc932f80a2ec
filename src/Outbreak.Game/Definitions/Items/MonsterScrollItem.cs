using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>A consumable that calls up monsters around the user.</summary>
public class MonsterScrollItem : UsableItem
{
    public SpawnInfo[] spawns = [];

    /// <summary>Starts the cool-down, spawns every configured monster at a random point within its
    /// distance of the user (on the map plane: the offset moves it both across and up or down), then
    /// uses up one scroll. Needs the server: without it nothing happens.</summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        Entity entity = player.entity;
        World world = entity.world;
        if (!RoleGuard.Server(world, GetType())) return;
        NetworkServer server = world.GetService<NetworkServer>()!;
        base.Use(player, inventoryIndex);
        Vector2 origin = entity.gameObject.position;
        foreach (SpawnInfo spawn in spawns)
        {
            if (spawn.monster == null) continue;
            for (int i = 0; i < spawn.amount; i++)
            {
                Vector2 position = origin + InsideUnitCircle(world.random) * spawn.distanceMultiplier;
                GameObject monster = world.Instantiate(spawn.monster, position);
                monster.name = spawn.monster.name;
                server.Spawn(monster);
            }
        }
        ConsumeOne(player, inventoryIndex);
    }

    /// <summary>A uniformly distributed point of the unit disc.</summary>
    internal static Vector2 InsideUnitCircle(Random random)
    {
        float radius = MathF.Sqrt(random.NextSingle());
        float angle = random.NextSingle() * 2 * MathF.PI;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
