using System.Globalization;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Pets;

/// <summary>
/// The pet status panel's decisions, shown while the local player has a pet out: its health and
/// experience bars with their tooltips ("Health: " + health + " / " + maximum, "Experience: " likewise),
/// its name and "Lv." + level, and its two settings, each button's caption bold while the setting is
/// on and a click asking for the opposite. A click on the panel targets the pet; the unsummon button
/// asks for the unsummoning while the player may unsummon. Texts are made again only when their
/// numbers change.
/// </summary>
public sealed class PetStatusModel
{
    public const string AutoAttack = "Auto Attack";
    public const string DefendOwner = "Defend Owner";
    public const string Unsummon = "Unsummon";

    readonly PairText healthText = new("Health: ");
    readonly PairText experienceText = new("Experience: ");
    int shownLevel = -1;

    /// <summary>The pet shown; null while hidden.</summary>
    public Pet? pet { get; private set; }

    public bool visible => pet != null;

    public float healthFraction { get; private set; }

    public float experienceFraction { get; private set; }

    public string nameText => pet?.name ?? "";

    public string levelText { get; private set; } = "";

    public bool autoAttackBold => pet is { autoAttack: true };

    public bool defendOwnerBold => pet is { defendOwner: true };

    public bool unsummonEnabled { get; private set; }

    public string HealthToolTip() => pet != null ? healthText.Of(pet.health, pet.healthMax) : "";

    public string ExperienceToolTip() => pet != null ? experienceText.Of(pet.experience, pet.experienceMax) : "";

    /// <summary>One frame. True if shown.</summary>
    public bool Update(Player? player)
    {
        pet = player?.pet;
        if (player == null || pet == null)
        {
            pet = null;
            return false;
        }
        healthFraction = pet.HealthPercent();
        experienceFraction = pet.ExperiencePercent();
        if (pet.level != shownLevel)
        {
            shownLevel = pet.level;
            levelText = "Lv." + pet.level.ToString(CultureInfo.InvariantCulture);
        }
        unsummonEnabled = player.CanUnsummonPet();
        return true;
    }

    public bool ClickAutoAttack()
    {
        if (pet == null) return false;
        pet.RequestSetAutoAttack(!pet.autoAttack);
        return true;
    }

    public bool ClickDefendOwner()
    {
        if (pet == null) return false;
        pet.RequestSetDefendOwner(!pet.defendOwner);
        return true;
    }

    /// <summary>The panel's background: targets the pet.</summary>
    public bool ClickBackground(Player player)
    {
        if (pet == null) return false;
        player.RequestSetTarget(pet.gameObject);
        return true;
    }

    public bool ClickUnsummon(Player player)
    {
        if (pet == null || !player.CanUnsummonPet()) return false;
        player.RequestPetUnsummon();
        return true;
    }
}
