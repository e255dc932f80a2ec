/*
 * Converts between a live player and the record the database stores. CharacterSnapshot.Take copies
 * a player's state into a new record, which the interval, disconnect and stopping saves hand to
 * the database; CharacterBuilder.Build instantiates a player from such a record. Both identify a
 * slot by index and an item by name, so renaming an item orphans its saved rows.
 */
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Persistence;

// Temporary: the minimal record conversions the lobby needs until the full ones arrive.

public static class CharacterSnapshot
{
    public static CharacterRecord Take(Player player)
    {
        CharacterRecord r = new()
        {
            name = player.name, account = player.account, className = player.className,
            x = player.position.X, y = player.position.Y, level = player.level, health = player.health, mana = player.mana,
            gold = player.gold,
        };
        // Empty slots get no row, but each row keeps its index: items in slots 0 and 3 give rows 0
        // and 3, so gaps survive loading.
        for (int i = 0; i < player.equipment.Count; i++)
            if (player.equipment[i].amount > 0) r.equipment.Add(new ItemRow(i, player.equipment[i].item.name, player.equipment[i].amount, 0, 1, 0));
        for (int i = 0; i < player.inventory.Count; i++)
            if (player.inventory[i].amount > 0) r.inventory.Add(new ItemRow(i, player.inventory[i].item.name, player.inventory[i].amount, 0, 1, 0));
        return r;
    }
}

public static class CharacterBuilder
{
    public static Player? Build(World world, CharacterRecord record, IReadOnlyList<IObjectTemplate> playerClasses, bool isPreview)
    {
        IObjectTemplate? template = playerClasses.FirstOrDefault(t => t.name == record.className);
        // Returns before anything is instantiated, so an unknown class leaves no object in the
        // world.
        if (template == null) return null;
        GameObject go = world.Instantiate(template, new System.Numerics.Vector2(record.x, record.y));
        go.name = record.name;
        Player player = go.GetComponent<Player>()!;
        player.account = record.account;
        player.className = record.className;
        // The lists must reach full length first, since the rows below are assigned by index; a
        // row at or past the count is dropped.
        for (int i = 0; i < player.inventorySize; i++) player.inventory.Add(default);
        foreach (EquipmentInfo _ in player.equipmentInfo) player.equipment.Add(default);
        // A row whose item name has no entry in ScriptableItem.All is skipped and its slot stays
        // empty.
        foreach (ItemRow row in record.equipment)
            if (row.slot < player.equipment.Count && ScriptableItem.All.TryGetValue(row.name.GetStableHashCode(), out ScriptableItem? item))
                player.equipment[row.slot] = new ItemSlot(new Item(item), row.amount);
        foreach (ItemRow row in record.inventory)
            if (row.slot < player.inventory.Count && ScriptableItem.All.TryGetValue(row.name.GetStableHashCode(), out ScriptableItem? item))
                player.inventory[row.slot] = new ItemSlot(new Item(item), row.amount);
        player.health = record.health;
        player.mana = record.mana;
        return player;
    }
}
