using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>Test definitions in the running test's content (<see cref="TestContent"/>), each under a name
/// of its own, so that several of one class, or one named like a shipped definition, never clash.</summary>
static class Defs
{
    static int counter;

    public static T Skill<T>(T skill) where T : ScriptableSkill
    {
        skill.name = $"{(skill.name.Length > 0 ? skill.name : typeof(T).Name)} (skill test {Interlocked.Increment(ref counter)})";
        return TestContent.Add(skill);
    }

    public static T Item<T>(T item) where T : ScriptableItem
    {
        item.name = $"{(item.name.Length > 0 ? item.name : typeof(T).Name)} (item test {Interlocked.Increment(ref counter)})";
        if (item.maxStack == 0) item.maxStack = 100;
        return TestContent.Add(item);
    }

    public static LinearInt Int(int baseValue, int bonus = 0) => new() { baseValue = baseValue, bonusPerLevel = bonus };

    public static LinearFloat Float(float baseValue, float bonus = 0) => new() { baseValue = baseValue, bonusPerLevel = bonus };
}
