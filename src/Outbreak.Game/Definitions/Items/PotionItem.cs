using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>A consumable that restores health and mana or grants experience; one is used up per use,
/// even when it restored nothing.</summary>
public class PotionItem : UsableItem
{
    /// <summary>Amounts granted per use; negative values subtract.</summary>
    public int usageHealth;
    public int usageMana;
    public int usageExperience;
    public int usagePetHealth;
    public int usageSkillExperience;

    /// <summary>A buff carried by the definition for content that wants one; using the potion does
    /// not apply it.</summary>
    public BuffSkill? PotionBuff;

    /// <summary>Cool-down, health and mana (clamped by the entity), experience (which may level the
    /// player up), skill experience, the active pet's health, then one potion less in the slot.</summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        Entity entity = player.entity;
        entity.health += usageHealth;
        entity.mana += usageMana;
        player.experience += usageExperience;
        player.skillExperience += usageSkillExperience;
        Entity? pet = player.activePet;
        if (pet != null) pet.health += usagePetHealth;
        ConsumeOne(player, inventoryIndex);
    }

    public override string ToolTip() =>
        new System.Text.StringBuilder(base.ToolTip())
            .Replace("{USAGEHEALTH}", ToolTipText.Integer(usageHealth))
            .Replace("{USAGEMANA}", ToolTipText.Integer(usageMana))
            .Replace("{USAGEEXPERIENCE}", ToolTipText.Integer(usageExperience))
            .Replace("{USAGEPETHEALTH}", ToolTipText.Integer(usagePetHealth))
            .Replace("{USAGESKILLEXPERIENCE}", ToolTipText.Integer(usageSkillExperience))
            .ToString();
}
