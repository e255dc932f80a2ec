using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Navigation;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// The character a user controls. The server runs every rule; the owning client sends commands and
/// every observer reads the replicated fields. This file holds the fields and the replicated state
/// (whose declaration order is the wire order, after that of <see cref="Entity"/>); the rules are in
/// the other Player.*.cs files: statistics, experience and attributes, combat (kill rewards, player
/// versus player flags, the death penalty), the state machine, the lifecycle, and the hook events.
/// </summary>
public sealed partial class Player : Entity, IMonsterPrey
{
    /// <summary>Attribute points granted per character level, level 1 included.</summary>
    public const int AttributesSpendablePerLevel = 2;

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Stops and synchronises the movement; found on the object when not configured.</summary>
    public NetworkNavMeshAgentRubberbanding2D? rubberbanding;

    /// <summary>Portrait camera object, activated when this becomes the local player; optional.</summary>
    public GameObject? avatarCamera;

    /// <summary>Label showing the character name; assigned by the presentation code.</summary>
    [NotConfigurable] public ITextDisplay? nameOverlay;

    /// <summary>Label showing the guild name; assigned by the presentation code.</summary>
    [NotConfigurable] public ITextDisplay? guildOverlay;

    /// <summary>Name label colours (red, green, blue, alpha in 0..1).</summary>
    public Vector4 nameOverlayDefaultColor = new(1, 1, 1, 1);
    public Vector4 nameOverlayOffenderColor = new(1, 0, 1, 1);
    public Vector4 nameOverlayMurdererColor = new(1, 0, 0, 1);
    public Vector4 nameOverlayPartyColor = new(0.341f, 0.965f, 0.702f, 1);

    public string guildOverlayPrefix = "[";
    public string guildOverlaySuffix = "]";

    /// <summary>Sprite names of the class icon and the portrait (UI).</summary>
    public string classIcon = "";
    public string portraitIcon = "";

    /// <summary>Account that owns the character; set when it is loaded.</summary>
    public string account = "";

    /// <summary>Name of the character class (the template's name).</summary>
    public string className = "";

    /// <summary>Highest reachable level.</summary>
    public int maxLevel = 1;

    /// <summary>Experience needed to leave a level, evaluated at the current level.</summary>
    public ExponentialLong _experienceMax = new() { multiplier = 100, baseValue = 1.1f };

    /// <summary>Click and target indicator (client).</summary>
    public IObjectTemplate? indicatorTemplate;
    [NotConfigurable] public GameObject? indicator;

    /// <summary>Inventory slots of a new character.</summary>
    public int inventorySize = 30;

    /// <summary>Starting inventory: entry i fills inventory slot i.</summary>
    public ScriptableItemAndAmount[] defaultItems = [];

    /// <summary>Keys that turn an inventory drag into a split (client).</summary>
    public KeyCode[] inventorySplitKeys = [KeyCode.LeftShift, KeyCode.RightShift];

    /// <summary>The equipment slots; <see cref="Entity.equipment"/> has one slot per entry, same order.</summary>
    public EquipmentInfo[] equipmentInfo =
    [
        new("Weapon"), new("Head"), new("Chest"), new("Legs"),
        new("Shield"), new("Shoulders"), new("Hands"), new("Feet"),
    ];

    /// <summary>The client's hot bar: ten free entries on the digit keys 1 to 9 and 0.</summary>
    public SkillbarEntry[] skillbar =
    [
        new(KeyCode.Alpha1), new(KeyCode.Alpha2), new(KeyCode.Alpha3), new(KeyCode.Alpha4), new(KeyCode.Alpha5),
        new(KeyCode.Alpha6), new(KeyCode.Alpha7), new(KeyCode.Alpha8), new(KeyCode.Alpha9), new(KeyCode.Alpha0),
    ];

    /// <summary>Most incomplete quests at a time.</summary>
    public int activeQuestLimit = 10;

    /// <summary>Greatest collider-to-collider distance for NPC interaction and looting.</summary>
    public float interactionRange = 1;

    public KeyCode targetNearestKey = KeyCode.Tab;

    /// <summary>Clicks ignore the local player's own collider.</summary>
    public bool localPlayerClickThrough = true;

    public KeyCode cancelActionKey = KeyCode.Escape;

