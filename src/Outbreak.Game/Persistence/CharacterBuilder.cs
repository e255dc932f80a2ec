using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Turns a record read from the database into a player object on the world thread: an object of the
/// character's class template (made, not spawned), with the record's values applied in the order the
/// rules need: level (capped at the class's maximum) before experience, equipment, skills and buffs
/// before health and mana so that those are clamped to maxima that include their bonuses. Rows naming
/// definitions that no longer exist, and slots the class no longer has, are skipped with a warning;
/// the character's next save drops them. Stored seconds left become end times from the world's
/// network time now, so time left does not run down while a character is offline. Then the
/// "CharacterLoad_" hooks (static methods of this class taking the player) run, previews included.
/// </summary>
public static partial class CharacterBuilder
{
    /// <summary>How far from walkable ground a stored position may be and still be used.</summary>
    const float PositionTolerance = 1;

    const string MissingDefinitionAdvice = " because it doesn't exist anymore. If it wasn't removed intentionally then make sure it's in the Resources folder.";

    static readonly HookEvent<object?, Player> characterLoadHooks = new(typeof(CharacterBuilder), "CharacterLoad_");

    /// <summary>The player made from <paramref name="record"/>, or null (with an error logged) when
    /// none of <paramref name="playerClasses"/> is named like its class. A preview (for the lobby's
    /// list) is built the same way but leaves the world's guild registry alone.</summary>
    public static Player? Build(World world, CharacterRecord record, IReadOnlyList<IObjectTemplate> playerClasses, bool isPreview)
    {
        IObjectTemplate? template = null;
        foreach (IObjectTemplate candidate in playerClasses)
        {
            if (candidate.name != record.className) continue;
            template = candidate;
            break;
        }
        if (template == null)
        {
            Log.Error("no prefab found for class: " + record.className);
            return null;
        }
        GameObject go = world.Instantiate(template);
        Player? player = go.GetComponent<Player>();
        if (player == null)
        {
            Log.Error($"the class template {template.name} of {record.name} has no Player");
            world.Destroy(go);
            return null;
        }
        go.name = record.name;
        player.account = record.account;
        player.className = record.className;
        player.level = Math.Clamp(record.level, 1, Math.Max(1, player.maxLevel));
        player.strength = record.strength;
        player.intelligence = record.intelligence;
        player.stamina = record.stamina;
        player.accuracy = record.accuracy;
        player.experience = record.experience;
        player.skillExperience = record.skillExperience;
        player.gold = record.gold;
        player.coins = record.coins;
        player.zkCounter = record.zkCounter;
        player.pkCounter = record.pkCounter;
        Place(world, player, new Vector2(record.x, record.y));

        double now = NetworkTime.Of(world);
        LoadSlots(player, player.inventory, player.inventorySize, record.inventory, "LoadInventory");
        LoadSlots(player, player.equipment, player.equipmentInfo.Length, record.equipment, "LoadEquipment");
        foreach (CooldownRow row in record.itemCooldowns) player.itemCooldowns[row.category] = now + row.cooldownEnd;
        LoadSkills(player, record.skills, now);
        LoadBuffs(player, record.buffs, now);
        LoadQuests(world, player, record.quests);
        LoadGuild(world, player, record, isPreview);

        player.health = record.health;
        player.mana = record.mana;
        characterLoadHooks.Raise(null, player);
        return player;
    }

    /// <summary>At the stored position when walkable ground is near it, else at the nearest start position.</summary>
    static void Place(World world, Player player, Vector2 stored)
    {
        Vector2 at = stored;
        if (!NavMesh2D.SamplePosition(world, stored, out NavMeshHit2D hit, PositionTolerance, NavMesh2D.AllAreas))
            at = world.GetService<PlayerStartPositions>()?.GetNearestStartPosition(stored) ?? stored;
        else if (player.agent != null && !player.agent.Warp(at))
            at = hit.position; // next to walkable ground, but not on it
        if (player.agent == null || !player.agent.Warp(at)) player.position = at;
    }

