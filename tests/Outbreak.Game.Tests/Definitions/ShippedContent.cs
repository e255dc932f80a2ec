using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>
/// The repository's content, loaded once for the whole test run. Tests run on it through
/// <see cref="TestContent"/>, which puts it (with the test's own definitions) in use for the test alone.
/// </summary>
public static class ShippedContent
{
    static readonly Lazy<ContentSet> loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ContentSet set => loaded.Value;

    static ContentSet Load()
    {
        string root = ContentLocator.Find() ?? throw new InvalidOperationException("the repository's content folder was not found");
        return new ContentLoader().Load(root);
    }

    public static T Item<T>(string name) where T : ScriptableItem =>
        (T)set.Definitions<ScriptableItem>().Single(i => i.name == name);

    public static T Skill<T>(string name) where T : ScriptableSkill =>
        (T)set.Definitions<ScriptableSkill>().Single(s => s.name == name);

    /// <summary>Adds the content's templates to a test world's catalogue.</summary>
    public static void AddTemplates(TemplateCatalog catalog) => set.RegisterTemplates(catalog);
}
