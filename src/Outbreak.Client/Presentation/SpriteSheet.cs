using System.Text.Json;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The frame list of one sheet under content/art (the JSON beside its PNG): the image file and every
/// frame by name, in the order of the file. A frame without an anchor is anchored at its centre.
/// </summary>
public sealed class SpriteSheet
{
    readonly Dictionary<string, SpriteFrame> frameByName = new(StringComparer.Ordinal);
    readonly List<Sprite> spriteList = new();

    SpriteSheet(string name, string image)
    {
        this.name = name;
        this.image = image;
    }

    /// <summary>The sheet's path under the art folder without extension, as sprites name it.</summary>
    public string name { get; }

    /// <summary>The image file, relative to the frame list.</summary>
    public string image { get; }

    /// <summary>Every frame as a sprite, in the order of the file.</summary>
    public IReadOnlyList<Sprite> sprites => spriteList;

    public bool TryGetFrame(string frameName, out SpriteFrame frame) => frameByName.TryGetValue(frameName, out frame);

    /// <summary>Reads the frame list of sheet <paramref name="name"/> (such as "characters/brawler")
    /// from the art folder.</summary>
    public static SpriteSheet Load(string artFolder, string name)
    {
        using FileStream file = File.OpenRead(Path.Combine(artFolder, name + ".json"));
        return Read(name, file);
    }

    public static SpriteSheet Read(string name, Stream json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        SpriteSheet sheet = new(name, root.GetProperty("image").GetString() ?? "");
        foreach (JsonProperty entry in root.GetProperty("frames").EnumerateObject())
        {
            JsonElement f = entry.Value;
            int w = f.GetProperty("w").GetInt32();
            int h = f.GetProperty("h").GetInt32();
            SpriteFrame frame = new(
                f.GetProperty("x").GetInt32(), f.GetProperty("y").GetInt32(), w, h,
                f.TryGetProperty("anchorX", out JsonElement ax) ? ax.GetInt32() : w / 2,
                f.TryGetProperty("anchorY", out JsonElement ay) ? ay.GetInt32() : h / 2);
            if (!sheet.frameByName.TryAdd(entry.Name, frame))
                throw new InvalidDataException($"sprite sheet '{name}' lists frame '{entry.Name}' twice");
            sheet.spriteList.Add(new Sprite(name, entry.Name));
        }
        return sheet;
    }
}
