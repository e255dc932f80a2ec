/*
 * Pins the byte layout that game values and entity state take on the wire, and checks that reading
 * restores what was written. Hex and RoundTrip both write a value into a fresh NetworkWriter: the
 * first shows the bytes as upper-case hex, the second hands them to a NetworkReader and compares
 * nothing itself. The expected strings are little-endian and split field by field, so a change of
 * order, width or byte order fails here.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities;

public class WireFormatTests
{
    /// <summary>
    /// Runs once before the first test, so the registration is in place before any value is written
    /// or read.
    /// </summary>
    static WireFormatTests() => WorldValueTypes.Register();

    static string Hex<T>(T value)
    {
        NetworkWriter writer = new();
        writer.Write(value);
        return Convert.ToHexString(writer.ToArray());
    }

    /// <summary>
    /// ExpectEnd fails the test when the reader consumes fewer bytes than the writer produced,
    /// which comparing the values alone could miss. Without a lookup, object references read back
    /// as null.
    /// </summary>
    static T RoundTrip<T>(T value, INetworkObjectLookup? lookup = null)
    {
        NetworkWriter writer = new();
        writer.Write(value);
        NetworkReader reader = new(writer.ToArray()) { lookup = lookup };
        T read = reader.Read<T>();
        reader.ExpectEnd();
        return read;
    }

    [Fact]
    public void Skill_is_hash_level_cast_end_and_cooldown_end()
    {
        // The doubles show their IEEE 754 bytes reversed: 1.5 is 3FF8000000000000 and -2 is
        // C000000000000000. The whole value takes 4 + 4 + 8 + 8 = 24 bytes.
        Skill skill = new() { hash = 0x01020304, level = 5, castTimeEnd = 1.5, cooldownEnd = -2 };
        Assert.Equal("04030201" + "05000000" + "000000000000F83F" + "00000000000000C0", Hex(skill));
        Assert.Equal(skill, RoundTrip(skill));
    }

    [Fact]
    public void Buff_is_hash_level_and_end_time()
    {
        Buff buff = new() { hash = -1, level = 2, buffTimeEnd = 1 };
        Assert.Equal("FFFFFFFF" + "02000000" + "000000000000F03F", Hex(buff));
        Assert.Equal(buff, RoundTrip(buff));
    }

    [Fact]
    public void Item_slot_is_the_five_item_fields_inline_then_the_amount()
    {
        // The experience needs more than 32 bits, which proves that the field keeps eight bytes.
        // The second group of the expected text is the net id, zero because nothing is summoned.
        ItemSlot slot = new(new Item { hash = 0x0A, summonedHealth = 7, summonedLevel = 3, summonedExperience = 0x0102030405 }, 9);
        Assert.Equal("0A000000" + "00000000" + "07000000" + "03000000" + "0504030201000000" + "09000000", Hex(slot));
        Assert.Equal(Hex(slot.item) + "09000000", Hex(slot));
        Assert.Equal(slot, RoundTrip(slot));
    }

    [Fact]
    public void Empty_slot_round_trips_as_amount_zero_hash_zero_and_no_summoned_object()
    {
        ItemSlot empty = RoundTrip(new ItemSlot(default, 0));
        Assert.Equal(0, empty.amount);
        Assert.Equal(0, empty.item.hash);
        Assert.Null(empty.item.summoned);
    }

    [Fact]
    public void Summoned_creature_travels_as_its_net_id_and_resolves_on_the_reading_side()
    {
        using EntityTestWorld w = new();
        ProbeEntity pet = w.Spawn(new Vector2(1, 1));
        uint netId = pet.netId;
        Item item = new() { hash = 1, summoned = pet.gameObject, summonedLevel = 2 };

        // Hex digits 8 to 15 are bytes 4 to 7, the field straight after the hash.
        Assert.Equal(Convert.ToHexString(BitConverter.GetBytes(netId)), Hex(item).Substring(8, 8));
        Assert.Equal(item, RoundTrip(item, w.server));
        // With no lookup the id cannot be resolved, and the read gives null instead of throwing.
        Assert.Null(RoundTrip(item).summoned);
    }

    [Fact]
    public void Entity_state_is_written_in_the_declared_field_order_then_the_four_lists()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn(configure: e =>
        {
            e.lastCombatTime = 2;
            e.level = 3;
            e.Survivor = true;
            e.gold = 5;
            e.inventory.Add(new ItemSlot(default, 0));
        });
        NetworkWriter writer = new();

        e.OnSerialize(writer, initialState: true);

        // Strings and lists carry a four-byte count first. The 56 zero digits are the 28 bytes of
        // one empty ItemSlot, so a change to the slot layout must be repeated here.
        string expected =
            "04000000" + "49444C45" +       // state "IDLE"
            "0000000000000040" +            // lastCombatTime 2
            "00000000" +                    // no target
            "03000000" +                    // level
            "01" + "00" +                   // Survivor, Zombie
            "01000000" + "01000000" +       // health, mana
            "FFFFFFFF" +                    // currentSkill -1
            "0500000000000000" +            // gold
            "00000000" + "00000000" +       // skills, buffs
            "01000000" + new string('0', 56) + // inventory: one empty slot
            "00000000";                     // equipment
        Assert.Equal(expected, Convert.ToHexString(writer.ToArray()));
    }

    [Theory]
    [InlineData(DamageType.Normal, "00")]
    [InlineData(DamageType.Block, "01")]
    [InlineData(DamageType.Crit, "02")]
    public void Damage_type_is_one_byte(DamageType type, string hex)
    {
        Assert.Equal(hex, Hex(type));
        Assert.Equal(type, RoundTrip(type));
    }

    [Fact]
    public void Unknown_damage_type_and_truncated_values_are_refused()
    {
        // Each input just misses being valid: 3 is one past Crit, 23 bytes is one short of a Skill
        // and 27 is one short of an ItemSlot.
        Assert.Throws<NetworkReadException>(() => new NetworkReader([3]).Read<DamageType>());
        Assert.Throws<NetworkReadException>(() => new NetworkReader(new byte[23]).Read<Skill>());
        Assert.Throws<NetworkReadException>(() => new NetworkReader(new byte[27]).Read<ItemSlot>());
    }
}
