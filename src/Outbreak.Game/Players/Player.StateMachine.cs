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
/// Skill use enters here as <see cref="Entity.currentSkill"/> (set by the skill commands; one made
/// during a cast waits in <see cref="skillAfterCast"/> until the cast finishes), trading as
/// <see cref="tradeRequestFrom"/> pointing both ways, crafting as <see cref="craftingRequested"/>.
/// </summary>
public sealed partial class Player
{
    static bool IsIdleOrMoving(string stateName) => stateName == EntityState.Idle || stateName == EntityState.Moving;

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
    public bool EventCancelAction() => ConsumeRequest(PlayerRequest.CancelAction);

    /// <summary>Consumes a pending respawn request.</summary>
    public bool EventRespawn() => ConsumeRequest(PlayerRequest.Respawn);

    // Requests are rare and tested several times a step: without any, no name is hashed.
    bool ConsumeRequest(string request) => cmdEvents.Count > 0 && cmdEvents.Remove(request);

    /// <summary>The player named in <see cref="tradeRequestFrom"/> is online and names this one back.</summary>
    public bool EventTradeStarted() => FindPlayerFromTradeInvitation() is { } partner && partner.tradeRequestFrom == name;

    public bool EventTradeDone() => state == EntityState.Trading && tradeRequestFrom.Length == 0;

    /// <summary>Consumes a pending craft request.</summary>
    public bool EventCraftingStarted()
    {
        bool requested = craftingRequested;
        craftingRequested = false;
        return requested;
    }

    public bool EventCraftingDone() => state == EntityState.Crafting && networkTime > craftingTimeEnd;

    public bool EventMoveStart() => state != EntityState.Moving && IsMoving();

    public bool EventMoveEnd() => state == EntityState.Moving && !IsMoving();

    public bool EventSkillRequest() => 0 <= currentSkill && currentSkill < skills.Count;

    public bool EventSkillFinished() => EventSkillRequest() && skills[currentSkill].CastTimeRemaining(networkTime) == 0;

    public bool EventTargetDied() => target is { } t && t.health == 0;

    public bool EventTargetDisappeared() => target == null;

    /// <summary>Drops every request the current state had no use for.</summary>
    void DiscardRequests()
    {
        EventCancelAction();
        EventRespawn();
        // A craft request dropped here (dead, trading) is answered, so the client's panel stops waiting.
        if (EventCraftingStarted() && state != EntityState.Crafting) AbandonCraft();
    }

    // ---- dispatch -----------------------------------------------------------------------------

    protected override string UpdateServer()
    {
        if (!ServerActive()) return "";
        switch (state)
        {
            case EntityState.Idle: return UpdateServer_IDLE();
            case EntityState.Moving: return UpdateServer_MOVING();
            case EntityState.Casting: return UpdateServer_CASTING();
            case EntityState.Stunned: return UpdateServer_STUNNED();
            case EntityState.Trading: return UpdateServer_TRADING();
            case EntityState.Crafting: return UpdateServer_CRAFTING();
            case EntityState.Dead: return UpdateServer_DEAD();
            default: return InvalidState(state);
        }
    }