    static void LoadSlots(Player player, SyncList<ItemSlot> slots, int size, List<ItemRow> rows, string step)
    {
        slots.Clear();
        for (int i = 0; i < size; i++) slots.Add(default);
        IReadOnlyDictionary<int, ScriptableItem> items = ScriptableItem.All;
        foreach (ItemRow row in rows)
        {
            if (row.slot < 0 || row.slot >= size)
            {
                Log.Warning($"{step}: skipped slot {row.slot} for {player.name} because it's bigger than size {size}");
                continue;
            }
            if (!items.TryGetValue(row.name.GetStableHashCode(), out ScriptableItem? data) || data.name != row.name)
            {
                Log.Warning($"{step}: skipped item {row.name} for {player.name}{MissingDefinitionAdvice}");
                continue;
            }
            if (row.amount <= 0) continue;
            Item item = new(data) { summonedHealth = row.summonedHealth, summonedLevel = row.summonedLevel, summonedExperience = row.summonedExperience };
            slots[row.slot] = new ItemSlot(item, row.amount);
        }
    }

    static void LoadSkills(Player player, List<SkillRow> rows, double now)
    {
        player.skills.Clear();
        foreach (ScriptableSkill? template in player.skillTemplates)
            if (template != null) player.skills.Add(new Skill(template, now));
        foreach (SkillRow row in rows)
        {
            int index = player.GetSkillIndexByName(row.name);
            if (index < 0) continue; // the class no longer has it
            Skill skill = player.skills[index];
            skill.level = Math.Clamp(row.level, 1, Math.Max(1, skill.maxLevel));
            skill.castTimeEnd = now + row.castTimeEnd;
            skill.cooldownEnd = now + row.cooldownEnd;
            player.skills[index] = skill;
        }
    }

    static void LoadBuffs(Player player, List<BuffRow> rows, double now)
    {
        IReadOnlyDictionary<int, ScriptableSkill> skills = ScriptableSkill.All;
        foreach (BuffRow row in rows)
        {
            if (!skills.TryGetValue(row.name.GetStableHashCode(), out ScriptableSkill? data) || data.name != row.name)
            {
                Log.Warning($"LoadBuffs: skipped buff {row.name} for {player.name}{MissingDefinitionAdvice}");
                continue;
            }
            if (data is not BuffSkill buffSkill)
            {
                Log.Warning($"LoadBuffs: skipped buff {row.name} for {player.name} because it is not a buff skill");
                continue;
            }
            Buff buff = new(buffSkill, Math.Clamp(row.level, 1, Math.Max(1, buffSkill.maxLevel)), now) { buffTimeEnd = now + row.buffTimeEnd };
            player.buffs.Add(buff);
        }
    }

    static void LoadQuests(World world, Player player, List<QuestRow> rows)
    {
        if (rows.Count == 0) return;
        QuestNames names = QuestNames.Of(world);
        foreach (QuestRow row in rows)
        {
            if (!names.Contains(row.name))
            {
                Log.Warning($"LoadQuests: skipped quest {row.name} for {player.name}{MissingDefinitionAdvice}");
                continue;
            }
            player.quests.Add(new Quest { hash = row.name.GetStableHashCode(), progress = row.progress, completed = row.completed });
        }
    }

    /// <summary>The guild the world already holds under the name, else the stored one, with the
    /// members online now marked online at their current levels, which the world holds from then on
    /// (a preview only shows it: the world does not take it).</summary>
    static void LoadGuild(World world, Player player, CharacterRecord record, bool isPreview)
    {
        string? name = record.guildName;
        if (string.IsNullOrWhiteSpace(name)) return;
        GuildRegistry registry = GuildRegistry.Of(world);
        if (!isPreview) GuildSystem.Of(world); // the member's online flag is kept from now on
        if (!registry.TryGet(name, out Guild guild))
        {
            guild = record.guild ?? new Guild { name = name, members = [] };
            guild.name = name;
            Dictionary<string, Player> online = PlayerRegistry.Of(world).online;
            GuildMember[] members = (GuildMember[]?)guild.members?.Clone() ?? [];
            for (int i = 0; i < members.Length; i++)
            {
                if (members[i].name is { } member && online.TryGetValue(member, out Player? present))
                {
                    members[i].online = true;
                    members[i].level = present.level;
                }
            }
            guild.members = members;
            if (!isPreview) registry.Set(guild);
        }
        player.guild = guild;
    }
}
