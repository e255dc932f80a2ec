/*
 * Gives typed, read-only lookup over a dictionary of normalised TiledProperty values. The getters
 * for numbers, bools, colours, files and objects check the stored type before they convert, so a
 * missing property and one of an unsuitable type both yield the fallback rather than an exception.
 * A caller that must tell the two apart uses TryGet and looks at the type.
 */
namespace Outbreak.Engine.Maps;

/// <summary>The custom properties of a map, layer, tileset, tile or object, by name.</summary>
public sealed class TiledProperties
{
    /// <summary>
    /// Can be shared by many owners because no member changes the dictionary.
    /// </summary>
    public static readonly TiledProperties empty = new(new Dictionary<string, TiledProperty>());

    readonly Dictionary<string, TiledProperty> byName;

    /// <summary>
    /// Keeps the given dictionary without copying it, so its comparer decides whether names are
    /// case-sensitive.
    /// </summary>
    internal TiledProperties(Dictionary<string, TiledProperty> byName) => this.byName = byName;

    public int count => byName.Count;

    public IEnumerable<TiledProperty> all => byName.Values;

    public bool Contains(string name) => byName.ContainsKey(name);

    public bool TryGet(string name, out TiledProperty property) => byName.TryGetValue(name, out property);

    /// <summary>
    /// Does not check the type: a colour comes back as its text, such as #FF102030.
    /// </summary>
    public string GetString(string name, string fallback = "") =>
        byName.TryGetValue(name, out TiledProperty p) ? p.value : fallback;

    public int GetInt(string name, int fallback = 0) =>
        byName.TryGetValue(name, out TiledProperty p) && p.type is TiledPropertyType.Int or TiledPropertyType.Object ? p.AsInt() : fallback;

    /// <summary>
    /// An int property also serves as a float, but GetInt does not accept a float property, even
    /// one holding 5.
    /// </summary>
    public float GetFloat(string name, float fallback = 0) =>
        byName.TryGetValue(name, out TiledProperty p) && p.type is TiledPropertyType.Float or TiledPropertyType.Int ? p.AsFloat() : fallback;

    public bool GetBool(string name, bool fallback = false) =>
        byName.TryGetValue(name, out TiledProperty p) && p.type == TiledPropertyType.Bool ? p.AsBool() : fallback;

    /// <summary>Colour as 0xAARRGGBB.</summary>
    public uint GetColor(string name, uint fallback = 0) =>
        byName.TryGetValue(name, out TiledProperty p) && p.type == TiledPropertyType.Color ? p.AsColor() : fallback;

    /// <summary>A file path as written, relative to the file that holds the property.</summary>
    public string GetFile(string name, string fallback = "") =>
        byName.TryGetValue(name, out TiledProperty p) && p.type == TiledPropertyType.File ? p.value : fallback;

    /// <summary>Id of the referenced object; 0 when unset.</summary>
    public int GetObject(string name) =>
        byName.TryGetValue(name, out TiledProperty p) && p.type == TiledPropertyType.Object ? p.AsInt() : 0;
}
