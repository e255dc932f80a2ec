using Outbreak.Engine.Networking;

namespace Outbreak.Game.Players;

/// <summary>
/// Experience, levels and attributes. A loss of experience stops at 0 and never costs a level; a gain
/// may raise several levels at once (one "OnLevelUp_" per level) and stops at the full bar of
/// <see cref="maxLevel"/>. A level-up changes nothing else. Each level, level 1 included, grants
/// <see cref="AttributesSpendablePerLevel"/> attribute points; points are never refunded.
/// </summary>
public sealed partial class Player
{
    /// <summary>Experience towards the next level. Writing (server) applies the level-up rules.</summary>
    public long experience
    {
        get => _experience.value;
        set => SetExperience(value);
    }

    /// <summary>Experience needed to leave the current level.</summary>
    public long experienceMax => _experienceMax.Get(level);

    /// <summary>Share of the bar filled, 0..1; 0 when either value is 0.</summary>
    public float ExperiencePercent()
    {
        long current = experience;
        long max = experienceMax;
        return current != 0 && max != 0 ? (float)current / max : 0;
    }

    /// <summary>Points left to spend; negative when the level was lowered from outside.</summary>
    public int AttributesSpendable() => level * AttributesSpendablePerLevel - strength - intelligence - stamina - accuracy;

    void SetExperience(long value)
    {
        if (value <= _experience.value)
        {
            _experience.value = Math.Max(value, 0);
            return;
        }
        _experience.value = value;
        while (_experience.value >= experienceMax && level < maxLevel)
        {
            _experience.value -= experienceMax;
            level++;
            RaiseOnLevelUp();
        }
        if (_experience.value > experienceMax) _experience.value = experienceMax;
    }

    /// <summary>
    /// The reward scaled by the level difference: with d = victimLevel − attackerLevel clamped to
    /// ±<paramref name="maxLevelDifference"/>, reward × (d / maxLevelDifference + 1) in 32-bit floats,
    /// rounded half to even. So up to double for a much stronger victim and 0 for a much weaker one.
    /// </summary>
    public static long BalanceExperienceReward(long reward, int attackerLevel, int victimLevel, int maxLevelDifference = 20)
    {
        int difference = Math.Clamp(victimLevel - attackerLevel, -maxLevelDifference, maxLevelDifference);
        float factor = 1f / maxLevelDifference * difference + 1;
        float product = factor * reward;
        return RoundToLong(product);
    }

    /// <summary>
    /// One member's experience from a kill shared in a party: the total divided by the member count
    /// and rounded up, balanced by the member's and the victim's levels, plus
    /// <paramref name="bonusPercentagePerMember"/> of that for every other member (rounded half to even).
    /// </summary>
    public static long CalculatePartyExperienceShare(long total, int memberCount, float bonusPercentagePerMember, int memberLevel, int killedLevel)
    {
        float perMember = (float)total / memberCount;
        long share = (long)MathF.Ceiling(perMember);
        long balanced = BalanceExperienceReward(share, memberLevel, killedLevel, 20);
        float bonus = (memberCount - 1) * bonusPercentagePerMember * balanced;
        return balanced + RoundToLong(bonus);
    }

    static long RoundToLong(float value) => (long)MathF.Round(value, MidpointRounding.ToEven);

    // ---- attribute commands -------------------------------------------------------------------

    /// <summary>Client: asks the server to spend a point on the attribute.</summary>
    public void RequestIncrease(PlayerAttribute attribute)
    {
        switch (attribute)
        {
            case PlayerAttribute.Strength: Command(CmdIncreaseStrength); break;
            case PlayerAttribute.Intelligence: Command(CmdIncreaseIntelligence); break;
            case PlayerAttribute.Stamina: Command(CmdIncreaseStamina); break;
            case PlayerAttribute.Accuracy: Command(CmdIncreaseAccuracy); break;
        }
    }

    [Command]
    void CmdIncreaseStrength()
    {
        if (CanSpendAttributePoint()) strength++;
    }

    [Command]
    void CmdIncreaseIntelligence()
    {
        if (CanSpendAttributePoint()) intelligence++;
    }

    [Command]
    void CmdIncreaseStamina()
    {
        if (CanSpendAttributePoint()) stamina++;
    }

    [Command]
    void CmdIncreaseAccuracy()
    {
        if (CanSpendAttributePoint()) accuracy++;
    }

    bool CanSpendAttributePoint() => health > 0 && AttributesSpendable() > 0;
}

/// <summary>The four attributes a player spends points on.</summary>
public enum PlayerAttribute
{
    Strength,
    Intelligence,
    Stamina,
    Accuracy,
}
