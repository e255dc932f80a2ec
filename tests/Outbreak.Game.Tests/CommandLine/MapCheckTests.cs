/*
 * Checks how maps are validated, both as part of a whole content directory and one file at a time.
 * SpawnMap builds a small valid map whose only variable is the template its spawn names, so each
 * test decides by the files it writes next to the map whether that name can be resolved.
 * ContentCommand.Check compares spawns with the loaded templates, while ContentCommand.CheckMap
 * describes a single file without looking templates up.
 */
using Outbreak.Game.Tests.Content;

namespace Outbreak.Game.Tests.CommandLine;

public class MapCheckTests
{
    // A 2 x 2 walkable map with one monster spawn naming the given template.
    static string SpawnMap(string template) => $$"""
        {
          "type": "map", "orientation": "orthogonal", "renderorder": "right-down",
          "width": 2, "height": 2, "tilewidth": 16, "tileheight": 16, "infinite": false,
          "tilesets": [{
            "firstgid": 1, "name": "ground", "tilecount": 1, "columns": 1, "tilewidth": 16, "tileheight": 16,
            "tiles": [{ "id": 0, "properties": [{ "name": "walkable", "type": "bool", "value": true }] }]
          }],
          "layers": [
            { "type": "tilelayer", "name": "ground", "width": 2, "height": 2, "data": [1, 1, 1, 1] },
            { "type": "objectgroup", "name": "spawns", "objects": [{
              "id": 1, "name": "pack", "class": "MonsterSpawn", "x": 0, "y": 0, "width": 32, "height": 32,
              "properties": [{ "name": "template", "type": "string", "value": "{{template}}" }]
            }] }
          ]
        }
        """;

    [Fact]
    public void Content_check_reads_every_map_and_reports_a_spawn_naming_a_missing_template()
    {
        using TempContent content = new(("maps/field.tmj", SpawnMap("Ghoul")));
        // The directory holds no templates, so the map itself reads well and only the name Ghoul
        // fails to resolve.
        StringWriter output = new();

        int code = ContentCommand.Check(content.root, output, ContentLoaderErrorTests.NewLoader());

        Assert.Equal(1, code);
        // A map with a bad spawn still counts as read, so the summary shows it beside the error.
        Assert.Contains("  maps: 1", output.ToString());
        Assert.Contains("spawn 'pack' names template 'Ghoul', which no template defines", output.ToString());
    }

    [Fact]
    public void Content_check_accepts_a_map_whose_spawns_have_templates()
    {
        using TempContent content = new(("maps/field.tmj", SpawnMap("Bolt")),
                                        ("templates/t.yaml", "name: Bolt\ncomponents:\n  - !TestAgent { speed: 3 }\n"));
        StringWriter output = new();

        int code = ContentCommand.Check(content.root, output, ContentLoaderErrorTests.NewLoader());

        // The report is passed as the failure message, so a failing run shows which errors were
        // found.
        Assert.True(code == 0, output.ToString());
        Assert.Contains("field.tmj: 2 x 2, 1 spawn areas", output.ToString());
    }

    /// <summary>
    /// The JSON stops before its closing brace and also names another orientation. The test asks
    /// only for the file's name and a total of one error, not for the wording.
    /// </summary>
    [Fact]
    public void A_broken_map_is_an_error_naming_its_file()
    {
        using TempContent content = new(("maps/broken.tmj", "{ \"type\": \"map\", \"orientation\": \"isometric\" "));
        StringWriter output = new();

        Assert.Equal(1, ContentCommand.Check(content.root, output, ContentLoaderErrorTests.NewLoader()));
        Assert.Contains("broken.tmj", output.ToString());
        Assert.Contains("1 error(s)", output.ToString());
    }

    [Fact]
    public void Check_map_prints_the_size_layers_and_objects_of_one_file()
    {
        using TempContent content = new(("field.tmj", SpawnMap("Ghoul")));
        StringWriter output = new(), error = new();

        int code = ContentCommand.CheckMap(Path.Combine(content.root, "field.tmj"), output, error);

        // Ghoul is defined nowhere here, yet the result is 0, unlike in the check of a whole
        // directory.
        Assert.Equal(0, code);
        string text = output.ToString();
        Assert.Contains("size: 2 x 2 tiles", text);
        Assert.Contains("ground (tiles", text);
        Assert.Contains("MonsterSpawn: 1", text);
        // The spawn has no count property, so the "1 x" shows the default of one monster.
        Assert.Contains("monster spawn 'pack': 1 x Ghoul", text);
    }

    [Fact]
    public void Check_map_of_a_missing_or_bad_file_fails()
    {
        using TempContent content = new(("bad.tmj", "not json"));
        StringWriter output = new(), error = new();

        // A missing file gives 2 and a message on the error writer. A file that exists but cannot
        // be parsed gives 1, and its message goes to the normal output as a finding of the check.
        Assert.Equal(2, ContentCommand.CheckMap(Path.Combine(content.root, "none.tmj"), output, error));
        Assert.Contains("does not exist", error.ToString());
        Assert.Equal(1, ContentCommand.CheckMap(Path.Combine(content.root, "bad.tmj"), output, error));
        Assert.Contains("bad.tmj", output.ToString());
    }
}
