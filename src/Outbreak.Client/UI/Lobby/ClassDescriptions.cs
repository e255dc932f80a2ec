namespace Outbreak.Client.UI.Lobby;

/// <summary>The short text the creation panel shows under each player class, and the art it shows
/// beside it: the class's character sheet, facing the viewer.</summary>
public static class ClassDescriptions
{
    public const string IdleFrame = "down_idle";

    static readonly Dictionary<string, string> texts = new(StringComparer.Ordinal)
    {
        ["Brawler"] = "Fights up close with a sword.\nTough, hits hard, shrugs off blows.",
        ["Marksman"] = "Shoots a bow from afar.\nNeeds arrows in the ammo slot.",
    };

    /// <summary>The description of the class; a plain line for a class without one.</summary>
    public static string Of(string className) => texts.TryGetValue(className, out string? text) ? text : "A survivor.";

    /// <summary>The character sheet of a class under the art folder: "Brawler" is
    /// "characters/brawler", "ZombieWalker" "characters/zombie_walker".</summary>
    public static string SheetOf(string className)
    {
        System.Text.StringBuilder name = new("characters/");
        for (int i = 0; i < className.Length; i++)
        {
            char c = className[i];
            if (char.IsUpper(c) && i > 0) name.Append('_');
            name.Append(char.ToLowerInvariant(c));
        }
        return name.ToString();
    }
}
