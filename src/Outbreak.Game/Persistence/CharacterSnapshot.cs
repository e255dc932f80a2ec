using System.Runtime.CompilerServices;
using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Takes the record of a live player on the world thread, for the database to write on its own.
/// Times become seconds left against the world's network time (0 once passed); empty slots, unlearned
/// skills and item cooldowns without time left are left out, as are entries whose definition is
/// unknown. Then the "CharacterSave_" hooks (static methods of this class taking the player and the
/// record) may add to the record; they do not write to the database themselves.
/// </summary>
public static partial class CharacterSnapshot
{
    static readonly HookEvent<object?, Player, CharacterRecord> characterSaveHooks = new(typeof(CharacterSnapshot), "CharacterSave_");

    // The snapshot runs in a burst over every online player, once per save interval: too rarely for the
    // runtime's tiered compilation to have optimized it by the first saves, so it is compiled optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static CharacterRecord Take(Player player)
    {
        double now = NetworkTime.Of(player.world);
        // A pet or mount that is out keeps its latest state only in itself until it is written back.
        player.WriteSummonedStateToItems();
        CharacterRecord record = new()
        {
            name = player.name,
            account = player.account,
            className = player.className,
            x = player.position.X,
            y = player.position.Y,
            level = player.level,
            health = player.health,
            mana = player.mana,
            strength = player.strength,
            intelligence = player.intelligence,
            accuracy = player.accuracy,
            stamina = player.stamina,
            experience = player.experience,
            skillExperience = player.skillExperience,
            gold = player.gold,
            coins = player.coins,
            pkCounter = player.pkCounter,
            zkCounter = player.zkCounter,
            coinOrdersSeen = player.coinOrdersSeen,
        };
        AddItems(player.inventory, record.inventory);
        AddItems(player.equipment, record.equipment);
        record.itemCooldowns.Capacity = player.itemCooldowns.Count;
        foreach (KeyValuePair<string, double> cooldown in player.itemCooldowns)
        {
            float left = Left(cooldown.Value, now);
            if (left > 0) record.itemCooldowns.Add(new CooldownRow(cooldown.Key, left));
        }
        AddSkills(player, now, record);
        AddBuffsAndQuests(player, now, record);
        string? guildName = player.guild.name;
        if (!string.IsNullOrWhiteSpace(guildName))
        {
            record.guildName = guildName;
            record.guild = player.guild;
        }
        characterSaveHooks.Raise(null, player, record);
        return record;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddItems(Engine.Networking.SyncList<ItemSlot> slots, List<ItemRow> rows)
    {
        IReadOnlyDictionary<int, ScriptableItem> items = ScriptableItem.All;
        rows.Capacity = slots.Count;
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount <= 0 || !items.TryGetValue(slot.item.hash, out ScriptableItem? data)) continue;
            Item item = slot.item;
            rows.Add(new ItemRow(i, data.name, slot.amount, item.summonedHealth, item.summonedLevel, item.summonedExperience));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddSkills(Player player, double now, CharacterRecord record)
    {
        IReadOnlyDictionary<int, ScriptableSkill> skills = ScriptableSkill.All;
        record.skills.Capacity = player.skills.Count;
        for (int i = 0; i < player.skills.Count; i++)
        {
            Skill skill = player.skills[i];
            if (skill.level <= 0 || !skills.TryGetValue(skill.hash, out ScriptableSkill? data)) continue;
            record.skills.Add(new SkillRow(data.name, skill.level, skill.CastTimeRemaining(now), skill.CooldownRemaining(now)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddBuffsAndQuests(Player player, double now, CharacterRecord record)
    {
        IReadOnlyDictionary<int, ScriptableSkill> skills = ScriptableSkill.All;
        record.buffs.Capacity = player.buffs.Count;
        for (int i = 0; i < player.buffs.Count; i++)
        {
            Buff buff = player.buffs[i];
            if (skills.TryGetValue(buff.hash, out ScriptableSkill? data))
                record.buffs.Add(new BuffRow(data.name, buff.level, buff.BuffTimeRemaining(now)));
        }
        if (player.quests.Count == 0) return;
        QuestNames names = QuestNames.Of(player.world);
        record.quests.Capacity = player.quests.Count;
        for (int i = 0; i < player.quests.Count; i++)
        {
            Quest quest = player.quests[i];
            if (names.TryGetName(quest.hash, out string name)) record.quests.Add(new QuestRow(name, quest.progress, quest.completed));
        }
    }

    static float Left(double end, double now) => now >= end ? 0 : (float)(end - now);
}
