using System.Text.Json;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Which character sheet an object template wears: every sheet under content/art/characters names
/// its template in its frame list's <c>template</c> field. Templates without a sheet have no look.
/// </summary>
public sealed class CharacterLooks
{
    readonly Dictionary<string, string> sheetByTemplate = new(StringComparer.Ordinal);

    /// <summary>Sheet names (such as "characters/brawler") by template name.</summary>
    public IReadOnlyDictionary<string, string> sheets => sheetByTemplate;

    public string? SheetFor(string templateName) => sheetByTemplate.GetValueOrDefault(templateName);

    /// <summary>Reads the template field of every frame list in the art folder's characters folder.</summary>
    public static CharacterLooks Load(string artFolder)
    {
        CharacterLooks looks = new();
        string folder = Path.Combine(artFolder, "characters");
        if (!Directory.Exists(folder)) return looks;
        foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using FileStream stream = File.OpenRead(file);
            using JsonDocument document = JsonDocument.Parse(stream);
            if (!document.RootElement.TryGetProperty("template", out JsonElement template)) continue;
            string? name = template.GetString();
            if (string.IsNullOrEmpty(name)) continue;
            string sheet = "characters/" + Path.GetFileNameWithoutExtension(file);
            if (!looks.sheetByTemplate.TryAdd(name, sheet))
                throw new InvalidDataException($"template '{name}' is worn by two sheets: {looks.sheetByTemplate[name]} and {sheet}");
        }
        return looks;
    }
}
