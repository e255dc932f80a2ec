using Outbreak.Engine.Input;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The character sheet's decisions: every statistic as text (integers plainly, chances and
/// resistances as whole percent, the speed with one decimal) and the four attribute buttons, which
/// spend a point while the player has one to spend. The kill counters show what the client's copy
/// holds; the server does not replicate them.
/// </summary>
public sealed class CharacterInfoModel
{
    static readonly CharacterStat[] statList = Enum.GetValues<CharacterStat>();

    readonly NumberText[] texts;

    public CharacterInfoModel()
    {
        texts = new NumberText[statList.Length];
        for (int i = 0; i < texts.Length; i++) texts[i] = new NumberText();
    }

    public PanelToggle toggle { get; } = new(KeyCode.T);

    public static IReadOnlyList<CharacterStat> stats => statList;

    /// <summary>The caption a line shows before its value.</summary>
    public static string Caption(CharacterStat stat) => stat switch
    {
        CharacterStat.Level => "Level",
        CharacterStat.Experience => "Experience",
        CharacterStat.ExperienceMax => "Experience needed",
        CharacterStat.SkillExperience => "Skill experience",
        CharacterStat.HealthMax => "Health",
        CharacterStat.ManaMax => "Mana",
        CharacterStat.MeleeDamage => "Melee damage",
        CharacterStat.MeleeDefense => "Melee defense",
        CharacterStat.RangeDamage => "Range damage",
        CharacterStat.RangeDefense => "Range defense",
        CharacterStat.CriticalChance => "Critical chance",
        CharacterStat.BlockChance => "Block chance",
        CharacterStat.CriticalResistance => "Critical resistance",
        CharacterStat.StunResistance => "Stun resistance",
        CharacterStat.BlockFault => "Block fault",
        CharacterStat.Speed => "Speed",
        CharacterStat.Strength => "Strength",
        CharacterStat.Intelligence => "Intelligence",
        CharacterStat.Stamina => "Stamina",
        CharacterStat.Accuracy => "Accuracy",
        CharacterStat.PkCounter => "Players hit",
        CharacterStat.ZkCounter => "Zombies killed",
        _ => "",
    };

    /// <summary>The value text of a line, made again only when the value changes.</summary>
    public string Text(Player player, CharacterStat stat)
    {
        NumberText text = texts[(int)stat];
        return stat switch
        {
            CharacterStat.Level => text.Integer(player.level),
            CharacterStat.Experience => text.Integer(player.experience),
            CharacterStat.ExperienceMax => text.Integer(player.experienceMax),
            CharacterStat.SkillExperience => text.Integer(player.skillExperience),
            CharacterStat.HealthMax => text.Integer(player.healthMax),
            CharacterStat.ManaMax => text.Integer(player.manaMax),
            CharacterStat.MeleeDamage => text.Integer(player.meleeDamage),
            CharacterStat.MeleeDefense => text.Integer(player.meleeDefense),
            CharacterStat.RangeDamage => text.Integer(player.rangeDamage),
            CharacterStat.RangeDefense => text.Integer(player.rangeDefense),
            CharacterStat.CriticalChance => text.Percent(player.criticalChance),
            CharacterStat.BlockChance => text.Percent(player.blockChance),
            CharacterStat.CriticalResistance => text.Percent(player.criticalResistance),
            CharacterStat.StunResistance => text.Percent(player.stunResistance),
            CharacterStat.BlockFault => text.Percent(player.blockFault),
            CharacterStat.Speed => text.OneDecimal(player.speed),
            CharacterStat.Strength => text.Integer(player.strength),
            CharacterStat.Intelligence => text.Integer(player.intelligence),
            CharacterStat.Stamina => text.Integer(player.stamina),
            CharacterStat.Accuracy => text.Integer(player.accuracy),
            CharacterStat.PkCounter => text.Integer(player.pkCounter),
            CharacterStat.ZkCounter => text.Integer(player.zkCounter),
            _ => "",
        };
    }

    /// <summary>The attribute buttons are clickable while a point is left to spend.</summary>
    public static bool AttributeButtonsEnabled(Player player) => player.AttributesSpendable() > 0;

    /// <summary>A click on an attribute's button: true if the increase was sent.</summary>
    public static bool Increase(Player player, PlayerAttribute attribute)
    {
        if (!AttributeButtonsEnabled(player)) return false;
        player.RequestIncrease(attribute);
        return true;
    }
}
