/*
 * Pins the text of the entity state names, which are sent between server and client. One test
 * compares each constant with its literal spelling, and the other uses reflection to make sure the
 * table covers the constants and that no two share a text.
 */
using System.Reflection;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities;

/// <summary>The state names are replicated as text: this table is the one place that spells them out.</summary>
public class EntityStateTests
{
    public static TheoryData<string, string> WireNames => new()
    {
        { EntityState.Idle, "IDLE" },
        { EntityState.Moving, "MOVING" },
        { EntityState.Casting, "CASTING" },
        { EntityState.Stunned, "STUNNED" },
        { EntityState.Dead, "DEAD" },
        { EntityState.Trading, "TRADING" },
        { EntityState.Crafting, "CRAFTING" },
    };

    [Theory]
    [MemberData(nameof(WireNames))]
    public void Each_state_keeps_its_name_on_the_wire(string state, string onTheWire) => Assert.Equal(onTheWire, state);

    [Fact]
    public void Every_state_is_in_the_table_and_no_two_share_a_name()
    {
        // IsLiteral picks the const fields, so a new state constant without a table row fails the
        // sorted comparison below.
        string[] declared = typeof(EntityState).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();
        Assert.Equal(declared.Length, declared.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(declared.Order(StringComparer.Ordinal), WireNames.Select(row => (string)row[1]).Order(StringComparer.Ordinal));
    }
}
