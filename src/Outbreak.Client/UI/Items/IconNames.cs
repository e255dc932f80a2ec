using System.Collections.Concurrent;

namespace Outbreak.Client.UI.Items;

/// <summary>The icon sheet's frame names, "item:NAME" and "skill:NAME", made once per name so that a
/// panel refreshed every frame allocates nothing.</summary>
public static class IconNames
{
    public const string Unknown = "Unknown";

    static readonly ConcurrentDictionary<string, string> items = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, string> skills = new(StringComparer.Ordinal);

    public static string Item(string name) => items.GetOrAdd(name, static n => "item:" + n);

    public static string Skill(string name) => skills.GetOrAdd(name, static n => "skill:" + n);
}
