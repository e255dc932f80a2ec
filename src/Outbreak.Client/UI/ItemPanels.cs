/*
 * Constructs the panels around a single shared UIKit and returns them as one flat list, with the
 * groups from the guild, NPC and mall factories spread into place. Panels whose toggle another one
 * needs are held in locals first, so that the NPC, mall and shortcut panels work on the same
 * toggle objects as the panels themselves.
 */
using Outbreak.Client.UI.Crafting;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Guild;
using Outbreak.Client.UI.ItemMall;
using Outbreak.Client.UI.Items;
using Outbreak.Client.UI.Party;
using Outbreak.Client.UI.Quests;
using Outbreak.Client.UI.Trading;

namespace Outbreak.Client.UI;

/// <summary>The inventory, equipment, skills, character sheet, skill bar, loot, NPC, quest log, guild,
/// trading and shortcut panels, after the widgets they share (built first).</summary>
public static class ItemPanels
{
    public static IReadOnlyList<IClientPanel> Create()
    {
        UIKit kit = new();
        UIInventory inventory = new(kit);
        UIEquipment equipment = new(kit);
        UISkills skills = new(kit);
        UICharacterInfo character = new(kit);
        UIQuests quests = new(kit);
        // The out value gives access to the guild panel's toggle, which the returned list of
        // IClientPanel doesn't expose by type.
        IReadOnlyList<IClientPanel> guildPanels = GuildPanels.Create(kit, out UIGuild guild);
        UIParty party = new(kit);
        UICrafting crafting = new(kit);
        IReadOnlyList<IClientPanel> mallPanels = ItemMallPanels.Create(kit, inventory.toggle);
        // The kit leads the list because the other panels use its widgets when they are built.
        return
        [
            kit,
            inventory,
            equipment,
            skills,
            character,
            new UISkillbar(kit),
            new UILoot(kit),
            .. NpcPanels.Create(kit, inventory.toggle),
            quests,
            .. guildPanels,
            party,
            crafting,
            new UIPlayerTrading(kit),
            .. mallPanels,
            new UIShortcuts(kit,
                ("Inventory", inventory.toggle), ("Equipment", equipment.toggle),
                ("Skills", skills.toggle), ("Character", character.toggle), ("Quests", quests.toggle),
                ("Party", party.toggle), ("Guild", guild.toggle)),
        ];
    }
}
