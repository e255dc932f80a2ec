namespace Outbreak.Client.UI.Items;

/// <summary>The lines of the character sheet, in the order it shows them.</summary>
public enum CharacterStat
{
    Level,
    Experience,
    ExperienceMax,
    SkillExperience,
    HealthMax,
    ManaMax,
    MeleeDamage,
    MeleeDefense,
    RangeDamage,
    RangeDefense,
    CriticalChance,
    BlockChance,
    CriticalResistance,
    StunResistance,
    BlockFault,
    Speed,
    Strength,
    Intelligence,
    Stamina,
    Accuracy,
    PkCounter,
    ZkCounter,
}
