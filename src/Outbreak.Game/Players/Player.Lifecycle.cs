using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Players;

/// <summary>
/// Creation, start and destruction of a player object, on the server and on clients, and what runs
/// after every frame: the client's animation parameters and the rider's seat on a mount.
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds between two looks at the item mall's coin orders.</summary>
    const double CoinOrderInterval = 5;

    /// <summary>The players of this player's world by character name.</summary>
    public Dictionary<string, Player> onlinePlayers => PlayerRegistry.Of(world).online;

    /// <summary>This client's own character in this player's world; null on a dedicated server.</summary>
    public Player? localPlayer => PlayerRegistry.Of(world).localPlayer;

    protected override void Awake()
    {
        base.Awake();
        rubberbanding ??= GetComponent<NetworkNavMeshAgentRubberbanding2D>();
        animator ??= gameObject.GetComponentInChildren<AnimatorParameters>(includeInactive: true);
        RaiseAwake();
    }

    /// <summary>A new character's belongings: inventory slot i holds <see cref="defaultItems"/>[i] (the
    /// rest of the <see cref="inventorySize"/> slots are empty), and every equipment slot the default
    /// item of its <see cref="equipmentInfo"/> entry, or nothing.</summary>
    public void AddStartingItems()
    {
        for (int i = 0; i < inventorySize; i++)
            inventory.Add(i < defaultItems.Length ? StartingSlot(defaultItems[i]) : default);
        foreach (EquipmentInfo info in equipmentInfo)
            equipment.Add(StartingSlot(info.defaultItem));
    }

    static ItemSlot StartingSlot(ScriptableItemAndAmount entry) =>
        entry.item != null ? new ItemSlot(new Item(entry.item), entry.amount) : default;

    /// <summary>Server: six empty trade offer slots, the coin order poll, then the hooks.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        while (tradeOfferItems.Count < TradeOfferSlots) tradeOfferItems.Add(-1);
        InvokeRepeating(ProcessCoinOrders, CoinOrderInterval, CoinOrderInterval);
        RaiseOnStartServer();
    }

    /// <summary>Server, every few seconds: coins bought outside the game. The database marks the
    /// character's new orders processed and adds their coins to the stored character in one step; when
    /// its answer arrives the coins are added here too, each order logged and told to the player. One
    /// look at a time; a character that left before the answer has its coins in the database already.</summary>
    void ProcessCoinOrders()
    {
        IGameDatabase? database = world.GetService<NetworkManagerMMO>()?.database;
        if (database == null || lookingAtCoinOrders) return;
        lookingAtCoinOrders = true;
        string character = name;
        DatabaseReplies.Of(world).Then(database.GrabCharacterOrders(character),
            orders =>
            {
                lookingAtCoinOrders = false;
                if (!GameObject.IsAlive(gameObject)) return;
                foreach (long amount in orders.coins)
                {
                    coins += amount;
                    Log.Info("Processed order for: " + character + ";" + amount);
                    SendInfoMessage("Processed order for: " + amount);
                }
                coinOrdersSeen = Math.Max(coinOrdersSeen, orders.sequence);
            },
            error =>
            {
                lookingAtCoinOrders = false;
                Log.Error($"coin orders of {character}: the database failed: {error.Message}");
            });
    }

    /// <summary>The owning client: this is its own character now.</summary>
    public override void OnStartLocalPlayer()
    {
        PlayerRegistry.Of(world).localPlayer = this;
        avatarCamera?.SetActive(true);
        LoadSkillbar();
        chat.AddStartLines();
        RaiseOnStartLocalPlayer();
    }

    /// <summary>Registers the player by name; on the server shows the loaded buffs' effects again and
    /// tells the guild the member is online.</summary>
    protected override void Start()
    {
        base.Start();
        if (!isServer && !isClient) return;
        onlinePlayers[name] = this;
        if (isServer)
        {
            foreach (Buff buff in buffs)
                if (buff.BuffTimeRemaining(networkTime) > 0) buff.data.SpawnEffect(this, this);
            world.GetService<IGuildSystem>()?.SetGuildOnline(this, true);
        }
        RaiseStart();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The registry and local player entries are cleared in every role, also after the client or
        // server has stopped, so a world never keeps a destroyed player.
        if (isServer)
        {
            if (party.partyId > 0 && world.GetService<IPartySystem>() is { } parties)
            {
                if (party.master == name) parties.DismissParty(this);
                else parties.LeaveParty(this);
            }
            world.GetService<IGuildSystem>()?.SetGuildOnline(this, false);
        }
        if (isLocalPlayer)
        {
            if (indicator != null) world.Destroy(indicator);
            PlayerRegistry registry = PlayerRegistry.Of(world);
            if (registry.localPlayer == this) registry.localPlayer = null;
        }
        if (onlinePlayers.TryGetValue(name, out Player? registered) && registered == this) onlinePlayers.Remove(name);
        RaiseOnDestroy();
    }

    /// <summary>Clients: the object leaves this client (while it still counts as a client object,
    /// unlike in <see cref="OnDestroy"/>); the local player keeps its skill bar.</summary>
    public override void OnStopClient()
    {
        base.OnStopClient();
        if (isLocalPlayer) SaveSkillbar();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        base.OnTriggerEnter2D(other);
        if (other.gameObject.tag == "QuestLocation") QuestsOnLocation(other);
    }

    // ---- client -------------------------------------------------------------------------------

    /// <summary>Client, every frame: the local player's controls for the current state (see
    /// Player.Controls.cs), then the "UpdateClient_" hooks. Idle or moving, everything is allowed
    /// and a skill waiting for range is walked to; casting, the agent is held still and keys only
    /// queue a movement; stunned, there is no keyboard movement; trading, crafting or dead, there
    /// are no controls at all.</summary>
    protected override void UpdateClient()
    {
        if (!ClientActive()) return;
        string current = state;
        if (IsIdleOrMoving(current))
        {
            if (isLocalPlayer)
            {
                SelectionHandling();
                WASDHandling();
                TargetNearest();
                if (CancelActionPressed())
                {
                    agent?.ResetPath();
                    RequestCancelAction();
                }
                UpdateWalkToCast();
            }
        }
        else if (current == EntityState.Casting)
        {
            if (isLocalPlayer)
            {
                SelectionHandling();
                WASDHandling();
                TargetNearest();
                agent?.ResetMovement();
                if (CancelActionPressed()) RequestCancelAction();
            }
        }
        else if (current == EntityState.Stunned)
        {
            if (isLocalPlayer)
            {
                SelectionHandling();
                TargetNearest();
                agent?.ResetMovement();
                if (CancelActionPressed()) RequestCancelAction();
            }
        }
        else if (current != EntityState.Trading && current != EntityState.Crafting && current != EntityState.Dead)
        {
            InvalidState(current);
        }
        RaiseUpdateClient();
    }

    /// <summary>The stun overlay, the character name and the guild name in brackets.</summary>
    protected override void UpdateOverlays()
    {
        base.UpdateOverlays();
        if (nameOverlay != null) nameOverlay.text = name;
        if (guildOverlay != null)
        {
            string? guildName = guild.name;
            guildOverlay.text = string.IsNullOrWhiteSpace(guildName) ? "" : guildOverlayPrefix + guildName + guildOverlaySuffix;
        }
    }

    /// <summary>Colour of the name label seen by this world's local player: murderer, then offender,
    /// then a member of the local player's party, otherwise the default.</summary>
    public Vector4 NameOverlayColor()
    {
        if (IsMurderer()) return nameOverlayMurdererColor;
        if (IsOffender()) return nameOverlayOffenderColor;
        if (localPlayer is { } local && local.party.partyId > 0 && local.party.Contains(name)) return nameOverlayPartyColor;
        return nameOverlayDefaultColor;
    }

    /// <summary>After all updates: the animation parameters on clients, the mount seat everywhere,
    /// then the "LateUpdate_" hooks.</summary>
    protected override void LateUpdate()
    {
        if (isClient && animator is AnimatorParameters parameters) SetAnimationParameters(parameters);
        ApplyMountSeatOffset();
        RaiseLateUpdate();
    }

    void SetAnimationParameters(AnimatorParameters parameters)
    {
        string current = state;
        parameters.SetBool(EntityState.Moving, IsMoving() && current != EntityState.Casting && !IsMounted());
        parameters.SetBool(EntityState.Casting, current == EntityState.Casting);
        parameters.SetBool(EntityState.Stunned, current == EntityState.Stunned);
        parameters.SetBool(EntityState.Dead, current == EntityState.Dead);
        double now = networkTime;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills[i];
            if (skill.level > 0 && Definitions.ScriptableSkill.All.TryGetValue(skill.hash, out Definitions.ScriptableSkill? data) &&
                data is not Definitions.PassiveSkill)
                parameters.SetBool(data.name, skill.CastTimeRemaining(now) > 0);
        }
        parameters.SetFloat("LookX", lookDirection.X);
        parameters.SetFloat("LookY", lookDirection.Y);
    }

    /// <summary>Lifts the configured sprite onto the mount's seat while mounted; otherwise puts it back.</summary>
    void ApplyMountSeatOffset()
    {
        if (spriteToOffsetWhenMounted == null) return;
        if (IsMounted() && activeMount is IPlayerMount mount)
            spriteToOffsetWhenMounted.position = mount.seatPosition + new Vector2(0, mountSeatOffsetY);
        else
            spriteToOffsetWhenMounted.localPosition = Vector2.Zero;
    }
}
