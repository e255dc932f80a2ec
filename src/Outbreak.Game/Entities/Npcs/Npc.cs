using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>
/// A non-player character: a merchant, quest giver, teleporter, reviver of companions or guild
/// registrar, as its configured services say. It never moves, never fights and cannot be attacked
/// (no attack rule accepts an NPC as its target, and its own <see cref="CanAttack"/> refuses all);
/// it starts with full health and mana and stays idle for ever. On clients it works out the quest
/// marker above its head for the local player every frame (<see cref="questMarker"/>).
///
/// Hook events, raised with this class: "OnStartServer_", "UpdateClient_".
/// </summary>
public sealed class Npc : Entity
{
    /// <summary>The marker while the local player can hand in a quest here.</summary>
    public const string CompleteMarker = "!";

    /// <summary>The marker while the local player can accept a quest here (and hand in none).</summary>
    public const string AcceptMarker = "?";

    static readonly HookEvent<Npc> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<Npc> updateClientHooks = new("UpdateClient_");

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Greeting of the dialogue.</summary>
    public string welcome = "";

    /// <summary>What the shop sells, in display order; a non-empty list means the NPC trades (it also buys).</summary>
    public ScriptableItem[] saleItems = [];

    /// <summary>The quests offered here, in display order.</summary>
    public ScriptableQuestOffer[] quests = [];

    /// <summary>Where the NPC teleports players; none offers no teleport.</summary>
    public NpcTeleportDestination? teleportTo;

    /// <summary>Players near this NPC may create and manage guilds.</summary>
    public bool offersGuildManagement = true;

    /// <summary>The NPC revives dead companions for a price.</summary>
    public bool offersSummonableRevive = true;

    /// <summary>Label above the head that shows <see cref="questMarker"/>; assigned by the presentation code.</summary>
    [NotConfigurable] public ITextDisplay? questOverlay;

    /// <summary>Clients: the quest marker for the local player as of the last frame: "!" when a quest
    /// can be handed in here, else "?" when one can be accepted, else the empty text.</summary>
    public string questMarker { get; private set; } = "";

    /// <summary>The NPC trades (buys and sells).</summary>
    public bool offersTrading => saleItems.Length > 0;

    /// <summary>The dialogue's teleport button: "Teleport: " and the destination's name; empty without a teleport.</summary>
    public string teleportButtonText => teleportTo != null ? "Teleport: " + teleportTo.name : "";

    // ---- rules --------------------------------------------------------------------------------

    /// <summary>An NPC attacks nobody.</summary>
    public override bool CanAttack(Entity other) => false;

    /// <summary>Some offer is handed in here and the player can complete its quest now.</summary>
    public bool CanPlayerCompleteAnyQuestHere(Player player)
    {
        foreach (ScriptableQuestOffer? offer in quests)
            if (offer is { completeHere: true, quest: { } quest } && player.CanCompleteQuest(quest.name)) return true;
        return false;
    }

    /// <summary>Some offer is accepted here and the player can accept its quest.</summary>
    public bool CanPlayerAcceptAnyQuestHere(Player player)
    {
        foreach (ScriptableQuestOffer? offer in quests)
            if (offer is { acceptHere: true, quest: { } quest } && player.CanAcceptQuest(quest)) return true;
        return false;
    }

    /// <summary>In offer order, the quests the player can accept here or hand in here (active ones).</summary>
    public List<ScriptableQuest> QuestsVisibleFor(Player player)
    {
        List<ScriptableQuest> visible = new();
        foreach (ScriptableQuestOffer? offer in quests)
        {
            if (offer?.quest is not { } quest) continue;
            if ((offer.acceptHere && player.CanAcceptQuest(quest)) || (offer.completeHere && player.HasActiveQuest(quest.name)))
                visible.Add(quest);
        }
        return visible;
    }

    /// <summary>The marker for <paramref name="player"/>; handing in goes before accepting.</summary>
    public string QuestMarkerFor(Player player) =>
        CanPlayerCompleteAnyQuestHere(player) ? CompleteMarker :
        CanPlayerAcceptAnyQuestHere(player) ? AcceptMarker : "";

    // ---- lifecycle and state machine ----------------------------------------------------------

    /// <summary>Full health and mana, then the entity's start (so an NPC never starts dead), then the hooks.</summary>
    public override void OnStartServer()
    {
        health = healthMax;
        mana = manaMax;
        base.OnStartServer();
        onStartServerHooks.Raise(this);
    }

    /// <summary>Clients: the map's values for this NPC, where the world knows the map.</summary>
    public override void OnStartClient()
    {
        base.OnStartClient();
        world.GetService<MapNpcValues>()?.ApplyTo(this);
    }

    /// <summary>An NPC stays in its state, idle, for ever.</summary>
    protected override string UpdateServer()
    {
        if (!ServerActive()) return state;
        return state;
    }

    protected override void UpdateClient()
    {
        if (!ClientActive()) return;
        updateClientHooks.Raise(this);
    }

    /// <summary>The stun overlay, then the quest marker for the local player.</summary>
    protected override void UpdateOverlays()
    {
        base.UpdateOverlays();
        if (!isClient) return;
        Player? local = PlayerRegistry.Of(world).localPlayer;
        questMarker = local != null ? QuestMarkerFor(local) : "";
        if (questOverlay != null && questOverlay.text != questMarker) questOverlay.text = questMarker;
    }
}
