/*
 * Tests how the map's objects and the NPC templates become working NPCs, portals and quest places.
 * One test starts a whole server on the real content and compares its world with a layout loaded
 * separately from the same map file. The tests of single rules use MapWithNpc, which turns a
 * template name and some properties into a small MapLayout that they hand to MapNpcPlacement to be
 * checked, applied or spawned. The last test runs the content check over faulty YAML and reads its
 * text output.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>The map's NPCs, portals and quest locations placed at server start, and the checks of the
/// NPC templates and of the map's NPC objects.</summary>
public class MapNpcPlacementTests
{
    /// <summary>
    /// The expected values come from the map file and the actual ones from the running server, so a
    /// change to the shipped map needs no change here as long as the map stays consistent.
    /// </summary>
    [Fact]
    public void The_server_places_the_world_maps_NPCs_portals_and_quest_locations_as_the_map_says()
    {
        // There is no skip when content is missing: a null folder makes Path.Combine throw, so the
        // test fails.
        string content = ContentLocator.Find()!;
        MapLayout layout = MapLayout.Load(Path.Combine(content, "maps", "world.tmj"));
        // The server gets a data folder of its own, so runs share no saved state; the finally
        // block removes it.
        string data = Directory.CreateTempSubdirectory("outbreak-npcs-").FullName;
        ServerHost host = new(new ServerSettings(0, data, 30, content));
        Assert.True(host.Start());
        using ContentScope scope = ContentSet.Use(host.content!);
        try
        {
            World world = host.world!;
            NavGrid grid = world.GetService<NavigationService>()!.grid;
            // GetComponent gives null for a spawned object that is no NPC, and OfType drops those
            // nulls.
            List<Npc> npcs = host.network!.spawned.Values.Select(i => i.GetComponent<Npc>()).OfType<Npc>().ToList();
            // Sequence equality also compares order and count, so a missing, extra or reordered
            // NPC fails here. Spawned objects must therefore enumerate in the order in which the
            // map lists its NPCs.
            Assert.Equal(layout.npcs.Select(n => (n.name, n.template, n.position)), npcs.Select(n => (n.name, n.netIdentity.templateName, n.position)));
            foreach (Npc npc in npcs)
            {
                // Single throws on a duplicate, so NPC names must be unique on the map; the name
                // is what links a live NPC to its map object.
                MapNpc placed = layout.npcs.Single(n => n.name == npc.name);
                Assert.Equal(placed.fields["welcome"], npc.welcome);
                Assert.Equal(npc.healthMax, npc.health);
            }
            // The loop below would pass without checking anything if no NPC had a destination,
            // hence the NotEmpty.
            List<Npc> ferrymen = npcs.Where(n => n.teleportTo != null).ToList();
            Assert.NotEmpty(ferrymen);
            foreach (Npc ferryman in ferrymen)
            {
                // The expected goal is found from the map alone: the NPC's teleportTo field holds
                // a destination's name, which is looked up among the map's destinations.
                MapTeleportDestination goal = layout.teleportDestinations.Single(d => d.name == layout.npcs.Single(n => n.name == ferryman.name).fields["teleportTo"]);
                Assert.Equal((goal.name, goal.position), (ferryman.teleportTo!.name, ferryman.teleportTo.position));
                // A destination on a blocked cell would leave a teleported player off the
                // navigation grid.
                Assert.True(grid.IsWalkable(goal.position));
            }

            // Portals are looked for among the world's objects, not among the network's spawned
            // ones as the NPCs are.
            List<Portal> portals = world.objects.Select(o => o.GetComponent<Portal>()).OfType<Portal>().ToList();
            // The cast gives both tuples the same type, since a portal's destination is nullable
            // while the map's position is not.
            Assert.Equal(layout.portals.Select(p => (p.requiredLevel, (Vector2?)p.destinationPosition)), portals.Select(p => (p.requiredLevel, p.destination)));
            Assert.All(portals, p => Assert.True(grid.IsWalkable(p.destination!.Value)));

            // Every location quest of the content has its place on the map, tagged for the players' triggers.
            List<string> locations = world.objects.Where(o => o.tag == MapNpcPlacement.QuestLocationTag).Select(o => o.name).ToList();
            Assert.Equal(layout.questLocations.Select(q => q.name), locations);
            // This goes one way, from quests to places: the map may hold more places than there
            // are location quests. Quest and place are matched by name.
            Assert.All(ScriptableQuest.All.Values.OfType<LocationQuest>(), q => Assert.Contains(q.name, locations));
        }
        finally
        {
            // The server stops before its data folder is deleted, so it cannot still be using
            // files there.
            host.Stop();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A one-tile map whose only NPC has the given template and properties (Tiled JSON), beside
    /// a teleport destination named "Dock".</summary>
    static MapLayout MapWithNpc(string template, string properties)
    {
        // The properties text is spliced in straight after the template property, so it must start
        // with a comma or be empty. The map is two tiles of 16 wide: the NPC at x 8 stands in the
        // middle of the first and Dock at x 24 (16 + 8) in the middle of the second. Dock has
        // object id 1, which is the value an object property uses to point at it.
        string folder = Directory.CreateTempSubdirectory("outbreak-npc-map-").FullName;
        string path = Path.Combine(folder, "npc.tmj");
        // With two dollar signs, single braces stay plain JSON and just the double ones are filled
        // in.
        File.WriteAllText(path, $$"""
            {"type":"map","orientation":"orthogonal","width":2,"height":1,"tilewidth":16,"tileheight":16,"infinite":false,
             "tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1}],
             "layers":[
               {"type":"tilelayer","name":"ground","width":2,"height":1,"data":[1,1]},
               {"type":"objectgroup","name":"things","objects":[
                 {"id":1,"name":"Dock","type":"TeleportDestination","x":24,"y":8,"point":true},
                 {"id":2,"name":"Trader","type":"Npc","x":8,"y":8,"point":true,
                  "properties":[{"name":"template","type":"string","value":"{{template}}"}{{properties}}]}]}]}
            """);
        try
        {
            return MapLayout.Load(path);
        }
        finally
        {
            // The folder goes as soon as Load returns or throws, so the layout must not need its
            // file afterwards.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each case gives the template, the extra properties and a part of the expected problem text,
    /// or null where the map is valid. The first case points at Dock by object id 1; the fourth
    /// names a destination as text, and 'Moon' matches none.
    /// </summary>
    public static TheoryData<string, string, string?> MapNpcCases => new()
    {
        { "NpcMerchant", """,{"name":"welcome","type":"string","value":"Hi"},{"name":"teleportTo","type":"object","value":1}""", null },
        { "NpcMerchant", """,{"name":"offersSummonableRevive","type":"bool","value":false}""", null },
        { "NpcNobody", "", "names template 'NpcNobody', which no template defines" },
        { "NpcMerchant", """,{"name":"teleportTo","type":"string","value":"Moon"}""", "teleportTo names 'Moon', which is no teleport destination of the map" },
        { "NpcMerchant", """,{"name":"saleItems","type":"string","value":"Bandage"}""", "the map cannot set the field 'saleItems'" },
        { "NpcMerchant", """,{"name":"offersGuildManagement","type":"string","value":"maybe"}""", "offersGuildManagement is 'maybe'; it must be true or false" },
    };

    [Theory]
    [MemberData(nameof(MapNpcCases))]
    public void A_map_NPC_needs_an_existing_template_and_only_fields_the_map_can_set(string template, string properties, string? problem)
    {
        MapLayout layout = MapWithNpc(template, properties);
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);

        List<string> problems = MapNpcPlacement.Problems(layout, templates);

        // Single demands exactly one problem, so a fault that is also reported in a second way
        // fails the case.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problem, Assert.Single(problems));
    }

    [Fact]
    public void The_maps_values_are_set_on_the_NPC_it_places()
    {
        TestContent.UseShipped();
        // The medic's template revives; the map turns that off.
        MapLayout layout = MapWithNpc("NpcMedic",
            """,{"name":"welcome","type":"string","value":"Hi"},{"name":"teleportTo","type":"object","value":1},{"name":"offersSummonableRevive","type":"bool","value":false}""");
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);
        World world = new("placing", templates);
        Npc npc = world.Instantiate("NpcMedic").GetComponent<Npc>()!;
        // This makes the later false meaningful: it must come from the map, as the template gave
        // true.
        Assert.True(npc.offersSummonableRevive);

        // The layout is passed along because the NPC's own map entry just refers to Dock, whose
        // position stands in the layout's destinations.
        MapNpcPlacement.ApplyFields(npc, layout.npcs.Single(), layout);

        Assert.Equal(("Hi", "Dock", layout.teleportDestinations.Single().position, false),
                     (npc.welcome, npc.teleportTo!.name, npc.teleportTo.position, npc.offersSummonableRevive));
    }

    [Fact]
    public void The_server_spawns_a_map_NPC_under_its_map_name_and_a_client_that_knows_the_map_sets_the_same_values()
    {
        TestContent.UseShipped();
        // The map names the template that NpcWorld registers on server and clients alike, so both
        // sides can build the NPC.
        MapLayout layout = MapWithNpc(NpcWorld.NpcTemplate,
            """,{"name":"welcome","type":"string","value":"Hi"},{"name":"teleportTo","type":"object","value":1}""");
        using NpcWorld w = new();
        w.Character();
        // The client is given the layout before the server spawns the NPC, so it is already there
        // when the replica appears.
        MapNpcPlacement.Install(w.world.harness.clients[0].world, layout);

        Npc npc = Assert.Single(MapNpcPlacement.SpawnNpcs(w.world.harness.server, layout));
        w.world.harness.WaitForReplica(w.world.harness.clients[0], npc.gameObject);
        Npc replica = w.world.harness.FindReplica(w.world.harness.clients[0], npc)!;

        Vector2 dock = layout.teleportDestinations.Single().position;
        Assert.Equal(("Trader", "Hi", "Dock", dock), (npc.name, npc.welcome, npc.teleportTo!.name, npc.teleportTo.position));
        // The replica is compared with the map's values and not just with the server's NPC; its
        // button text shows that the destination's name arrived along with the position.
        Assert.Equal(("Trader", "Hi", "Teleport: Dock", dock), (replica.name, replica.welcome, replica.teleportButtonText, replica.teleportTo!.position));
    }

    /// <summary>
    /// Good must stay unmentioned, Bad breaks each NPC rule listed below, and Unknown has
    /// references to a quest and an item that do not exist.
    /// </summary>
    [Fact]
    public void Content_check_lists_the_faults_of_NPC_templates()
    {
        using TempContent content = new(
            ("quests/q.yaml", "--- !LocationQuest\nname: Errand\n"),
            ("items/i.yaml", "--- !ScriptableItem\nname: Rope\nmaxStack: 1\n"),
            ("templates/npcs.yaml", """
                name: Good
                components:
                  - !NetworkIdentity
                  - !Npc { saleItems: [Rope], quests: [{ quest: Errand }] }
                  - !CircleCollider2D { radius: 0.4 }
                ---
                name: Bad
                components:
                  - !Npc
                    saleItems: [Rope, ~]
                    quests: [{ quest: Errand }, { quest: Errand }, { quest: ~ }]
                    teleportTo: { position: [1, 1] }
                ---
                name: Unknown
                components:
                  - !NetworkIdentity
                  - !Npc { quests: [{ quest: Nothing }], saleItems: [Nothing] }
                  - !CircleCollider2D { radius: 0.4 }
                """));
        StringWriter output = new();

        int code = ContentCommand.Check(content.root, output);

        string text = output.ToString();
        Assert.Equal(ExitCodes.Failure, code);
        foreach (string problem in new[]
        {
            "templates/npcs.yaml:7: template 'Bad': an NPC needs a NetworkIdentity",
            "templates/npcs.yaml:7: template 'Bad': an NPC needs a collider (players interact within reach of it)",
            "templates/npcs.yaml:7: template 'Bad': saleItems entry 1 names no item",
            "templates/npcs.yaml:7: template 'Bad': quests entry 1 offers 'Errand' a second time",
            "templates/npcs.yaml:7: template 'Bad': quests entry 2 names no quest",
            "templates/npcs.yaml:7: template 'Bad': teleportTo needs a name (the dialogue shows it)",
        })
            Assert.Contains(problem, text);
        Assert.DoesNotContain("template 'Good'", text);
        // One line is for the unknown quest and one for the unknown item.
        Assert.Equal(2, text.Split('\n').Count(l => l.Contains("Nothing", StringComparison.Ordinal)));   // the loader's reference errors
    }
}
