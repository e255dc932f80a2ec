using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>
/// A world of the shipped content with 20 × 20 units of walkable ground from the origin and two start
/// positions on it, (3, 3) and (15, 15). Characters are made the way new ones are: from the class
/// template, with its starting items and skills, at full health.
/// </summary>
public sealed class CharacterWorld
{
    public static readonly Vector2 NearStart = new(3.5f, 3.5f);
    public static readonly Vector2 FarStart = new(15.5f, 15.5f);

    public CharacterWorld(string name = "server")
    {
        TestContent.UseShipped();
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);
        world = new World(name, templates);
        world.AddService(new NavigationService(new NavGrid(20, 20)));
        world.AddService(new PlayerStartPositions(
        [
            new MapStartPosition("near", 1, NearStart, "Brawler"),
            new MapStartPosition("far", 2, FarStart, "Marksman"),
        ]));
        classes = [templates.Get("Brawler"), templates.Get("Marksman")];
    }

    public World world { get; }

    public IReadOnlyList<IObjectTemplate> classes { get; }

    public Player NewCharacter(string name, string className = "Brawler", Vector2? at = null)
    {
        GameObject go = world.Instantiate(className, at ?? NearStart);
        go.name = name;
        Player player = go.GetComponent<Player>()!;
        PlayerCharacters.SetUp(player, className, name, world);
        player.account = "account";
        return player;
    }

    /// <summary>Lets world time pass.</summary>
    public void Advance(float seconds)
    {
        for (float left = seconds; left > 0; left -= 1) world.Step(Math.Min(1, left));
    }
}
