using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The quest names a world's characters may carry: quests travel by the stable hash of their name,
/// the database stores the name. Filled by whatever gives the world its quests; a quest whose name is
/// not here is neither written nor loaded (a load warns about it). World thread only.
/// </summary>
public sealed class QuestNames : IWorldService
{
    readonly Dictionary<int, string> byHash = new();

    public static QuestNames Of(World world) => world.GetOrAddService(static _ => new QuestNames());

    public void Add(string name) => byHash[name.GetStableHashCode()] = name;

    public bool TryGetName(int hash, out string name) => byHash.TryGetValue(hash, out name!);

    public bool Contains(string name) => byHash.TryGetValue(name.GetStableHashCode(), out string? known) && known == name;
}
