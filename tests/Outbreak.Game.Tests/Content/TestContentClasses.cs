/*
 * Supplies definition and component classes with known fields and defaults, covering numbers,
 * text, enums, structs, arrays, lists and links to definitions, templates, components and objects.
 * A class marked [DefinitionKind] heads a family that is loaded and counted together, as TestItem
 * does for weapons, ammo and scrolls. The initial values matter, because tests expect a field that
 * content leaves out to keep them. Some members only record what happened, such as loadedCalls and
 * healthAtAwake.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Content;

// Small definition and component classes shaped like the game's own, to drive the loader.

public struct TestLinear
{
    public int baseValue;
    public int bonusPerLevel;
}

public enum TestElement { Fire, Ice }

[DefinitionKind("Sample catalogue text: two TestItems are named {0}.")]
public class TestItem : Definition
{
    public int maxStack = 1;
    public long buyPrice;
    public bool sellable = true;
    public string toolTip = "";
    public int loadedCalls;

    /// <summary>
    /// Counting, where a flag would do for a single call, lets a test notice a second one.
    /// </summary>
    protected override void OnLoaded() => loadedCalls++;
}

public abstract class TestUsableItem : TestItem
{
    public float cooldown;
    public string _cooldownCategory = "";
}

public class TestPotion : TestUsableItem
{
    public int usageHealth;

    /// <summary>
    /// A negative value throws before anything is stored, so the previous value stays; zero is
    /// accepted.
    /// </summary>
    public int charges
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "charges cannot be negative");
    }
}

public class TestAmmo : TestItem { }

public class TestWeapon : TestUsableItem
{
    public TestAmmo? requiredAmmo;
    public TestElement element;
}

public struct TestSpawn
{
    public IObjectTemplate? monster;
    public int amount;
    public float distanceMultiplier;
}

public class TestScroll : TestUsableItem
{
    public TestSpawn[] spawns = [];
}

public struct TestItemAndAmount
{
    public TestItem? item;
    public int amount;
}

[DefinitionKind]
public class TestRecipe : Definition
{
    public List<TestItemAndAmount> ingredients = new();
    public TestItem? result;
    public float probability = 1;
}

[DefinitionKind]
public abstract class TestSkill : Definition
{
    public TestSkill? predecessor;
    public TestLinear manaCosts;
    public int maxLevel = 1;
}

public class TestDamageSkill : TestSkill
{
    public TestLinear damage = new() { baseValue = 1 };
    /// <summary>
    /// Both parts are nonzero so that a partly written value shows which one was kept: writing only
    /// multiplier 3 gives 3 and 1.5.
    /// </summary>
    public ExponentialFloat growth = new() { multiplier = 2, baseValue = 1.5f };
    public IObjectTemplate? projectile;
}

public class TestCollider : Component
{
    public Vector2 size = Vector2.One;
    public bool isTrigger;
}

public class TestAgent : Component
{
    public float speed;
}

public struct TestDrop
{
    public TestItem? item;
    public float probability;
}

public class TestEntity : Component
{
    public TestLinear _healthMax = new() { baseValue = 100 };
    public ExponentialLong _experienceReward = new() { multiplier = 50, baseValue = 1.25f };
    public TestCollider? collider;
    public TestAgent? agent;
    public TestSkill[] skillTemplates = [];
    public List<TestDrop> dropChances = new();
    public IObjectTemplate? damagePopupTemplate;
    public GameObject? _effectMount;
    /// <summary>
    /// Has the type of its own class, so a test can check that a component is not linked to itself.
    /// </summary>
    public TestEntity? other;
    /// <summary>
    /// Has the same type as collider, so the attribute alone accounts for it staying null.
    /// </summary>
    [NotConfigurable] public TestCollider? notConfigured;

    public TestEntity? target { get; set; }

    /// <summary>What the configured fields held when Awake ran.</summary>
    public int healthAtAwake = -1;
    public TestCollider? colliderAtAwake;

    protected override void Awake()
    {
        // The values are copied here because a look at the fields afterwards could not tell
        // whether they were set before or after Awake.
        healthAtAwake = _healthMax.baseValue;
        colliderAtAwake = collider;
    }
}

public class TestAggroArea : Component
{
    /// <summary>
    /// Set from a template by a path to another object, whose TestEntity is then linked.
    /// </summary>
    public TestEntity? owner;
}

public abstract class TestAbstractComponent : Component { }
