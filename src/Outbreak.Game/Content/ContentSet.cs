using Outbreak.Engine.Scene;

namespace Outbreak.Game.Content;

/// <summary>
/// Everything one load of a content directory produced: the definitions of every kind in load
/// order, the templates, and the errors found. Catalogues read their kind's definitions from here.
/// </summary>
public sealed class ContentSet
{
    readonly Dictionary<DefinitionKind, List<Definition>> definitionsByKind;

    internal ContentSet(string root, IReadOnlyList<DefinitionKind> kinds, Dictionary<DefinitionKind, List<Definition>> definitionsByKind,
                        IReadOnlyList<ContentTemplate> templates, IReadOnlyList<ContentError> errors)
    {
        this.root = root;
        this.kinds = kinds;
        this.definitionsByKind = definitionsByKind;
        this.templates = templates;
        this.errors = errors;
    }

    /// <summary>The set the game's catalogues read: the one the running role loaded at start-up.</summary>
    public static ContentSet? current { get; set; }

    /// <summary>The content directory this set was loaded from.</summary>
    public string root { get; }

    public IReadOnlyList<DefinitionKind> kinds { get; }

    /// <summary>Every template, duplicates included, in load order.</summary>
    public IReadOnlyList<ContentTemplate> templates { get; }

    public IReadOnlyList<ContentError> errors { get; }

    public bool hasErrors => errors.Count > 0;

    /// <summary>Every definition of the kind, in load order (files by path, documents in file order),
    /// duplicates included: the kind's catalogue decides what a duplicate name means.</summary>
    public IReadOnlyList<Definition> Definitions(DefinitionKind kind) =>
        definitionsByKind.TryGetValue(kind, out List<Definition>? list) ? list : [];

    /// <summary>Every definition that is a <typeparamref name="T"/>, in load order.</summary>
    public List<T> Definitions<T>() where T : Definition
    {
        List<T> result = new();
        foreach (DefinitionKind kind in kinds)
        {
            if (!kind.Contains(typeof(T)) && !typeof(T).IsAssignableFrom(kind.baseType)) continue;
            foreach (Definition d in definitionsByKind[kind])
                if (d is T t) result.Add(t);
        }
        return result;
    }

    /// <summary>The number of definitions of each kind, then of templates.</summary>
    public IReadOnlyList<ContentSummaryLine> summary =>
        kinds.Select(k => new ContentSummaryLine(k.name, Definitions(k).Count))
             .Append(new ContentSummaryLine("templates", templates.Count))
             .ToList();

    /// <summary>Adds every template to the catalogue; of several with one name only the first.
    /// A name the catalogue already holds is an error of the caller's (it throws).</summary>
    public void RegisterTemplates(TemplateCatalog catalog)
    {
        HashSet<string> added = new(StringComparer.Ordinal);
        foreach (ContentTemplate template in templates)
            if (added.Add(template.name)) catalog.Add(template);
    }
}
