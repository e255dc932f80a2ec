using Microsoft.Xna.Framework.Graphics;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.Assets;

/// <summary>
/// The art of content/art, loaded on first use and kept: PNG textures (read with
/// <see cref="Texture2D.FromStream(GraphicsDevice, Stream)"/>, no content pipeline) and the frame
/// lists beside them. Names are paths under the art folder without the extension, such as
/// "tiles" or "characters/brawler".
/// </summary>
public sealed class GameAssets : IDisposable
{
    readonly GraphicsDevice device;
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteSheet> sheets = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> existing = new(StringComparer.Ordinal);

    public GameAssets(GraphicsDevice device, string artFolder)
    {
        this.device = device;
        this.artFolder = artFolder;
    }

    public string artFolder { get; }

    /// <summary>The texture of "name.png"; throws <see cref="FileNotFoundException"/> when it is missing.</summary>
    public Texture2D Texture(string name)
    {
        if (textures.TryGetValue(name, out Texture2D? texture)) return texture;
        using FileStream stream = File.OpenRead(Path.Combine(artFolder, name + ".png"));
        texture = Texture2D.FromStream(device, stream);
        textures[name] = texture;
        return texture;
    }

    /// <summary>The frame list of "name.json".</summary>
    public SpriteSheet Sheet(string name)
    {
        if (sheets.TryGetValue(name, out SpriteSheet? sheet)) return sheet;
        sheet = SpriteSheet.Load(artFolder, name);
        sheets[name] = sheet;
        return sheet;
    }

    /// <summary>Whether "name.png" is there; asked of the disk once per name (drawing asks every frame).</summary>
    public bool Exists(string name)
    {
        if (existing.TryGetValue(name, out bool found)) return found;
        found = File.Exists(Path.Combine(artFolder, name + ".png"));
        existing[name] = found;
        return found;
    }

    public void Dispose()
    {
        foreach (Texture2D texture in textures.Values) texture.Dispose();
        textures.Clear();
    }
}
