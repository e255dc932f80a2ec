using System.Runtime.CompilerServices;
using Outbreak.Engine.Logging;
using Outbreak.Game.Content;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>
/// The recipes of one content set: by name for the server's lookup of a craft request, and in load
/// order for matching, where the first recipe that fits wins. Built on first use and kept with the set
/// it came from; while two recipes share a name there is no catalogue (the error is logged once per
/// such name at every attempt) and no recipe can be crafted until the content is fixed.
/// </summary>
public sealed class RecipeCatalogue
{
    static readonly ConditionalWeakTable<ContentSet, RecipeCatalogue> bySet = new();
    static readonly object buildLock = new();

    readonly Dictionary<string, ScriptableRecipe> byName;

    RecipeCatalogue(List<ScriptableRecipe> recipes)
    {
        inLoadOrder = recipes;
        byName = new Dictionary<string, ScriptableRecipe>(recipes.Count, StringComparer.Ordinal);
        foreach (ScriptableRecipe recipe in recipes) byName[recipe.name] = recipe;
    }

    /// <summary>Every recipe in load order (files by path, documents in file order).</summary>
    public IReadOnlyList<ScriptableRecipe> inLoadOrder { get; }

    public int Count => inLoadOrder.Count;

    /// <summary>The recipe with exactly this name, if there is one.</summary>
    public bool TryGetValue(string name, out ScriptableRecipe recipe) => byName.TryGetValue(name, out recipe!);

    /// <summary>The catalogue of the content in use (<see cref="ContentSet.current"/>); none without
    /// content or while recipe names are duplicated.</summary>
    public static RecipeCatalogue? InCurrentContent() => ContentSet.current is { } set ? Of(set) : null;

    /// <summary>The catalogue of <paramref name="set"/>, built on first use; none while names are duplicated.</summary>
    public static RecipeCatalogue? Of(ContentSet set)
    {
        if (bySet.TryGetValue(set, out RecipeCatalogue? built)) return built;
        lock (buildLock)
        {
            if (bySet.TryGetValue(set, out built)) return built;
            List<ScriptableRecipe> recipes = set.Definitions<ScriptableRecipe>();
            List<string> duplicates = recipes.FindDuplicates(r => r.name);
            if (duplicates.Count > 0)
            {
                foreach (string name in duplicates) Log.Error(ScriptableRecipe.DuplicateMessage(name));
                return null;
            }
            built = new RecipeCatalogue(recipes);
            bySet.Add(set, built);
            return built;
        }
    }
}
