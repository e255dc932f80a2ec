using Outbreak.Game.Content;

namespace Outbreak.Testing;

/// <summary>
/// A content set made in code: the definitions, templates and kinds of a basis set (none by default)
/// and the definitions added here. Definitions made in code are used as they are; their load-time
/// checks (<c>OnLoaded</c>) do not run.
/// </summary>
public sealed class ContentSetBuilder
{
    static readonly Lazy<IReadOnlyList<DefinitionKind>> defaultKinds = new(() => DefinitionKind.Discover(ContentLoader.DefaultAssemblies));

    readonly string root;
    readonly IReadOnlyList<DefinitionKind> kinds;
    readonly Dictionary<DefinitionKind, List<Definition>> definitions;
    readonly IReadOnlyList<ContentTemplate> templates;

    /// <param name="basis">The set to start from; without one, no definitions of the game's kinds.</param>
    public ContentSetBuilder(ContentSet? basis = null)
    {
        root = basis?.root ?? "";
        kinds = basis?.kinds ?? defaultKinds.Value;
        definitions = kinds.ToDictionary(k => k, k => basis?.Definitions(k).ToList() ?? new List<Definition>());
        templates = basis?.templates ?? [];
    }

    /// <summary>Adds a definition after those already there (a name used twice makes its catalogue
    /// refuse both, as loaded content would).</summary>
    public ContentSetBuilder Add(Definition definition)
    {
        DefinitionKind kind = kinds.FirstOrDefault(k => k.Contains(definition.GetType()))
            ?? throw new ArgumentException($"{definition} is of no kind of this set ({string.Join(", ", kinds)})", nameof(definition));
        definitions[kind].Add(definition);
        return this;
    }

    public ContentSet Build() => new(root, kinds, definitions.ToDictionary(p => p.Key, p => p.Value.ToList()), templates, []);
}
