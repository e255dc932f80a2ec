/*
 * Keeps templates under unique, case-sensitive names, so that World.Instantiate can turn a name
 * into a template through Get.
 */
namespace Outbreak.Engine.Scene;

/// <summary>Templates by name. Several worlds (a host's server and client) may share one catalogue.</summary>
public sealed class TemplateCatalog
{
    readonly Dictionary<string, IObjectTemplate> byName = new(StringComparer.Ordinal);

    public int count => byName.Count;

    /// <summary>
    /// A live view, not a copy: an Add during enumeration makes the enumeration throw.
    /// </summary>
    public IEnumerable<IObjectTemplate> all => byName.Values;

    public void Add(IObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        // A duplicate throws and leaves the first template in place.
        if (!byName.TryAdd(template.name, template))
            throw new InvalidOperationException($"a template named '{template.name}' already exists");
    }

    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>
    /// On false, template is null despite its non-nullable type.
    /// </summary>
    public bool TryGet(string name, out IObjectTemplate template) => byName.TryGetValue(name, out template!);

    /// <summary>
    /// Throws before World.Instantiate has created any object.
    /// </summary>
    public IObjectTemplate Get(string name) =>
        byName.TryGetValue(name, out IObjectTemplate? t) ? t : throw new KeyNotFoundException($"no template named '{name}'");
}
