using System.Collections.Concurrent;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Content;

/// <summary>
/// Everything one load of a content directory produced: the definitions of every kind in load
/// order, the templates, and the errors found. Each set keeps the catalogues built from it.
///
/// The game's catalogues (<c>ScriptableItem.All</c> and the like) read <see cref="current"/>: the set a
/// flow of execution uses (<see cref="Use"/>), or else the one the running role loaded for the whole
/// process (<see cref="shared"/>). So code that needs other content, such as a test with definitions
/// of its own, uses a set of its own without touching what everybody else reads.
/// </summary>
public sealed class ContentSet
{
    static readonly AsyncLocal<ContentSet?> scoped = new();

    // Catalogues read the current set on every lookup, many times a frame, and an async-local read costs
    // a few nanoseconds: a process that never uses a scope (a server) reads the shared set alone.
    static volatile bool scopesUsed;

    readonly Dictionary<DefinitionKind, List<Definition>> definitionsByKind;
    readonly ConcurrentDictionary<Type, object> catalogues = new();

    internal ContentSet(string root, IReadOnlyList<DefinitionKind> kinds, Dictionary<DefinitionKind, List<Definition>> definitionsByKind,
                        IReadOnlyList<ContentTemplate> templates, IReadOnlyList<ContentError> errors)
    {
        this.root = root;
        this.kinds = kinds;
        this.definitionsByKind = definitionsByKind;
        this.templates = templates;
        this.errors = errors;
    }

    /// <summary>The set the running role loaded at start-up, for every thread of the process; the server
    /// sets it.</summary>
    public static ContentSet? shared { get; set; }

    /// <summary>The set the game's catalogues read: the one this flow of execution uses, else <see cref="shared"/>.</summary>
    public static ContentSet? current => scopesUsed ? (scoped.Value ?? shared) : shared;

    /// <summary>Makes <paramref name="set"/> the <see cref="current"/> one of this flow of execution (the
    /// calling thread, and tasks and threads it starts from now on) until the scope is disposed; other
    /// flows and <see cref="shared"/> are not affected. Scopes nest. A scope set up inside an async method
    /// ends at the latest when that method returns.</summary>
    public static ContentScope Use(ContentSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        ContentScope scope = new(set, scoped.Value);
        scopesUsed = true;
        scoped.Value = set;
        return scope;
    }

    internal static void EndScope(ContentSet? previous) => scoped.Value = previous;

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

    /// <summary>The catalogue of this set's definitions that are <typeparamref name="T"/>, made on first
    /// use and kept with the set. A name used twice is logged in the words of the kind of
    /// <typeparamref name="T"/> (see <see cref="DefinitionCatalogue{T}"/>).</summary>
    public DefinitionCatalogue<T> Catalogue<T>() where T : Definition =>
        (DefinitionCatalogue<T>)catalogues.GetOrAdd(typeof(T), static (_, set) => set.NewCatalogue<T>(), this);

    DefinitionCatalogue<T> NewCatalogue<T>() where T : Definition
    {
        DefinitionKind? kind = kinds.FirstOrDefault(k => k.Contains(typeof(T)));
        Func<string, string> duplicateMessage = kind != null ? kind.DuplicateMessage : name => $"multiple {typeof(T).Name} definitions are named '{name}'";
        return new DefinitionCatalogue<T>(Definitions<T>, duplicateMessage);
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