    /// <summary>Buffs that mark offenders and murderers; their duration is the buff's at level 1.</summary>
    public BuffSkill? offenderBuff;
    public BuffSkill? murdererBuff;

    /// <summary>The item mall catalogue of the class.</summary>
    public ItemMallCategory[] itemMallCategories = [];

    /// <summary>Least seconds between two coupon entries, party invitations, guild invitations.</summary>
    public float couponWaitSeconds = 3;
    public float guildInviteWaitSeconds = 3;
    public float partyInviteWaitSeconds = 3;

    /// <summary>Sprite lifted onto the mount's seat while mounted; optional.</summary>
    public GameObject? spriteToOffsetWhenMounted;

    /// <summary>Height above the mount's seat.</summary>
    public float mountSeatOffsetY = 0.25f;

    /// <summary>Fraction of a skill's cast range to walk to before casting.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Fraction (not percent) of the level's experience bar lost on death.</summary>
    public float deathExperienceLossPercent = 0.05f;

    /// <summary>Fraction of the carried gold lost on death.</summary>
    public float deathGoldLossPercent = 0.05f;

    // ---- saved, not replicated ----------------------------------------------------------------

    /// <summary>Hits dealt to innocent players.</summary>
    [NotConfigurable] public int pkCounter;

    /// <summary>Killing blows dealt to monsters.</summary>
    [NotConfigurable] public int zkCounter;

    // ---- run-time state -----------------------------------------------------------------------

    /// <summary>Server: pending one-shot requests of the owning client (see <see cref="PlayerRequest"/>).
    /// A set, so that repeated requests before the next state-machine step count as one.</summary>
    public readonly HashSet<string> cmdEvents = new(StringComparer.Ordinal);

    /// <summary>The crafting grid: one inventory index or -1 per place.</summary>
    [NotConfigurable] public List<int> craftingIndices = [-1, -1, -1, -1, -1, -1];

    /// <summary>Owning client: what the crafting panel shows.</summary>
    [NotConfigurable] public CraftingState craftingState;

    /// <summary>Server: a craft was requested; the state machine consumes it.</summary>
    [NotConfigurable] public bool craftingRequested;

    /// <summary>Server: skill requested during a cast, to become <see cref="Entity.currentSkill"/> when
    /// the cast finishes; -1 for none. <see cref="skillAfterCastDirection"/> is its look direction.</summary>
    [NotConfigurable] public int skillAfterCast = -1;
    [NotConfigurable] public Vector2 skillAfterCastDirection;

    /// <summary>Client: skill to cast once in range; -1 for none.</summary>
    [NotConfigurable] public int useSkillWhenCloser = -1;

    /// <summary>Client: skill queued while casting; -1 for none.</summary>
    [NotConfigurable] public int pendingSkill = -1;

    /// <summary>Client: click destination queued while casting or stunned.</summary>
    [NotConfigurable] public Vector2 pendingDestination;
    [NotConfigurable] public bool pendingDestinationValid;

    /// <summary>Client: keyboard velocity queued while casting.</summary>
    [NotConfigurable] public Vector3 pendingVelocity;
    [NotConfigurable] public bool pendingVelocityValid;

    /// <summary>Clients: the sprites each equipment location shows, by location name; an empty list
    /// shows nothing. Kept up to date from the equipment (see RefreshLocation).</summary>
    [NotConfigurable] public readonly Dictionary<string, IReadOnlyList<string>> locationSprites = new(StringComparer.Ordinal);

    /// <summary>Server: when a refused command was last logged (at most one line per second).</summary>
    double lastRefusalLogTime = double.NegativeInfinity;

    /// <summary>The equipment slots' required categories as the item definitions read them.</summary>
    IReadOnlyList<string>? requiredCategories;

    // ---- replicated state, in wire order (after Entity's) --------------------------------------

