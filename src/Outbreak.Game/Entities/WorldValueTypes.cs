using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// Wire layouts of the entity value types, registered with <see cref="NetworkValueTypes"/>. Fields
/// are written in declaration order with the networking layer's primitive encodings:
/// <list type="bullet">
/// <item><see cref="Skill"/>: hash int32, level int32, castTimeEnd double, cooldownEnd double.</item>
/// <item><see cref="Buff"/>: hash int32, level int32, buffTimeEnd double.</item>
/// <item><see cref="Item"/>: hash int32, summoned object reference, summonedHealth int32, summonedLevel int32, summonedExperience int64.</item>
/// <item><see cref="ItemSlot"/>: the item's five fields inline, then amount int32.</item>
/// <item><see cref="DamageType"/>: one byte.</item>
/// </list>
/// <see cref="Register"/> runs before the first entity is made; calling it again changes nothing.
/// </summary>
public static class WorldValueTypes
{
    /// <summary>The bytes of an item on the wire: hash, summoned reference, health, level, experience.</summary>
    const int ItemBytes = 4 + 4 + 4 + 4 + 8;

    static readonly object gate = new();

    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            NetworkValueTypes.Register<Skill>(WriteSkill, ReadSkill, minimumSize: 4 + 4 + 8 + 8);
            NetworkValueTypes.Register<Buff>(WriteBuff, ReadBuff, minimumSize: 4 + 4 + 8);
            NetworkValueTypes.Register<Item>(WriteItem, ReadItem, minimumSize: ItemBytes);
            NetworkValueTypes.Register<ItemSlot>(WriteItemSlot, ReadItemSlot, minimumSize: ItemBytes + 4);
            NetworkValueTypes.Register<DamageType>(static (w, v) => w.WriteByte((byte)v), ReadDamageType);
        }
    }

    public static void WriteSkill(NetworkWriter writer, Skill skill)
    {
        writer.WriteInt(skill.hash);
        writer.WriteInt(skill.level);
        writer.WriteDouble(skill.castTimeEnd);
        writer.WriteDouble(skill.cooldownEnd);
    }

    public static Skill ReadSkill(NetworkReader reader)
    {
        Skill skill = default;
        skill.hash = reader.ReadInt();
        skill.level = reader.ReadInt();
        skill.castTimeEnd = reader.ReadDouble();
        skill.cooldownEnd = reader.ReadDouble();
        return skill;
    }

    public static void WriteBuff(NetworkWriter writer, Buff buff)
    {
        writer.WriteInt(buff.hash);
        writer.WriteInt(buff.level);
        writer.WriteDouble(buff.buffTimeEnd);
    }

    public static Buff ReadBuff(NetworkReader reader)
    {
        Buff buff = default;
        buff.hash = reader.ReadInt();
        buff.level = reader.ReadInt();
        buff.buffTimeEnd = reader.ReadDouble();
        return buff;
    }

    public static void WriteItem(NetworkWriter writer, Item item)
    {
        writer.WriteInt(item.hash);
        writer.Write(item.summoned);
        writer.WriteInt(item.summonedHealth);
        writer.WriteInt(item.summonedLevel);
        writer.WriteLong(item.summonedExperience);
    }

    public static Item ReadItem(NetworkReader reader)
    {
        Item item = default;
        item.hash = reader.ReadInt();
        item.summoned = reader.Read<GameObject?>();
        item.summonedHealth = reader.ReadInt();
        item.summonedLevel = reader.ReadInt();
        item.summonedExperience = reader.ReadLong();
        return item;
    }

    public static void WriteItemSlot(NetworkWriter writer, ItemSlot slot)
    {
        WriteItem(writer, slot.item);
        writer.WriteInt(slot.amount);
    }

    public static ItemSlot ReadItemSlot(NetworkReader reader)
    {
        Item item = ReadItem(reader);
        int amount = reader.ReadInt();
        return new ItemSlot(item, amount);
    }

    static DamageType ReadDamageType(NetworkReader reader)
    {
        byte value = reader.ReadByte();
        if (value > (byte)DamageType.Crit) throw new NetworkReadException($"{value} is not a DamageType");
        return (DamageType)value;
    }
}
