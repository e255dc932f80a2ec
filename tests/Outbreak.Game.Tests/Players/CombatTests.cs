/*
 * Deals damage directly between entities in a simulated world and checks what follows: experience
 * for the killer, the party and the pet, marks and counters for hitting players, and the pet
 * joining a fight. Most results are read straight after the hit, with no step in between. Levels,
 * positions and flags are therefore arranged beforehand, as they decide how a reward is scaled and
 * shared and whether a hit counts as a crime. The last test asks only whether an attack is allowed
 * and deals no damage.
 */
using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Players;

/// <summary>Kill rewards, the offender and murderer marks, whom a player may attack, and the pet.</summary>
public class CombatTests
{
    /// <summary>
    /// Enough to kill the monsters used here in one blow, while Graze leaves them alive. Tests that
    /// kill a player or pet use 10,000 instead.
    /// </summary>
    const int Lethal = 100;
    const int Graze = 5;

    /// <summary>
    /// The default level 1 equals that of a new character, so the reward is paid unscaled unless a
    /// test changes one of the levels.
    /// </summary>
    static Monster Zombie(PlayerWorld w, Vector2 at, long experience = 100, long skillExperience = 10, int level = 1) =>
        w.Monster(at, m =>
        {
            m.rewardExperience = experience;
            m.rewardSkillExperience = skillExperience;
            m.level = level;
        });

    [Fact]
    public void Only_the_killing_blow_of_a_lone_player_pays_the_balanced_reward()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann");
        // Five levels above Ann gives a quarter more, which is 5 % a level.
        Monster zombie = Zombie(w, new Vector2(1.5f, 0), level: 6);

        // A hit that does not kill pays nothing and leaves the kill counter alone.
        ann.DealDamageAt(zombie, Graze);
        Assert.Equal(0, ann.experience);
        Assert.Equal(0, ann.zkCounter);

