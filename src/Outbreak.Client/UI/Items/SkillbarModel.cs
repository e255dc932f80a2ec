using Outbreak.Engine.Input;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The skill bar's decisions, every frame while there is a local player. Each entry's reference
/// names, in this order, a skill (learned or not), else an item in the inventory, else an item worn;
/// an entry naming none of them is cleared, so an item used up leaves an empty entry that stays empty
/// when the item comes back. A skill is cast by click or hot key while its caster check passes; an
/// inventory item is used from its first slot while its use is allowed (a running cool-down sends
/// nothing); a worn item only shows. Hot keys are ignored while a text box has the keyboard.
/// </summary>
public sealed class SkillbarModel
{
    readonly List<NumberText> seconds = new();

    public SkillbarSlotState[] entries { get; private set; } = [];

    /// <summary>Resolves every entry of the player's skill bar into <see cref="entries"/> and runs the
    /// entries whose hot key went down this frame.</summary>
    public void Update(Player player, InputState input, bool textInputFocused)
    {
        SkillbarEntry[] bar = player.skillbar;
        if (entries.Length != bar.Length) entries = new SkillbarSlotState[bar.Length];
        while (seconds.Count < bar.Length) seconds.Add(new NumberText());
        for (int i = 0; i < bar.Length; i++)
        {
            entries[i] = Resolve(player, i);
            if (!textInputFocused && input.GetKeyDown(bar[i].hotKey)) Run(player, i);
        }
    }

    SkillbarSlotState Resolve(Player player, int i)
    {
        ref SkillbarEntry entry = ref player.skillbar[i];
        SkillbarSlotState state = new() { hotKey = HotKeyNames.Of(entry.hotKey), index = -1 };
        string reference = entry.reference ?? "";
        if (reference.Length == 0) return state;

        int skillIndex = player.GetSkillIndexByName(reference);
        if (skillIndex != -1)
        {
            Skill skill = player.skills[skillIndex];
            state.target = SkillbarTarget.Skill;
            state.index = skillIndex;
            state.slot = SkillView.Of(player, skill, seconds[i]);
            // An unlearned skill dragged here shows its place but stays disabled.
            if (!state.slot.filled && SkillView.Known(skill)) state.slot.icon = IconNames.Skill(skill.name);
            state.slot.clickable = SkillView.Castable(player, skill);
            state.slot.dragable = true;
            return state;
        }
        int inventoryIndex = player.GetInventoryIndexByName(reference);
        if (inventoryIndex != -1)
        {
            state.target = SkillbarTarget.InventoryItem;
            state.index = inventoryIndex;
            state.slot = ItemSlotView.Of(player, player.inventory[inventoryIndex]);
            state.slot.clickable = ItemSlotView.CanUse(player, inventoryIndex);
            return state;
        }
        int equipmentIndex = player.GetEquipmentIndexByName(reference);
        if (equipmentIndex != -1)
        {
            state.target = SkillbarTarget.EquippedItem;
            state.index = equipmentIndex;
            state.slot = ItemSlotView.Of(player, player.equipment[equipmentIndex]);
            return state;
        }
        entry.reference = "";
        return state;
    }

    /// <summary>A click on entry <paramref name="i"/> (or its hot key): true if something was cast or used.</summary>
    public bool Run(Player player, int i)
    {
        if (i < 0 || i >= entries.Length) return false;
        SkillbarSlotState state = entries[i];
        switch (state.target)
        {
            case SkillbarTarget.Skill when state.index < player.skills.Count && SkillView.Castable(player, player.skills[state.index]):
                player.TryUseSkill(state.index, false);
                return true;
            case SkillbarTarget.InventoryItem:
                return ItemSlotView.Use(player, state.index);
            default:
                return false;
        }
    }

    /// <summary>The tooltip of entry <paramref name="i"/>; computed only while it is shown.</summary>
    public string ToolTip(Player player, int i)
    {
        if (i < 0 || i >= entries.Length) return "";
        SkillbarSlotState state = entries[i];
        return state.target switch
        {
            SkillbarTarget.Skill when state.index < player.skills.Count && SkillView.Known(player.skills[state.index]) =>
                player.skills[state.index].ToolTip(),
            SkillbarTarget.InventoryItem when state.index < player.inventory.Count => ItemSlotView.ToolTip(player.inventory[state.index]),
            SkillbarTarget.EquippedItem when state.index < player.equipment.Count => ItemSlotView.ToolTip(player.equipment[state.index]),
            _ => "",
        };
    }
}
