namespace Outbreak.Game.Definitions;

/// <summary>A weapon; a ranged one may need ammunition equipped, which its skills use up.</summary>
public class WeaponItem : EquipmentItem
{
    /// <summary>The ammunition weapon skills need and consume; none for weapons that need none.</summary>
    public AmmoItem? requiredAmmo;

    /// <summary>Fills "{REQUIREDAMMO}" with the ammunition's name; without one the placeholder stays.</summary>
    public override string ToolTip()
    {
        string tip = base.ToolTip();
        return requiredAmmo != null ? tip.Replace("{REQUIREDAMMO}", requiredAmmo.name) : tip;
    }
}
