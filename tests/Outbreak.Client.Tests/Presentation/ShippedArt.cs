using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.Presentation;

/// <summary>The shipped art folder and content, loaded once for the presentation tests.</summary>
internal static class ShippedArt
{
    public static readonly string folder = Path.Combine(Repository.content, "art");

    static readonly Lazy<ContentSet> contentSet = new(() =>
    {
        ContentSet set = new ContentLoader().Load(Repository.content);
        Assert.False(set.hasErrors, string.Join("\n", set.errors));
        return set;
    });

    public static ContentSet content => contentSet.Value;

    /// <summary>A world whose template catalogue holds every shipped template.</summary>
    public static World NewWorld()
    {
        TemplateCatalog catalog = new();
        foreach (ContentTemplate template in content.templates) catalog.Add(template);
        return new World("Client", catalog);
    }
}
