using Outbreak.Engine.Networking;

namespace Outbreak.Game.Entities;

/// <summary>
/// Wire layout of <see cref="Quest"/>, registered with <see cref="NetworkValueTypes"/>: hash int32,
/// progress int32, completed bool. <see cref="TradeStatus"/> needs no registration: the networking
/// layer writes every enumeration as one byte and refuses undefined values on reading.
/// <see cref="Register"/> runs before the first entity is made; calling it again changes nothing.
/// </summary>
public static class QuestValueTypes
{
    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            NetworkValueTypes.Register<Quest>(WriteQuest, ReadQuest, minimumSize: 4 + 4 + 1);
        }
    }

    public static void WriteQuest(NetworkWriter writer, Quest quest)
    {
        writer.WriteInt(quest.hash);
        writer.WriteInt(quest.progress);
        writer.WriteBool(quest.completed);
    }

    public static Quest ReadQuest(NetworkReader reader)
    {
        Quest quest = default;
        quest.hash = reader.ReadInt();
        quest.progress = reader.ReadInt();
        quest.completed = reader.ReadBool();
        return quest;
    }
}
