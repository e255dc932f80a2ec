using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Players;

public class ExperienceTests
{
    [Theory]
    // With the default bar (100 at level 1, 110 at level 2, 121 at level 3):
    [InlineData(10, 0, 250, 3, 40, 2)]    // two levels at once, one level-up each
    [InlineData(1, 0, 250, 1, 100, 0)]    // at the last level the bar stops full
    [InlineData(2, 0, 250, 2, 110, 1)]    // reaching the last level mid-gain: the rest is cut to the full bar
    [InlineData(10, 0, 100, 2, 0, 1)]     // exactly the bar
    [InlineData(10, 0, 99, 1, 99, 0)]
    [InlineData(10, 10, -40, 1, 0, 0)]    // a loss stops at 0
    [InlineData(10, 60, 20, 1, 20, 0)]    // a smaller value is a loss, not a gain
    public void Writing_experience_levels_up_caps_and_floors(int maxLevel, long start, long written, int level, long experience, int levelUps)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            p.maxLevel = maxLevel;
            p._experience.value = start;
        });
        int raised = 0;
        player.leveledUp += _ => raised++;

        player.experience = written;

        Assert.Equal(level, player.level);
        Assert.Equal(experience, player.experience);
        Assert.Equal(levelUps, raised);
    }

    [Fact]
    public void A_level_up_refills_nothing()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p => p._healthMax = new() { baseValue = 100, bonusPerLevel = 100 });
        player.health = 50;

        player.experience += 100;

        Assert.Equal(2, player.level);
        Assert.Equal(50, player.health);
    }

    [Fact]
    public void Dying_loses_experience_down_to_zero_and_gold_and_tells_the_owner_the_computed_losses()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            p.deathExperienceLossPercent = 0.5f;   // 50 of the bar of 100
            p._experience.value = 10;
            p.gold = 1000;
        });
        List<string> messages = new();
        w.Replica(player).infoMessageReceived += messages.Add;

        player.health = 0;
        w.Step(3);

        Assert.Equal(EntityState.Dead, player.state);
        Assert.Equal(0, player.experience);
        Assert.Equal(1, player.level);
        Assert.Equal(950, player.gold);
        Assert.Equal(["You died and lost 50 experience.", "You died and lost 50 Zmoney."], messages);
    }

    [Theory]
    [InlineData(100, 10, 40, 200)]   // 20 or more levels above: double
    [InlineData(100, 40, 10, 0)]     // 20 or more levels below: nothing
    [InlineData(100, 10, 15, 125)]
    [InlineData(100, 10, 10, 100)]
    [InlineData(100, 1, 60, 200)]    // the difference is clamped
    [InlineData(10, 10, 9, 10)]      // 9.5 rounds to the even 10
    [InlineData(10, 10, 7, 8)]       // 8.5 rounds to the even 8
    public void Rewards_are_balanced_by_the_level_difference(long reward, int attacker, int victim, long expected) =>
        Assert.Equal(expected, Player.BalanceExperienceReward(reward, attacker, victim, 20));

    [Theory]
    [InlineData(100, 3, 0.1f, 5, 5, 41)]   // 34 each, plus 2 × 10 % of 34 = 6.8 → 7
    [InlineData(100, 1, 0.1f, 5, 5, 100)]
    [InlineData(101, 2, 0.1f, 5, 5, 56)]   // 50.5 rounds up to 51, plus 5.1 → 5
    [InlineData(100, 2, 0.1f, 1, 21, 110)] // 50 doubled, plus 10
    public void A_party_share_divides_rounding_up_balances_and_adds_the_member_bonus(
        long total, int members, float bonus, int memberLevel, int killedLevel, long expected) =>
        Assert.Equal(expected, Player.CalculatePartyExperienceShare(total, members, bonus, memberLevel, killedLevel));
}
