using System.Text;

namespace Outbreak.Game.Tests.Bots;

/// <summary>Maps for bots, in the editor's JSON format.</summary>
static class BotMaps
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> field of grass with one start
    /// position in its middle (for every class) and <paramref name="zombies"/> walkers spawning over the
    /// whole field.</summary>
    public static string Field(int width = 24, int height = 16, int zombies = 3)
    {
        string grass = string.Join(",", Enumerable.Repeat("1", width * height));
        StringBuilder objects = new();
        objects.Append($$"""{"id":1,"name":"start","type":"StartPosition","x":{{width * 8}},"y":{{height * 8}},"point":true}""");
        if (zombies > 0)
            objects.Append($$""",{"id":2,"name":"walkers","type":"MonsterSpawn","x":0,"y":0,"width":{{width * 16}},"height":{{height * 16}},"properties":[{"name":"template","type":"string","value":"ZombieWalker"},{"name":"count","type":"int","value":{{zombies}}}]}""");
        return $$"""
            {"type":"map","orientation":"orthogonal","width":{{width}},"height":{{height}},"tilewidth":16,"tileheight":16,"infinite":false,
             "tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":1,"columns":1}],
             "layers":[
               {"type":"tilelayer","name":"ground","width":{{width}},"height":{{height}},"data":[{{grass}}]},
               {"type":"objectgroup","name":"things","objects":[{{objects}}]}]}
            """;
    }
}
