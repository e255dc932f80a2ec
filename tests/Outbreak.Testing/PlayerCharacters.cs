using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Testing;

/// <summary>
/// Makes player characters for harness clients the way the lobby will: an object of the class
/// template named after the character, placed at the class's start position (when the server world
/// has start positions and no position is given), with the class's starting inventory and equipment,
/// its skills (level 1 for those learned by default), and full health and mana; then it becomes the
/// connection's player object.
/// </summary>
public static class PlayerCharacters
{
    /// <summary>Creates a character of <paramref name="className"/> for <paramref name="owner"/>;
    /// <paramref name="configure"/> runs after the character is set up and before it is spawned.</summary>
    public static Player SpawnCharacter(this NetworkTestHarness harness, TestClient owner, string className, string characterName,
                                        Vector2? position = null, Action<Player>? configure = null)
    {
        World world = harness.serverWorld;
        Vector2 at = position ?? world.GetService<PlayerStartPositions>()?.StartPositionFor(className) ?? Vector2.Zero;
        GameObject go = harness.SpawnPlayer(owner, className, at, go =>
        {
            go.name = characterName;
            Player player = go.GetComponent<Player>() ?? throw new InvalidOperationException($"template '{className}' has no Player");
            SetUp(player, className, characterName, world);
            configure?.Invoke(player);
        });
        return go.GetComponent<Player>()!;
    }

    /// <summary>What a new character of the class has before it enters the world.</summary>
    public static void SetUp(Player player, string className, string characterName, World world)
    {
        player.account = "account of " + characterName;
        player.className = className;
        player.AddStartingItems();
        double now = NetworkTimeOf(world);
        foreach (ScriptableSkill template in player.skillTemplates)
            if (template != null) player.skills.Add(new Skill(template, now));
        player.health = player.healthMax;
        player.mana = player.manaMax;
    }

    static double NetworkTimeOf(World world) => Engine.Networking.NetworkTime.Of(world);
}
