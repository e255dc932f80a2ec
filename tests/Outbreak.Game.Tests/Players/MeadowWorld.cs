using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>
/// The shipped content in a harness with one client, on a 16 × 8 meadow whose walkable ground both
/// the server and the client know, with the Brawler's start position three tiles from its left edge.
/// </summary>
public sealed class MeadowWorld : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("outbreak-meadow-").FullName;

    public MeadowWorld()
    {
        TestContent.UseShipped();
        map = WriteMap();
        harness = NetworkTestHarness.Start(1, templates: ShippedContent.AddTemplates);
        owner = harness.clients[0];
        MapNavigation.Install(harness.serverWorld, map);
        MapNavigation.Install(owner.world, map);
        PlayerStartPositions.Install(harness.serverWorld, map);
    }

    public MapLayout map { get; }

    public NetworkTestHarness harness { get; }

    /// <summary>The harness's one client.</summary>
    public TestClient owner { get; }

    MapLayout WriteMap()
    {
        string path = Path.Combine(folder, "meadow.tmj");
        string grass = string.Join(",", Enumerable.Repeat("1", 16 * 8));
        File.WriteAllText(path, $$"""
            {"type":"map","orientation":"orthogonal","width":16,"height":8,"tilewidth":16,"tileheight":16,"infinite":false,
             "tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1}],
             "layers":[
               {"type":"tilelayer","name":"ground","width":16,"height":8,"data":[{{grass}}]},
               {"type":"objectgroup","name":"things","objects":[
                 {"id":1,"name":"brawlers","type":"StartPosition","x":56,"y":72,"point":true,
                  "properties":[{"name":"playerClass","type":"string","value":"Brawler"}]}]}]}
            """);
        return MapLayout.Load(path);
    }

    public void Dispose()
    {
        harness.Dispose();
        Directory.Delete(folder, true);
    }
}
