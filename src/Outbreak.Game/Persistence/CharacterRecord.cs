using Outbreak.Game.Social;

namespace Outbreak.Game.Persistence;

/// <summary>
/// A character as the database stores it: the characters row and its child rows, as plain values.
/// Taken from a live player on the world thread (a snapshot) and written on the database thread, or
/// read on the database thread and turned into a player on the world thread. Times are seconds left.
/// </summary>
public sealed class CharacterRecord
{
    public string name = "";
    public string account = "";
    public string className = "";
    public float x;
    public float y;
    public int level = 1;
    public int health;
    public int mana;
    public int strength;
    public int intelligence;
    public int accuracy;
    public int stamina;
    public long experience;
    public long skillExperience;
    public long gold;
    public long coins;
    public int pkCounter;
    public int zkCounter;

    public List<ItemRow> inventory = new();
    public List<ItemRow> equipment = new();
    public List<CooldownRow> itemCooldowns = new();
    public List<SkillRow> skills = new();
    public List<BuffRow> buffs = new();
    public List<QuestRow> quests = new();

    /// <summary>Loaded: the guild named by the character's membership row, or null. Saved: the
    /// guild the character is in (its whole member list is written), or null for none, which removes
    /// the character's membership row.</summary>
    public string? guildName;

    /// <summary>Saved only: the guild value to write when <see cref="guildName"/> is set.</summary>
    public Guild? guild;

    /// <summary>Saved only: the newest coin-order grab whose coins the live character holds.</summary>
    public long coinOrdersSeen;
}

/// <summary>A non-empty inventory or equipment slot.</summary>
public readonly record struct ItemRow(int slot, string name, int amount, int summonedHealth, int summonedLevel, long summonedExperience);

/// <summary>An item cooldown category with time left.</summary>
public readonly record struct CooldownRow(string category, float cooldownEnd);

/// <summary>A learned skill (level 1 or more) with its cast and cooldown time left.</summary>
public readonly record struct SkillRow(string name, int level, float castTimeEnd, float cooldownEnd);

/// <summary>An active buff with its time left.</summary>
public readonly record struct BuffRow(string name, int level, float buffTimeEnd);

/// <summary>A quest with its progress.</summary>
public readonly record struct QuestRow(string name, int progress, bool completed);