    string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            OnDeath();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            ResetMovement();
            return EntityState.Stunned;
        }
        if (EventCancelAction())
        {
            target = null;
            return EntityState.Idle;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            target = FindPlayerFromTradeInvitation();
            return EntityState.Trading;
        }
        if (EventCraftingStarted())
        {
            CancelCastSkill();
            return EntityState.Crafting;
        }
        if (EventMoveStart())
        {
            CancelCastSkill();
            return EntityState.Moving;
        }
        if (EventSkillRequest() && !IsMounted())
        {
            nextTarget = target;
            Skill skill = skills[currentSkill];
            if (CastChecksPass(skill))
            {
                ResetMovement();
                StartCastSkill(skill);
                return EntityState.Casting;
            }
            currentSkill = -1;
            nextTarget = null;
            return EntityState.Idle;
        }
        DiscardRequests();
        return EntityState.Idle;
    }

    string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            OnDeath();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            ResetMovement();
            return EntityState.Stunned;
        }
        if (EventMoveEnd()) return EntityState.Idle;
        if (EventCancelAction())
        {
            CancelCastSkill();
            return EntityState.Idle;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            ResetMovement();
            target = FindPlayerFromTradeInvitation();
            return EntityState.Trading;
        }
        if (EventCraftingStarted())
        {
            CancelCastSkill();
            ResetMovement();
            return EntityState.Crafting;
        }
        if (EventSkillRequest() && !IsMounted() && CastChecksPass(skills[currentSkill]))
        {
            StartCastSkill(skills[currentSkill]);
            return EntityState.Casting;
        }
        DiscardRequests();
        return EntityState.Moving;
    }

    string UpdateServer_CASTING()
    {
        if (EventDied())
        {
            OnDeath();
            UseNextTargetIfAny();
            skillAfterCast = -1;
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            ResetMovement();
            skillAfterCast = -1;
            return EntityState.Stunned;
        }
        // Moving does not interrupt a cast: the move start event is not tested here.
        if (EventCancelAction())
        {
            CancelCastSkill();
            UseNextTargetIfAny();
            skillAfterCast = -1;
            return EntityState.Idle;
        }
        if (EventTradeStarted())
        {
            CancelCastSkill();
            ResetMovement();
            target = FindPlayerFromTradeInvitation();
            nextTarget = null;
            skillAfterCast = -1;
            return EntityState.Trading;
        }
        // A cast whose skill went away cannot finish; without this the player would stay casting.
        if (!EventSkillRequest())
        {
            currentSkill = -1;
            UseNextTargetIfAny();
            skillAfterCast = -1;
            return EntityState.Idle;
        }
        if ((EventTargetDisappeared() || EventTargetDied()) && skills[currentSkill].cancelCastIfTargetDied)
        {
            CancelCastSkill();
            UseNextTargetIfAny();
            skillAfterCast = -1;
            return EntityState.Idle;
        }
        if (EventSkillFinished())
        {
            FinishCastSkill(skills[currentSkill]);
            currentSkill = -1;
            UseNextTargetIfAny();
            TakeSkillRequestAfterCast();
            return EntityState.Idle;
        }
        DiscardRequests();
        return EntityState.Casting;
    }

    string UpdateServer_STUNNED()
    {
        if (EventDied())
        {
            OnDeath();
            return EntityState.Dead;
        }
        return EventStunned() ? EntityState.Stunned : EntityState.Idle;
    }

    /// <summary>Every way out of a trade ends it for the partner too (<see cref="EndTrade"/>), so a
    /// partner is never left trading against a player who has left; so does a relation that no longer
    /// holds (the partner left, moved out of reach or lost its connection).</summary>
    string UpdateServer_TRADING()
    {
        if (EventDied())
        {
            OnDeath();
            EndTrade();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            ResetMovement();
            EndTrade();
            return EntityState.Stunned;
        }
        if (EventMoveStart())
        {
            ResetMovement();
            return EntityState.Trading;
        }
        if (EventCancelAction() || EventTargetDisappeared() || EventTargetDied() || EventTradeDone() || !TradeStillHolds())
        {
            EndTrade();
            return EntityState.Idle;
        }
        DiscardRequests();
        return EntityState.Trading;
    }

    string UpdateServer_CRAFTING()
    {
        if (EventDied())
        {
            OnDeath();
            AbandonCraft();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            ResetMovement();
            AbandonCraft();
            return EntityState.Stunned;
        }
        if (EventMoveStart())
        {
            ResetMovement();
            return EntityState.Crafting;
        }
        if (EventCraftingDone())
        {
            Craft();
            return EntityState.Idle;
        }
        DiscardRequests();
        return EntityState.Crafting;
    }

    string UpdateServer_DEAD()
    {
        if (EventRespawn())
        {
            Respawn();
            return EntityState.Idle;
        }
        if (EventMoveStart())
        {
            Log.Warning("Player " + name + " moved while dead. This should not happen.");
            return EntityState.Dead;
        }
        DiscardRequests();
        return EntityState.Dead;
    }

    // ---- steps --------------------------------------------------------------------------------

    /// <summary>A skill requested during the finished cast becomes the request the idle state casts.</summary>
    void TakeSkillRequestAfterCast()
    {
        if (skillAfterCast == -1) return;
        currentSkill = skillAfterCast;
        lookDirection = skillAfterCastDirection;
        skillAfterCast = -1;
    }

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
