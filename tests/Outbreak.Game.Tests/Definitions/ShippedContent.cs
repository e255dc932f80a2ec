using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>
/// The repository's content, loaded once for the whole test run. Its items and skills are added to
/// the process-wide catalogues under their own names (other tests add theirs under unique names), so
/// tests running in parallel never replace each other's definitions and nobody has to set
/// <see cref="ContentSet.current"/>.
/// </summary>
public static class ShippedContent
{
    static readonly Lazy<ContentSet> loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ContentSet set => loaded.Value;

    static ContentSet Load()
    {
        string root = ContentLocator.Find() ?? throw new InvalidOperationException("the repository's content folder was not found");
        ContentSet content = new ContentLoader().Load(root);
        foreach (ScriptableItem item in content.Definitions<ScriptableItem>()) ScriptableItem.catalogue.AddForTests(item);
        foreach (ScriptableSkill skill in content.Definitions<ScriptableSkill>()) ScriptableSkill.catalogue.AddForTests(skill);
        return content;
    }

    public static T Item<T>(string name) where T : ScriptableItem =>
        (T)set.Definitions<ScriptableItem>().Single(i => i.name == name);

    public static T Skill<T>(string name) where T : ScriptableSkill =>
        (T)set.Definitions<ScriptableSkill>().Single(s => s.name == name);

    /// <summary>Adds the content's templates to a test world's catalogue.</summary>
    public static void AddTemplates(TemplateCatalog catalog) => set.RegisterTemplates(catalog);
}
