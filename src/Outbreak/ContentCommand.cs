using System.CommandLine;
using Outbreak.Game.Content;

namespace Outbreak;

/// <summary>`outbreak content check`: loads all content and reports what it holds and every error.</summary>
public static class ContentCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        Option<string?> content = CommonOptions.Content();
        Command check = new("check", "Load all content, print a summary per kind and every error; exit code 1 on errors.")
        {
            content,
        };
        check.SetAction(parse =>
        {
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
        ContentSet set = (loader ?? new ContentLoader()).Load(root);
        output.WriteLine($"Content in {set.root}");
        foreach (ContentSummaryLine line in set.summary) output.WriteLine($"  {line.kind}: {line.count}");
        foreach (ContentError e in set.errors) output.WriteLine(e.ToString());
        output.WriteLine(set.hasErrors ? $"{set.errors.Count} error(s)" : "No errors");
        return set.hasErrors ? ExitCodes.Failure : ExitCodes.Success;
    }
}
