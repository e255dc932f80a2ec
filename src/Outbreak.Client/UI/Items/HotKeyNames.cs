using System.Collections.Concurrent;
using Outbreak.Engine.Input;

namespace Outbreak.Client.UI.Items;

/// <summary>The name a hot key shows: the key's name without "Alpha", so the digit keys read 1 to 9
/// and 0. Made once per key.</summary>
public static class HotKeyNames
{
    static readonly ConcurrentDictionary<KeyCode, string> names = new();

    public static string Of(KeyCode key) => names.GetOrAdd(key, static k => k.ToString().Replace("Alpha", "", StringComparison.Ordinal));
}
