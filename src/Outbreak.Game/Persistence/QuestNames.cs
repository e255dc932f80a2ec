using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The quest names a world's characters may carry: quests travel by the stable hash of their name,
/// the database stores the name. The quest definitions of the content in use are always known; more
/// names may be added; a quest whose name is not known is neither written nor loaded (a load warns
/// about it). World thread only.
/// </summary>
public sealed class QuestNames : IWorldService
{
    readonly Dictionary<int, string> byHash = new();

    public static QuestNames Of(World world) => world.GetOrAddService(static _ => new QuestNames());

    public void Add(string name) => byHash[name.GetStableHashCode()] = name;

    public bool TryGetName(int hash, out string name)
    {
        if (byHash.TryGetValue(hash, out name!)) return true;
        if (!ScriptableQuest.All.TryGetValue(hash, out ScriptableQuest? quest)) return false;
        name = quest.name;
        return true;
    }

    public bool Contains(string name) => TryGetName(name.GetStableHashCode(), out string known) && known == name;
}
