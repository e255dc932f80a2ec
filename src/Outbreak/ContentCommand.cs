/*
 * Checks game content without starting a server and turns the result into an exit code. The action
 * takes one of two paths: with --map it goes to CheckMap, which renders a report on that file;
 * otherwise it resolves the content folder and goes to Check. Check loads the content into a
 * template catalog, then tests the maps found by MapFiles against that catalog, gathering problems
 * in one list printed at the end. Unusable arguments give the usage exit code, faulty content the
 * failure code.
 */
using System.CommandLine;
using Outbreak.Engine.Maps;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;

namespace Outbreak;

/// <summary>
/// `outbreak content check`: loads all content and every map under maps/, and reports what they hold
/// and every error; `--map FILE` checks one map file and prints its size, layers and objects.
/// </summary>
public static class ContentCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        Option<string?> content = CommonOptions.Content();
        Option<string?> map = new("--map")
        {
            Description = "check only this map file (.tmj or .tmx) and print its size, layers and objects",
            HelpName = "file",
        };
        Command check = new("check", "Load all content and maps, print a summary per kind and every error; exit code 1 on errors.")
        {
            content, map,
        };
        check.SetAction(parse =>
        {
            string? mapFile = parse.GetValue(map);
            // Returns before the content folder is resolved, so --content has no effect together
            // with --map and a lone map can be checked where no content exists.
            if (mapFile != null) return CheckMap(mapFile, output, error);
            string? root = ContentLocator.Resolve(parse.GetValue(content), out string? problem);
            if (root == null)
            {
                error.WriteLine($"error: {problem}");
                return ExitCodes.Usage;
            }
            return Check(root, output);
        });
        return new Command("content", "Work with the game's content.") { check };
    }

    public static int Check(string root, TextWriter output, ContentLoader? loader = null)
    {
        TemplateCatalog templates = new();
        // Has to come before the checks below: they look up names in the same catalog that is
        // handed to the loader here.
        ContentSet set = (loader ?? new ContentLoader()).Load(root, templates);
        output.WriteLine($"Content in {set.root}");
        foreach (ContentSummaryLine line in set.summary) output.WriteLine($"  {line.kind}: {line.count}");
        // Copied into a list of strings so that NPC and map problems can join the loader's errors
        // and count towards the same total and exit code.
        List<string> errors = set.errors.Select(e => e.ToString()).ToList();
        errors.AddRange(NpcTemplateCheck.Problems(set, templates));

        string[] maps = MapFiles(root);
        output.WriteLine($"  maps: {maps.Length}");
        foreach (string file in maps)
        {
            string relative = Path.GetRelativePath(root, file);
            try
            {
                // A map that cannot be read throws here, which skips its two template checks, adds
                // one message to the list and lets the loop go on to the next map. It still counts
                // in the "maps" line above.
                MapLayout layout = MapLayout.Load(file);
                output.WriteLine($"    {relative}: {layout.gridWidth} x {layout.gridHeight}, {layout.monsterSpawns.Count + layout.survivorSpawns.Count} spawn areas, {layout.startPositions.Count} start positions");
                errors.AddRange(MapSpawner.MissingTemplates(layout, templates));
                errors.AddRange(MapNpcPlacement.Problems(layout, templates));
            }
            catch (TiledMapException e)
            {
                errors.Add(e.Message);
            }
        }

        foreach (string e in errors) output.WriteLine(e);
        output.WriteLine(errors.Count > 0 ? $"{errors.Count} error(s)" : "No errors");
        return errors.Count > 0 ? ExitCodes.Failure : ExitCodes.Success;
    }

    /// <summary>
    /// A missing file is a usage error and goes to the error writer; a file that exists but is
    /// malformed is a finding, so it goes to the output with the failure code. Templates are not
    /// consulted, so unknown names in the map go unreported here.
    /// </summary>
    public static int CheckMap(string file, TextWriter output, TextWriter error)
    {
        if (!File.Exists(file))
        {
            error.WriteLine($"error: map file '{file}' does not exist");
            return ExitCodes.Usage;
        }
        try
        {
            output.Write(MapReport.Render(file));
            return ExitCodes.Success;
        }
        catch (TiledMapException e)
        {
            output.WriteLine(e.Message);
            return ExitCodes.Failure;
        }
    }

    static string[] MapFiles(string root)
    {
        // No maps folder means no maps, which Check prints as "maps: 0" and does not count as an
        // error.
        string folder = Path.Combine(root, "maps");
        if (!Directory.Exists(folder)) return [];
        // Subfolders are searched too. File systems list files in differing orders, so the ordinal
        // sort keeps the report the same from one machine to another.
        return Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
