/*
 * Starts a ServerHost on the shipped content and world map and checks what the running world
 * holds: how many creatures of each template, their kind, place and level, and whether the safe
 * zones work. Each test gets an unstarted host and a separately loaded MapLayout from
 * ShippedServer, starts the host, puts its content in use and steps the world by hand. Expected
 * counts and areas come from the layout, so they follow the map when it is edited. The finally
 * blocks stop the host before deleting its data directory, because the server keeps its database
 * there.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class ServerStartTests
{
    /// <summary>A server on the shipped content and world map, not started yet, and the map's layout.
    /// The tests step its world themselves and put the content it loaded in use for themselves, since other
    /// tests in the process start servers of their own (each of which sets the process-wide set).</summary>
    static (ServerHost host, MapLayout layout) ShippedServer()
    {
        string content = ContentLocator.Find()!;
        MapLayout layout = MapLayout.Load(Path.Combine(content, "maps", "world.tmj"));
        string data = Directory.CreateTempSubdirectory("outbreak-start-").FullName; // the server keeps its database there
        return (new ServerHost(new ServerSettings(0, data, 30, content)), layout);
    }

    [Fact]
    public void The_server_spawns_the_world_maps_monsters_and_survivors_on_walkable_ground_of_their_areas()
    {
        using LogCapture log = LogCapture.Start();
        (ServerHost host, MapLayout layout) = ShippedServer();

        // Start comes first because the content, world and network read below belong to the
        // started host.
        Assert.True(host.Start());
        using ContentScope scope = ContentSet.Use(host.content!);
        try
        {
            // Areas that share a template are summed, so areas of 3 and 4 give one entry of 7.
            // GroupBy keeps the order of first appearance, monsters before survivors, and both the
            // template list and the log message below depend on that order.
            List<(string template, int count)> expected = layout.monsterSpawns.Concat(layout.survivorSpawns)
                .GroupBy(s => s.template).Select(g => (g.Key, g.Sum(s => s.count))).ToList();
            Assert.Equal(["ZombieWalker", "ZombieRunner", "ZombieBrute", "SurvivorRifleman"], expected.Select(e => e.template));
            Assert.Contains("Map world: spawned " + string.Join(", ", expected.Select(e => $"{e.count} {e.template}")), log.messages);

            NavGrid grid = host.world!.GetService<NavigationService>()!.grid;
            // Objects with an Npc component are also among the spawned ones; leaving them out
            // makes the total comparable with the map's spawn areas.
            List<NetworkIdentity> spawned = host.network!.spawned.Values.Where(i => i.GetComponent<Npc>() == null).ToList();
            Assert.Equal(expected.Sum(e => e.count), spawned.Count);
            foreach ((string template, int count) in expected)
                Assert.Equal(count, spawned.Count(i => i.templateName == template));

            foreach (NetworkIdentity identity in spawned)
            {
                Creature creature = identity.GetComponent<Creature>()!;
                bool isMonster = layout.monsterSpawns.Any(s => s.template == identity.templateName);
                Assert.IsType(isMonster ? typeof(Monster) : typeof(Survivor), creature);
                Assert.Equal(isMonster, creature.Zombie);
                Assert.Equal(!isMonster, creature.Survivor);
                Assert.NotEmpty(creature.skills);
                Assert.Equal(creature.healthMax, creature.health);
                Assert.True(grid.IsWalkable(creature.position), $"{identity} stands on {creature.position}");
                // Several areas may name the same template, so it is enough that one of them
                // contains the creature.
                Assert.Contains((isMonster ? layout.monsterSpawns : layout.survivorSpawns),
                                s => s.template == identity.templateName && s.area.Contains(creature.position));
            }

            // Levels rise away from town: walkers, then runners, then brutes.
            int Level(string template) => spawned.First(i => i.templateName == template).GetComponent<Creature>()!.level;
            Assert.True(Level("ZombieWalker") < Level("ZombieRunner") && Level("ZombieRunner") < Level("ZombieBrute"));

            // A second of ticks: every creature has started at its spawn point.
            for (int i = 0; i < 30; i++) host.world.Step(1f / 30);
            // No client is connected, so nothing observes the creatures and they still stand where
            // they started after the 30 steps.
            Assert.All(spawned, i => Assert.Equal(i.gameObject.position, i.GetComponent<Creature>()!.startPosition));
        }
        finally
        {
            host.Stop();
            Directory.Delete(host.settings.dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void The_server_places_the_maps_safe_zones_so_the_town_is_safe()
    {
        (ServerHost host, MapLayout layout) = ShippedServer();

        Assert.True(host.Start());
        using ContentScope scope = ContentSet.Use(host.content!);
        try
        {
            // The walker is put on the map's first start position without a network spawn;
            // inSafeZone is read after a world step, not straight after placing it.
            Creature walker = host.world!.Instantiate("ZombieWalker", layout.startPositions[0].position).GetComponent<Creature>()!;
            host.world.Step(1f / 30);
            Assert.True(walker.inSafeZone);

            // Warping takes the walker out of town in one move, so a single further step is enough
            // for the flag to drop.
            walker.agent!.Warp(layout.monsterSpawns[0].area.center);
            host.world.Step(1f / 30);
            Assert.False(walker.inSafeZone);
        }
        finally
        {
            host.Stop();
            Directory.Delete(host.settings.dataDirectory, recursive: true);
        }
    }
}