    public readonly SyncVar<int> _strength = new(0);
    public readonly SyncVar<int> _intelligence = new(0);
    public readonly SyncVar<int> _stamina = new(0);
    public readonly SyncVar<int> _accuracy = new(0);
    public readonly SyncVar<long> _experience = new(0);
    public readonly SyncVar<long> _skillExperience = new(0);
    public readonly SyncVar<ItemSlot> _trash = new(default);
    public readonly SyncVar<string> _tradeRequestFrom = new("");
    public readonly SyncVar<TradeStatus> _tradeStatus = new(TradeStatus.Free);
    public readonly SyncVar<long> _tradeOfferGold = new(0);
    public readonly SyncVar<double> _craftingTimeEnd = new(0);
    public readonly SyncVar<long> _coins = new(0);
    public readonly SyncVar<string> _guildInviteFrom = new("");
    public readonly SyncVar<Guild> _guild = new(Guild.Empty);
    public readonly SyncVar<Party> _party = new(Party.Empty);
    public readonly SyncVar<string> _partyInviteFrom = new("");
    public readonly SyncVar<GameObject?> _activePet = new();
    public readonly SyncVar<GameObject?> _activeMount = new();
    public readonly SyncVar<double> _nextRiskyActionTime = new(0);
    public readonly SyncVar<GameObject?> _nextTarget = new();

    /// <summary>Item cool-down end times (network time) by cool-down category.</summary>
    public readonly SyncDictionary<string, double> itemCooldowns = new();

    /// <summary>Quest progress, completed quests included.</summary>
    public readonly SyncList<Quest> quests = new();

    /// <summary>Trade offer slots: an inventory index each, or -1 for an empty slot.</summary>
    public readonly SyncList<int> tradeOfferItems = new();

    // ---- replicated properties ----------------------------------------------------------------

    public int strength
    {
        get => _strength.value;
        set => _strength.value = value;
    }

    public int intelligence
    {
        get => _intelligence.value;
        set => _intelligence.value = value;
    }

    public int stamina
    {
        get => _stamina.value;
        set => _stamina.value = value;
    }

    public int accuracy
    {
        get => _accuracy.value;
        set => _accuracy.value = value;
    }

    /// <summary>Spendable skill experience.</summary>
    public long skillExperience
    {
        get => _skillExperience.value;
        set => _skillExperience.value = value;
    }

    /// <summary>The trash slot.</summary>
    public ItemSlot trash
    {
        get => _trash.value;
        set => _trash.value = value;
    }

    /// <summary>Name of the player this one has a trade relation with; "" for none.</summary>
    public string tradeRequestFrom
    {
        get => _tradeRequestFrom.value;
        set => _tradeRequestFrom.value = value;
    }

    public TradeStatus tradeStatus
    {
        get => _tradeStatus.value;
        set => _tradeStatus.value = value;
    }

    public long tradeOfferGold
    {
        get => _tradeOfferGold.value;
        set => _tradeOfferGold.value = value;
    }

    /// <summary>When the current craft finishes (network time).</summary>
    public double craftingTimeEnd
    {
        get => _craftingTimeEnd.value;
        set => _craftingTimeEnd.value = value;
    }

    public long coins
    {
        get => _coins.value;
        set => _coins.value = value;
    }

    /// <summary>Name of the player who invited this one into a guild; "" for none.</summary>
    public string guildInviteFrom
    {
        get => _guildInviteFrom.value;
        set => _guildInviteFrom.value = value;
    }

    public Guild guild
    {
        get => _guild.value;
        set => _guild.value = value;
    }

    public Party party
    {
        get => _party.value;
        set => _party.value = value;
    }

    /// <summary>Name of the player who invited this one into a party; "" for none.</summary>
    public string partyInviteFrom
    {
        get => _partyInviteFrom.value;
        set => _partyInviteFrom.value = value;
    }

    /// <summary>The summoned pet's entity, or null when none is out or its object is gone.</summary>
    public Entity? activePet
    {
        get => EntityOf(_activePet.value);
        set => _activePet.value = value?.gameObject;
    }

    /// <summary>The summoned mount's entity, or null when none is out or its object is gone.</summary>
    public Entity? activeMount
    {
        get => EntityOf(_activeMount.value);
        set => _activeMount.value = value?.gameObject;
    }

    /// <summary>Network time before which rate-limited actions are refused.</summary>
    public double nextRiskyActionTime
    {
        get => _nextRiskyActionTime.value;
        set => _nextRiskyActionTime.value = value;
    }

    /// <summary>Target to switch to when the current cast ends.</summary>
    public Entity? nextTarget
    {
        get => EntityOf(_nextTarget.value);
        set => _nextTarget.value = value?.gameObject;
    }

    static Entity? EntityOf(GameObject? go) => GameObject.IsAlive(go) ? go!.GetComponent<Entity>() : null;
}
