using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// The server state machine: seven states, each testing its events in a fixed order and taking the
/// first transition that applies. The client's requests arrive as one-shot entries of
/// <see cref="cmdEvents"/> ("Respawn", "CancelAction") and as <see cref="craftingRequested"/>; testing
/// such an event consumes it, and a state that has no use for a request drops it at its last row.
/// A request not reached because an earlier row applied stays for the next step. The stunned state
/// consumes nothing.
///
/// Skill use enters here as <see cref="Entity.currentSkill"/> (set by the skill commands), trading as
/// <see cref="tradeRequestFrom"/> pointing both ways, crafting as <see cref="craftingRequested"/>.
/// </summary>
public sealed partial class Player
{
    // The state names, in this one place.
    const string IDLE = "IDLE";
    const string MOVING = "MOVING";
    const string CASTING = "CASTING";
    const string STUNNED = "STUNNED";
    const string TRADING = "TRADING";
    const string CRAFTING = "CRAFTING";
    const string DEAD = "DEAD";

    static bool IsIdleOrMoving(string stateName) => stateName == IDLE || stateName == MOVING;

    // ---- requests -----------------------------------------------------------------------------

    /// <summary>Owning client: asks to respawn (honoured only while dead).</summary>
    public void RequestRespawn() => Command(CmdRespawn);

    /// <summary>Owning client: asks to cancel the current action.</summary>
    public void RequestCancelAction() => Command(CmdCancelAction);

    [Command]
    void CmdRespawn() => cmdEvents.Add(PlayerRequest.Respawn);

    [Command]
    void CmdCancelAction() => cmdEvents.Add(PlayerRequest.CancelAction);

    // ---- events -------------------------------------------------------------------------------

    public bool EventDied() => health == 0;

    public bool EventStunned() => networkTime <= stunTimeEnd;

    /// <summary>Consumes a pending cancel request.</summary>
    public bool EventCancelAction() => cmdEvents.Remove(PlayerRequest.CancelAction);

    /// <summary>Consumes a pending respawn request.</summary>
    public bool EventRespawn() => cmdEvents.Remove(PlayerRequest.Respawn);

    /// <summary>The player named in <see cref="tradeRequestFrom"/> is online and names this one back.</summary>
    public bool EventTradeStarted() => FindPlayerFromTradeInvitation() is { } partner && partner.tradeRequestFrom == name;

    public bool EventTradeDone() => state == TRADING && tradeRequestFrom.Length == 0;

    /// <summary>Consumes a pending craft request.</summary>
    public bool EventCraftingStarted()
    {
        bool requested = craftingRequested;
        craftingRequested = false;
        return requested;
    }

    public bool EventCraftingDone() => state == CRAFTING && networkTime > craftingTimeEnd;

    public bool EventMoveStart() => state != MOVING && IsMoving();

    public bool EventMoveEnd() => state == MOVING && !IsMoving();

    public bool EventSkillRequest() => 0 <= currentSkill && currentSkill < skills.Count;

    public bool EventSkillFinished() => EventSkillRequest() && skills[currentSkill].CastTimeRemaining(networkTime) == 0;

    public bool EventTargetDied() => target is { } t && t.health == 0;

    public bool EventTargetDisappeared() => target == null;

    /// <summary>Drops every request the current state had no use for.</summary>
    void DiscardRequests()
    {
        EventCancelAction();
        EventRespawn();
        EventCraftingStarted();
    }

    // ---- dispatch -----------------------------------------------------------------------------

    protected override string UpdateServer()
    {
        if (!ServerActive("System.String Player::UpdateServer()")) return "";
        switch (state)
        {
            case IDLE: return UpdateServer_IDLE();
            case MOVING: return UpdateServer_MOVING();
            case CASTING: return UpdateServer_CASTING();
            case STUNNED: return UpdateServer_STUNNED();
            case TRADING: return UpdateServer_TRADING();
            case CRAFTING: return UpdateServer_CRAFTING();
            case DEAD: return UpdateServer_DEAD();
            default: return InvalidState(state);
        }
    }

