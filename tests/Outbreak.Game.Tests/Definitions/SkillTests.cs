/*
 * Exercises the casting rules and results of skill definitions in a small server world. A test
 * spawns entities, gives the caster a target or equipment, and calls the skill's checks and Apply
 * directly, so no cast sequence runs in between. CheckTarget can replace caster.target, which
 * Apply then works on, so the order of those calls matters. Results are read from the hits
 * recorded in dealt, from health, mana, buffs and equipment, and from the live effects in the
 * world. The tests do not step the world, so its time stands still and spawned effects stay where
 * they appeared.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using static Outbreak.Game.Tests.Definitions.Defs;

namespace Outbreak.Game.Tests.Definitions;

public sealed class SkillTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, theory rows included, so
    /// entities and effects do not carry over. The constructor also puts the shipped content in use
    /// before anything is spawned.
    /// </summary>
    readonly SkillTestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Replaces the whole equipment list instead of adding to it, so a second call in a test
    /// discards the earlier weapon. The order of the arguments becomes the slot index that later
    /// assertions use.
    /// </summary>
    static void Equip(Entity entity, params (ScriptableItem item, int amount)[] slots)
    {
        entity.equipment.Clear();
        foreach ((ScriptableItem item, int amount) in slots) entity.equipment.Add(new ItemSlot(new Item(item), amount));
    }

    // ---- the base self check ---------------------------------------------------------------------

    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "Weapon", false)]
    [InlineData("WeaponSword", "", true)]
    [InlineData("WeaponSword", "Weapon", true)]
    [InlineData("WeaponSword", "WeaponSword", true)]
    [InlineData("WeaponSword", "WeaponBow", false)]
    [InlineData("Weapon", "WeaponSword", false)]
    public void The_caster_needs_a_weapon_whose_category_begins_with_the_requirement(string weaponCategory, string required, bool passes)
    {
        // The comparison runs one way: "WeaponSword" begins with "Weapon" and passes, while a
        // plain "Weapon" does not satisfy a requirement of "WeaponSword".
        Human caster = world.Spawn<Human>(Vector2.Zero);
        // Rows without a weapon category skip this step and leave the caster unarmed.
        if (weaponCategory.Length > 0) Equip(caster, (Item(new WeaponItem { category = weaponCategory }), 1));
        TargetDamageSkill skill = new() { requiredWeaponCategory = required };

        Assert.Equal(passes, skill.CheckSelf(caster, 1));
    }

    [Fact]
    public void The_caster_must_be_alive_and_have_the_mana_of_the_level()
    {
        // The callback runs after Spawn has filled health and mana, so the 20 set here replaces
        // the full value.
        Human caster = world.Spawn<Human>(Vector2.Zero, h => h.mana = 20);
        // Costs grow by the bonus for each level above the first: 10, 20 and 30. Level 2 therefore
        // costs exactly the 20 mana available, which is enough, and level 3 is 10 short.
        TargetDamageSkill skill = new() { manaCosts = Int(10, 10) };

        Assert.True(skill.CheckSelf(caster, 2));
        Assert.False(skill.CheckSelf(caster, 3));
        // Level 1 costs 10, well within the 20 mana, so the refusal that follows comes from the
        // health alone.
        caster.health = 0;
        Assert.False(skill.CheckSelf(caster, 1));
    }

    // ---- single-target damage ---------------------------------------------------------------------

    [Fact]
    public void A_TargetDamageSkill_needs_an_attackable_target_within_range()
    {
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Walker walker = world.Spawn<Walker>(new Vector2(3, 0));
        // The range is 1.5 at level 1 and 2 at level 2, so the second level reaches a target at
        // exactly its limit.
        TargetDamageSkill skill = new() { castRange = Float(1.5f, 0.5f) };

        // Without a target both checks fail, and the destination falls back to the caster's own
        // position.
        Assert.False(skill.CheckTarget(caster));
        Assert.False(skill.CheckDistance(caster, 1, out Vector2 destination));
        Assert.Equal(Vector2.Zero, destination);

        caster.target = walker;
        Assert.True(skill.CheckTarget(caster));
        // The boxes' facing points are 2 apart: out of range at level 1, in range at level 2.
        Assert.False(skill.CheckDistance(caster, 1, out destination));
        // The place to walk to is the nearest point of the target's box, not its centre: 3 minus
        // half the box width of 1 gives 2.5.
        Assert.Equal(new Vector2(2.5f, 0), destination);
        Assert.True(skill.CheckDistance(caster, 2, out _));

        // Nothing but the health changes here, so a target that was accepted a moment ago is
        // refused because it is dead.
        walker.health = 0;
        Assert.False(skill.CheckTarget(caster));
    }

    /// <summary>
    /// The third column is the statistic that the hit is built on, and null means that no hit is
    /// dealt. The first two rows swap the values to show that either statistic can win; equal
    /// statistics produce no hit.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 10)]
    [InlineData(4, 10, 10)]
    [InlineData(7, 7, null)]
    public void A_TargetDamageSkill_adds_its_damage_to_the_larger_damage_statistic(int melee, int range, int? statistic)
    {
        Human caster = world.Spawn<Human>(Vector2.Zero, h => (h.meleeDamageOverride, h.rangeDamageOverride) = (melee, range));
        Walker walker = world.Spawn<Walker>(new Vector2(1, 0));
        caster.target = walker;
        // At level 2 the damage is 5 + 2 = 7, the stun chance 0.1 + 0.1 = 0.2 and the stun time 1
        // + 1 = 2. With a statistic of 10 the recorded amount is 17.
        TargetDamageSkill skill = new() { damage = Int(5, 2), stunChance = Float(0.1f, 0.1f), stunTime = Float(1, 1) };

        skill.Apply(caster, 2);

        // The "is var d" pattern matches whatever it is given; it serves to name the single
        // recorded hit inside the expression so that its fields can be compared as one tuple.
        if (statistic == null) Assert.Empty(caster.dealt);
        else Assert.Equal((walker, statistic.Value + 7, 0.2f, 2f), (Assert.Single(caster.dealt) is var d ? ((Entity)d.target, d.amount, d.stunChance, d.stunTime) : default));
    }

    // ---- slash ---------------------------------------------------------------------------------------

    [Fact]
    public void A_slash_hits_every_attackable_entity_in_the_box_in_front_once_for_each_collider_and_never_stuns()
    {
        // Unlike the single-target skill, a slash adds both statistics to its own damage: 10 + 4 +
        // 3 = 17. Taking the larger one would give 14, so these values tell the two rules apart.
        Human caster = world.Spawn<Human>(Vector2.Zero, h => (h.meleeDamageOverride, h.rangeDamageOverride) = (4, 3));
        caster.lookDirection = new Vector2(1, 0);
        Walker near = world.Spawn<Walker>(new Vector2(1.5f, 0));
        Walker twoColliders = world.Spawn<Walker>(new Vector2(2, 1));
        // A second collider on a child object makes the box find this walker twice, and it is hit
        // once for each collider.
        GameObject extra = world.world.Create("Extra Body", default, twoColliders.gameObject);
        extra.localPosition = new Vector2(0.5f, 0);
        extra.AddComponent<CircleCollider2D>().radius = 0.25f;
        // This target shares the caster's class and is still expected among the hits, so a slash
        // does not spare its own kind.
        Human friend = world.Spawn<Human>(new Vector2(2.5f, -1));
        Walker behind = world.Spawn<Walker>(new Vector2(-2, 0));
        Walker dead = world.Spawn<Walker>(new Vector2(1, 1), w => w.health = 0);
        Walker beyond = world.Spawn<Walker>(new Vector2(5, 0));
        SlashDamageSkill skill = new() { castRange = Float(3), damage = Int(10), stunChance = Float(1), stunTime = Float(5) };

        // A slash needs no selected target: the check passes with none and makes the caster its
        // own target.
        Assert.True(skill.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        Assert.True(skill.CheckDistance(caster, 1, out Vector2 destination));
        // The destination equals the caster's position plus its look direction, not the position
        // of any enemy.
        Assert.Equal(new Vector2(1, 0), destination);

        skill.Apply(caster, 1);

        // Both sides are sorted by netId so that the test does not depend on the order in which
        // the colliders are found. The walker with two colliders is listed twice on purpose.
        Assert.Equal(new Entity[] { near, twoColliders, twoColliders, friend }.OrderBy(e => e.netId), caster.dealt.Select(d => d.target).OrderBy(e => e.netId));
        // The skill has a stun chance of 1 and a stun time of 5, yet both must arrive as 0.
        Assert.All(caster.dealt, d => Assert.Equal((17, 0f, 0f), (d.amount, d.stunChance, d.stunTime)));
        Assert.DoesNotContain(caster.dealt, d => d.target == caster || d.target == behind || d.target == dead || d.target == beyond);
    }

    // ---- projectiles --------------------------------------------------------------------------------

    [Fact]
    public void A_projectile_skill_with_an_ammunition_weapon_needs_ammunition_and_uses_one_unit_per_cast()
    {
        WeaponItem bow = ShippedContent.Item<WeaponItem>("Wooden Bow");
        AmmoItem arrow = ShippedContent.Item<AmmoItem>("Arrow");
        TargetProjectileSkill skill = ShippedContent.Skill<TargetProjectileSkill>("Shoot Arrow");
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Walker walker = world.Spawn<Walker>(new Vector2(4, 0));
        caster.target = walker;
        // The cap sits between the bow and the arrows, so the ammunition has to be found by what
        // it is and not by taking the slot after the weapon.
        Equip(caster, (bow, 1), (ShippedContent.Item<EquipmentItem>("Leather Cap"), 1), (arrow, 2));

        // Two arrows allow two casts. CheckSelf only tests for ammunition and Apply uses it, so a
        // check must come before each cast.
        for (int shot = 0; shot < 2; shot++)
        {
            Assert.True(skill.CheckSelf(caster, 1));
            skill.Apply(caster, 1);
        }

        // The emptied slot stays in the list with amount 0, and that amount must count as having
        // no ammunition in the next check.
        Assert.Equal(0, caster.equipment[2].amount);
        Assert.Equal(1, caster.equipment[1].amount);
        Assert.False(skill.CheckSelf(caster, 1));
        List<ProjectileSkillEffect> projectiles = world.Effects<ProjectileSkillEffect>();
        Assert.Equal(2, projectiles.Count);
        Assert.All(projectiles, p =>
        {
            Assert.Same(caster, p.caster);
            Assert.Same(walker, p.target);
            // The projectile carries the skill's values for level 1 as they are; the caster's
            // damage statistics are not added at this point.
            Assert.Equal((skill.damage.Get(1), skill.stunChance.Get(1), skill.stunTime.Get(1)), (p.damage, p.stunChance, p.stunTime));
            Assert.Equal(caster.effectMount.position, p.gameObject.position);
            Assert.True(p.netIdentity.isServer);
        });
    }

    [Fact]
    public void The_ammunition_rule_only_applies_to_weapon_skills_with_weapons_that_name_ammunition()
    {
        Human caster = world.Spawn<Human>(Vector2.Zero);
        // This weapon names no ammunition, so wearing it alone satisfies the skill, whereas the
        // bow below fails without arrows.
        WeaponItem sling = Item(new WeaponItem { category = "WeaponSling" });
        TargetProjectileSkill needsWeapon = new() { requiredWeaponCategory = "Weapon" };
        TargetProjectileSkill needsNothing = new() { requiredWeaponCategory = " " };

        Assert.False(needsWeapon.CheckSelf(caster, 1));
        Equip(caster, (sling, 1));
        Assert.True(needsWeapon.CheckSelf(caster, 1));
        Equip(caster, (ShippedContent.Item<WeaponItem>("Wooden Bow"), 1));
        Assert.False(needsWeapon.CheckSelf(caster, 1));
        // A blank requirement (white space only) asks for no weapon and no ammunition, but the base check
        // still compares categories: no weapon category begins with a space.
        Assert.False(needsNothing.CheckSelf(caster, 1));
        // The bow is still worn without arrows, so passing here shows that ammunition is not asked
        // for.
        needsNothing.requiredWeaponCategory = "";
        Assert.True(needsNothing.CheckSelf(caster, 1));
    }

    /// <summary>
    /// Fixes the order inside Apply: one of the five arrows is gone even though no projectile could
    /// be spawned, and the failure shows as a logged message instead of an exception.
    /// </summary>
    [Fact]
    public void A_projectile_skill_without_projectile_warns_after_using_the_ammunition()
    {
        TargetProjectileSkill skill = new() { name = "Dud", requiredWeaponCategory = "WeaponBow" };
        Human caster = world.Spawn<Human>(Vector2.Zero);
        caster.target = world.Spawn<Walker>(new Vector2(2, 0));
        Equip(caster, (ShippedContent.Item<WeaponItem>("Wooden Bow"), 1), (ShippedContent.Item<AmmoItem>("Arrow"), 5));

        using LogCapture log = LogCapture.Start();
        skill.Apply(caster, 1);

        Assert.Contains("Dud: missing projectile", log.messages);
        Assert.Equal(4, caster.equipment[1].amount);
        Assert.Empty(world.Effects<ProjectileSkillEffect>());
    }

    // ---- heals ------------------------------------------------------------------------------------

    public static TheoryData<string, bool, bool, string?> HealTargets => new()
    {
        // target, canHealSelf, canHealOthers -> corrected target
        { "none", true, true, "caster" },
        { "none", false, true, null },
        { "ally", true, true, "ally" },
        { "ally", true, false, "caster" },
        { "ally", false, false, null },
        { "enemy", true, true, "caster" },
        { "enemy", false, true, null },
        { "self", false, true, null },
    };

    /// <summary>
    /// An unsuitable target is replaced by the caster if canHealSelf is set, and otherwise by
    /// nothing. An ally with canHealOthers off becomes the caster, for example, while an enemy with
    /// canHealSelf off becomes null.
    /// </summary>
    [Theory]
    [MemberData(nameof(HealTargets))]
    public void A_target_heal_goes_to_an_ally_of_the_same_class_or_falls_back_to_the_caster(string target, bool canHealSelf, bool canHealOthers, string? expected)
    {
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Human ally = world.Spawn<Human>(new Vector2(2, 0));
        Walker enemy = world.Spawn<Walker>(new Vector2(0, 2));
        caster.target = target switch { "ally" => ally, "enemy" => enemy, "self" => caster, _ => null };
        // The range of 5 covers the ally 2 units away, so CheckDistance can fail here only for
        // want of a valid target.
        TargetHealSkill skill = new() { canHealSelf = canHealSelf, canHealOthers = canHealOthers, castRange = Float(5) };
        Entity? corrected = expected switch { "caster" => caster, "ally" => ally, _ => null };

        // CheckDistance works out the corrected target without storing it. CheckTarget does store
        // it, even when it is null, and so clears an unsuitable selection.
        Entity? before = caster.target;
        Assert.Equal(corrected != null, skill.CheckDistance(caster, 1, out _));
        Assert.Same(before, caster.target);

        Assert.Equal(corrected != null, skill.CheckTarget(caster));
        Assert.Same(corrected, caster.target);
    }

    [Fact]
    public void A_target_heal_restores_health_and_mana_and_shows_its_effect_on_the_target()
    {
        TargetHealSkill skill = ShippedContent.Skill<TargetHealSkill>("Patch Up");
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Human ally = world.Spawn<Human>(new Vector2(2, 0), h => (h.health, h.mana) = (10, 0));
        caster.target = ally;
        Assert.True(skill.CheckTarget(caster));

        skill.Apply(caster, 2);

        // The expected amounts are read from the definition at the level that was cast, so the
        // test follows changes to the shipped numbers.
        Assert.Equal(10 + skill.healsHealth.Get(2), ally.health);
        Assert.Equal(skill.healsMana.Get(2), ally.mana);
        OneTimeTargetSkillEffect effect = Assert.Single(world.Effects<OneTimeTargetSkillEffect>());
        Assert.Same(ally, effect.target);
        Assert.Same(caster, effect.caster);
        Assert.Equal(ally.gameObject.position, effect.gameObject.position);

        // Apply is called again without CheckTarget, which shows that Apply itself refuses to
        // bring a dead target back.
        ally.health = 0;
        skill.Apply(caster, 2);
        Assert.Equal(0, ally.health);
    }

    [Fact]
    public void An_area_heal_heals_every_living_entity_of_the_casters_class_in_range_once()
    {
        Human caster = world.Spawn<Human>(Vector2.Zero, h => h.health = 10);
        Human ally = world.Spawn<Human>(new Vector2(2, 0), h => h.health = 10);
        // The ally gets a second collider, as in the slash test, but here it must count once: 10 +
        // 25 = 35 and not 60.
        GameObject extra = world.world.Create("Extra Body", default, ally.gameObject);
        extra.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        Human deadAlly = world.Spawn<Human>(new Vector2(-2, 0), h => h.health = 0);
        Human farAlly = world.Spawn<Human>(new Vector2(8, 0), h => h.health = 10);
        Walker walker = world.Spawn<Walker>(new Vector2(0, 2), w => w.health = 10);
        AreaHealSkill skill = new() { castRange = Float(4), healsHealth = Int(25), healsMana = Int(0), effect = world.world.templates.Get("Heal Effect") };

        Assert.True(skill.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        Assert.True(skill.CheckDistance(caster, 1, out Vector2 destination));
        Assert.Equal(Vector2.Zero, destination);
        skill.Apply(caster, 1);

        // The dead ally and the walker are both within the range of 4 and are left out for their
        // health and their class; the far ally, 8 away, is left out for distance.
        Assert.Equal((35, 35, 0, 10, 10), (caster.health, ally.health, deadAlly.health, farAlly.health, walker.health));
        Assert.Equal(new Entity[] { caster, ally }.OrderBy(e => e.netId), world.Effects<OneTimeTargetSkillEffect>().Select(e => e.target!).OrderBy(e => e.netId));
    }

    // ---- buffs ------------------------------------------------------------------------------------

    [Fact]
    public void A_target_buff_with_only_self_buffing_buffs_the_caster_while_a_monster_is_targeted()
    {
        // The flags keep their defaults, which allow buffing the caster but neither others nor
        // enemies, so CheckTarget turns the selected walker into the caster.
        TargetBuffSkill skill = Skill(new TargetBuffSkill { buffTime = Float(10), castRange = Float(3), effect = world.world.templates.Get("Buff Effect") });
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Walker walker = world.Spawn<Walker>(new Vector2(2, 0));
        caster.target = walker;

        Assert.True(skill.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        skill.Apply(caster, 1);

        Buff buff = Assert.Single(caster.buffs);
        Assert.Equal(skill.name, buff.name);
        // World time has not moved since the cast, so the end is the current time plus the 10
        // seconds of level 1.
        Assert.Equal(world.world.time + 10, buff.buffTimeEnd, 6);
        Assert.Empty(walker.buffs);
        BuffSkillEffect effect = Assert.Single(world.Effects<BuffSkillEffect>());
        Assert.Equal((skill.name, (Entity?)caster), (effect.buffName, effect.target));
    }

    /// <summary>
    /// canBuffSelf keeps its default of true, so a refused target falls back to the caster and not
    /// to null. The last row allows enemies but offers a dead one, which is refused as well.
    /// </summary>
    [Theory]
    [InlineData("ally", true, false, "ally")]
    [InlineData("ally", false, true, "caster")]
    [InlineData("enemy", false, true, "enemy")]
    [InlineData("enemy", true, false, "caster")]
    [InlineData("deadEnemy", false, true, "caster")]
    public void A_target_buff_goes_to_allies_or_enemies_as_its_flags_allow(string target, bool canBuffOthers, bool canBuffEnemies, string expected)
    {
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Human ally = world.Spawn<Human>(new Vector2(2, 0));
        Walker enemy = world.Spawn<Walker>(new Vector2(0, 2));
        Walker deadEnemy = world.Spawn<Walker>(new Vector2(0, -2), w => w.health = 0);
        caster.target = target switch { "ally" => ally, "enemy" => enemy, _ => deadEnemy };
        TargetBuffSkill skill = new() { canBuffOthers = canBuffOthers, canBuffEnemies = canBuffEnemies };

        Assert.Same(expected switch { "ally" => ally, "enemy" => enemy, _ => caster }, skill.CorrectedTarget(caster));
    }

    [Fact]
    public void An_area_buff_buffs_the_living_entities_of_the_casters_class_around_it()
    {
        // At level 2 the buff lasts 5 + 5 = 10 seconds. No effect is set, so the buffs are applied
        // without spawning any effect object.
        AreaBuffSkill skill = Skill(new AreaBuffSkill { castRange = Float(4), buffTime = Float(5, 5) });
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Human ally = world.Spawn<Human>(new Vector2(3, 0));
        Human deadAlly = world.Spawn<Human>(new Vector2(-2, 0), h => h.health = 0);
        Walker walker = world.Spawn<Walker>(new Vector2(0, 2));

        Assert.True(skill.CheckTarget(caster));
        skill.Apply(caster, 2);

        Assert.Equal((1, 1, 0, 0), (caster.buffs.Count, ally.buffs.Count, deadAlly.buffs.Count, walker.buffs.Count));
        Assert.Equal(10f, ally.buffs[0].BuffTimeRemaining(world.world.time), 3);
        Assert.Empty(world.Effects<BuffSkillEffect>());
    }

    [Fact]
    public void A_PassiveSkill_is_never_cast()
    {
        // The caster stands away from the origin so that a destination equal to its own position
        // cannot be confused with a default vector. The living walker beside it rules out a
        // missing target as the reason for refusal.
        Human caster = world.Spawn<Human>(new Vector2(1, 2));
        caster.target = world.Spawn<Walker>(new Vector2(1, 3));
        PassiveSkill skill = ShippedContent.Skill<PassiveSkill>("Toughness");

        Assert.False(skill.CheckTarget(caster));
        Assert.False(skill.CheckDistance(caster, 1, out Vector2 destination));
        Assert.Equal(new Vector2(1, 2), destination);
    }

    /// <summary>
    /// Records clip names in place of playing them. It is a Component so that it can sit on the
    /// caster's game object, and it must be assigned to audioSource because the entity template
    /// adds no emitter.
    /// </summary>
    sealed class Speaker : Component, ISoundPlayer
    {
        public readonly List<string> played = new();

        public void PlayOneShot(string clip) => played.Add(clip);
    }

    [Fact]
    public void The_castSound_plays_once_on_the_casters_emitter_when_a_cast_starts()
    {
        Human caster = world.Spawn<Human>(Vector2.Zero);
        Speaker speaker = caster.gameObject.AddComponent<Speaker>();
        caster.audioSource = speaker;

        // Of the three calls only the first may be heard: the second skill has no castSound, and
        // finishing a cast does not play the sound again.
        new TargetDamageSkill { castSound = "Swing" }.OnCastStarted(caster);
        new TargetDamageSkill().OnCastStarted(caster);
        new TargetDamageSkill { castSound = "Swing" }.OnCastFinished(caster);

        Assert.Equal(["Swing"], speaker.played);
    }
}