        ann.DealDamageAt(zombie, Lethal);
        Assert.Equal(0, zombie.health);
        Assert.Equal(25, ann.experience);         // 100 × 1.25 for a victim 5 levels above = 125, one level up at 100
        Assert.Equal(2, ann.level);
        Assert.Equal(12, ann.skillExperience);    // 10 × 1.25 = 12.5, halves to the even 12
        Assert.Equal(1, ann.zkCounter);
    }

    /// <summary>
    /// Both characters hold the same Party object. Bob's position decides whether he counts as near
    /// Ann, and the steps before returning give the world time to establish who can see whom.
    /// </summary>
    static (Player ann, Player bob) PartyOfTwo(PlayerWorld w, bool shareExperience, Vector2 bobAt)
    {
        Party party = new() { partyId = 1, members = ["Ann", "Bob"], shareExperience = shareExperience };
        Player ann = w.Character("Ann", new Vector2(0, 0), p => p.party = party, clientIndex: 0);
        Player bob = w.Character("Bob", bobAt, p => p.party = party, clientIndex: 1);
        w.Step(5);
        return (ann, bob);
    }

    [Fact]
    public void Nearby_members_of_a_party_that_shares_experience_each_get_a_share_with_the_member_bonus()
    {
        using PlayerWorld w = new(clients: 2);
        (Player ann, Player bob) = PartyOfTwo(w, shareExperience: true, bobAt: new Vector2(2, 0));
        // Makes sure the two are in range before the kill. The list includes Ann herself, so the
        // reward is divided by two.
        Assert.Equal(["Ann", "Bob"], ann.GetPartyMembersInProximity().Select(p => p.name).Order());
        Monster zombie = Zombie(w, new Vector2(1.5f, 0), experience: 80, skillExperience: 20);

        ann.DealDamageAt(zombie, Lethal);

        foreach (Player member in new[] { ann, bob })
        {
            Assert.Equal(44, member.experience);        // 40 + 10 % of 40 for the other member
            Assert.Equal(11, member.skillExperience);   // 10 + 1
        }
        // Experience is shared, but the kill itself counts only for the one who struck the blow.
        Assert.Equal(1, ann.zkCounter);
        Assert.Equal(0, bob.zkCounter);
    }

    [Fact]
    public void A_member_out_of_sight_gets_nothing_and_the_killer_shares_with_nobody()
    {
        using PlayerWorld w = new(clients: 2);
        (Player ann, Player bob) = PartyOfTwo(w, shareExperience: true, bobAt: new Vector2(90, 90));
        Monster zombie = Zombie(w, new Vector2(1.5f, 0), experience: 80, skillExperience: 20);

        ann.DealDamageAt(zombie, Lethal);

        // With Bob out of range there is neither a split nor a bonus, so Ann gets the full 80.
        // That is below the 100 needed for a level, so it can be read directly.
        Assert.Equal(80, ann.experience);
        Assert.Equal(0, bob.experience);
    }

    [Fact]
    public void A_party_that_does_not_share_leaves_the_reward_to_the_killer()
    {
        using PlayerWorld w = new(clients: 2);
        (Player ann, Player bob) = PartyOfTwo(w, shareExperience: false, bobAt: new Vector2(2, 0));
        // Bob stands as near as in the sharing test, so only the party's setting can explain why
        // he gets nothing.
        Monster zombie = Zombie(w, new Vector2(1.5f, 0), experience: 80, skillExperience: 20);

        ann.DealDamageAt(zombie, Lethal);

        Assert.Equal(80, ann.experience);
        Assert.Equal(20, ann.skillExperience);
        Assert.Equal(0, bob.experience);
    }

    [Fact]
    public void The_pet_gets_its_own_balanced_reward_on_top_and_joins_the_attack_when_it_attacks_automatically()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann");
        TestPet pet = w.Spawn<TestPet>("Pet", new Vector2(-1, 0), p =>
        {
            // Ten levels above the zombie, at 5 % a level, halves the pet's reward: 80 becomes 40.
            p.level = 11;
            p.autoAttack = true;
        });
        pet.owner = ann;
        ann.activePet = pet;
        Monster zombie = Zombie(w, new Vector2(1.5f, 0), experience: 80);

        // A graze is enough to draw the pet in; it does not wait for a kill.
        ann.DealDamageAt(zombie, Graze);
        Assert.Equal([zombie], pet.aggro);

        ann.DealDamageAt(zombie, Lethal);
        // Ann keeps her full 80, so the pet's 40 is paid in addition and not taken from her share.
        Assert.Equal(80, ann.experience);
        Assert.Equal(40, pet.experience);   // the victim is 10 levels below the pet
    }

    [Fact]
    public void A_pet_that_defends_its_owner_takes_on_whoever_hits_the_owner()
    {
        using PlayerWorld w = new();
        Player ann = w.Character("Ann");
        TestPet pet = w.Spawn<TestPet>("Pet", new Vector2(-1, 0), p => p.defendOwner = true);
        ann.activePet = pet;
        Monster zombie = Zombie(w, new Vector2(1.5f, 0));

        // The damage goes to the owner, not the pet. The pet learns of it through ann.activePet,
        // the only link set in this test.
        zombie.DealDamageAt(ann, 1);

        Assert.Equal([zombie], pet.aggro);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which the compiler would
    /// otherwise reject.
    /// </summary>
    public enum Victim { Innocent, Offender, Murderer }

    [Theory]
    [InlineData(Victim.Innocent, false, false, true, false, 1)]   // a hit makes an offender
    [InlineData(Victim.Innocent, true, false, false, true, 1)]    // a kill makes a murderer, not also an offender
    [InlineData(Victim.Offender, false, false, false, false, 0)]  // hitting the flagged is free
    [InlineData(Victim.Offender, true, false, false, false, 0)]
    [InlineData(Victim.Murderer, true, false, false, false, 0)]
    [InlineData(Victim.Innocent, false, true, false, true, 1)]    // a murderer is not marked offender as well
    public void Hits_on_players_mark_offenders_and_murderers(Victim victimIs, bool kill, bool attackerMurderer,
                                                             bool offender, bool murderer, int pkCounter)
    {
        using PlayerWorld w = new(clients: 2);
        Player ann = w.Character("Ann", new Vector2(0, 0), clientIndex: 0);
        Player bob = w.Character("Bob", new Vector2(1.5f, 0), clientIndex: 1);
        // Marks are set before the hit, since what Ann becomes depends on her own mark and on
        // Bob's at that moment.
        if (attackerMurderer) ann.StartMurderer();
        if (victimIs == Victim.Offender) bob.StartOffender();
        if (victimIs == Victim.Murderer) bob.StartMurderer();

        ann.DealDamageAt(bob, kill ? 10_000 : Graze);

        // Checks that the damage did what the case intends: 10,000 kills a player and Graze does
        // not.
        Assert.Equal(kill, bob.health == 0);
        Assert.Equal(offender, ann.IsOffender());
        Assert.Equal(murderer, ann.IsMurderer());
        // The counter rises by one for an unflagged victim, whether he is killed or only hit, and
        // even when the attacker is already a murderer.
        Assert.Equal(pkCounter, ann.pkCounter);
    }

    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    public void Hits_on_pets_mark_like_hits_on_their_owner_without_counting(bool ownerFlagged, bool kill, bool offender, bool murderer)
    {
        using PlayerWorld w = new(clients: 2);
        Player ann = w.Character("Ann", new Vector2(0, 0), clientIndex: 0);
        Player bob = w.Character("Bob", new Vector2(3, 0), clientIndex: 1);
        // The mark is put on the owner and not the pet, because the owner's standing decides
        // whether hitting the pet is a crime.
        if (ownerFlagged) bob.StartOffender();
        // With 50 health the pet survives a graze of 5 but not a blow of 10,000, which separates
        // the offender case from the murderer case.
        TestPet pet = w.Spawn<TestPet>("Pet", new Vector2(1.5f, 0), p => p._healthMax = new() { baseValue = 50 });
        pet.owner = bob;
        pet.health = 50;

        ann.DealDamageAt(pet, kill ? 10_000 : Graze);

        Assert.Equal(offender, ann.IsOffender());
        Assert.Equal(murderer, ann.IsMurderer());
        // Killing a pet can make a murderer, yet the player-kill counter stays at 0, unlike a hit
        // on the owner himself.
        Assert.Equal(0, ann.pkCounter);
    }

    [Theory]
    [InlineData("Monster", true, true)]
    [InlineData("Monster", false, false)]
    [InlineData("Player", true, true)]
    [InlineData("Player", false, false)]
    [InlineData("Survivor", true, false)]
    [InlineData("own pet", true, false)]
    [InlineData("other pet", true, true)]
    [InlineData("own mount", true, false)]
    [InlineData("other mount", true, true)]
    [InlineData("dead monster", true, false)]
    public void A_player_attacks_only_zombie_flagged_monsters_players_and_other_players_companions(string kind, bool zombieFlag, bool expected)
    {
        using PlayerWorld w = new(clients: 2);
        Player ann = w.Character("Ann", new Vector2(0, 0), clientIndex: 0);
        Vector2 at = new(2, 0);
        // Own and other companions are created in the same way; the mounts fall to the default
        // arm. What makes one Ann's own is the assignment further down.
        Entity target = kind switch
        {
            "Monster" or "dead monster" => w.Monster(at),
            "Player" => w.Character("Bob", at, clientIndex: 1),
            "Survivor" => w.Spawn<Survivor>("Survivor", at),
            "own pet" or "other pet" => w.Spawn<TestPet>("Pet", at),
            _ => w.Spawn<TestMount>("Mount", at),
        };
        // Set on all kinds of target, which shows that the flag is necessary but not enough: a
        // flagged survivor or a dead flagged monster still cannot be attacked.
        target.Zombie = zombieFlag;
        if (kind == "dead monster") target.health = 0;
        // Ann's own companions are protected by being her active pet or mount. The other ones are
        // left unassigned, so with the flag set they may be attacked.
        if (kind == "own pet") ann.activePet = target;
        if (kind == "own mount") ann.activeMount = target;

        Assert.Equal(expected, ann.CanAttack(target));
    }
}