    string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            ResetMovement();
            return STUNNED;
        }
        if (EventCancelAction())
        {
            target = null;
            return IDLE;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            target = FindPlayerFromTradeInvitation();
            return TRADING;
        }
        if (EventCraftingStarted())
        {
            CancelCastSkill();
            return CRAFTING;
        }
        if (EventMoveStart())
        {
            CancelCastSkill();
            return MOVING;
        }
        if (EventSkillRequest() && !IsMounted())
        {
            nextTarget = target;
            Skill skill = skills[currentSkill];
            if (CastChecksPass(skill))
            {
                ResetMovement();
                StartCastSkill(skill);
                return CASTING;
            }
            currentSkill = -1;
            nextTarget = null;
            return IDLE;
        }
        DiscardRequests();
        return IDLE;
    }

    string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            ResetMovement();
            return STUNNED;
        }
        if (EventMoveEnd()) return IDLE;
        if (EventCancelAction())
        {
            CancelCastSkill();
            return IDLE;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            ResetMovement();
            target = FindPlayerFromTradeInvitation();
            return TRADING;
        }
        if (EventCraftingStarted())
        {
            CancelCastSkill();
            ResetMovement();
            return CRAFTING;
        }
        if (EventSkillRequest() && !IsMounted() && CastChecksPass(skills[currentSkill]))
        {
            StartCastSkill(skills[currentSkill]);
            return CASTING;
        }
        DiscardRequests();
        return MOVING;
    }

    string UpdateServer_CASTING()
    {
        if (EventDied())
        {
            OnDeath();
            UseNextTargetIfAny();
            return DEAD;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            ResetMovement();
            return STUNNED;
        }
        // Moving does not interrupt a cast: the move start event is not tested here.
        if (EventCancelAction())
        {
            CancelCastSkill();
            UseNextTargetIfAny();
            return IDLE;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            ResetMovement();
            target = FindPlayerFromTradeInvitation();
            nextTarget = null;
            return TRADING;
        }
        // A cast whose skill went away cannot finish; without this the player would stay casting.
        if (!EventSkillRequest())
        {
            currentSkill = -1;
            UseNextTargetIfAny();
            return IDLE;
        }
        if ((EventTargetDisappeared() || EventTargetDied()) && skills[currentSkill].cancelCastIfTargetDied)
        {
            CancelCastSkill();
            UseNextTargetIfAny();
            return IDLE;
        }
        if (EventSkillFinished())
        {
            FinishCastSkill(skills[currentSkill]);
            currentSkill = -1;
            UseNextTargetIfAny();
            return IDLE;
        }
        DiscardRequests();
        return CASTING;
    }

    string UpdateServer_STUNNED()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        return EventStunned() ? STUNNED : IDLE;
    }

    string UpdateServer_TRADING()
    {
        if (EventDied())
        {
            OnDeath();
            TradeCleanup();
            return DEAD;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            ResetMovement();
            TradeCleanup();
            return STUNNED;
        }
        if (EventMoveStart())
        {
            ResetMovement();
            return TRADING;
        }
        if (EventCancelAction() || EventTargetDisappeared() || EventTargetDied() || EventTradeDone())
        {
            TradeCleanup();
            return IDLE;
        }
        DiscardRequests();
        return TRADING;
    }

    string UpdateServer_CRAFTING()
    {
        if (EventDied())
        {
            OnDeath();
            return DEAD;
        }
        if (EventStunned())
        {
            ResetMovement();
            return STUNNED;
        }
        if (EventMoveStart())
        {
            ResetMovement();
            return CRAFTING;
        }
        if (EventCraftingDone())
        {
            Craft();
            return IDLE;
        }
        DiscardRequests();
        return CRAFTING;
    }

    string UpdateServer_DEAD()
    {
        if (EventRespawn())
        {
            Respawn();
            return IDLE;
        }
        if (EventMoveStart())
        {
            Log.Warning("Player " + name + " moved while dead. This should not happen.");
            return DEAD;
        }
        DiscardRequests();
        return DEAD;
    }

    // ---- steps --------------------------------------------------------------------------------

    /// <summary>The self check (with readiness), the target check and the distance check of the skill.</summary>
    bool CastChecksPass(Skill skill) => CastCheckSelf(skill) && CastCheckTarget(skill) && CastCheckDistance(skill, out _);

    /// <summary>Stops the server's agent and snaps the owning client to the server's position.</summary>
    void ResetMovement()
    {
        agent?.ResetMovement();
        rubberbanding?.ResetMovement();
    }

    /// <summary>Back to life with half health at the start position nearest to the body.</summary>
    void Respawn()
    {
        Vector2? start = world.GetService<PlayerStartPositions>()?.GetNearestStartPosition(position);
        if (start is { } at)
        {
            if (agent == null || !agent.Warp(at)) position = at;
        }
        else
        {
            Log.Warning("Player " + name + " respawns where it died: the world has no start positions.");
        }
        Revive(0.5f);
    }
}
