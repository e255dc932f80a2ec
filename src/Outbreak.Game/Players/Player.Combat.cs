using System.Globalization;
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// Who a player may attack, what its hits lead to (kill rewards for monsters, the offender and
/// murderer marks for hits on innocent players and pets, the pet joining in) and the death penalty.
/// </summary>
public sealed partial class Player
{
    /// <summary>Levels of difference at which a kill reward is doubled or gone.</summary>
    const int RewardLevelDifference = 20;

    // ---- attack permission --------------------------------------------------------------------

    /// <summary>The entity rule, and the target is marked <see cref="Entity.Zombie"/> and is a monster,
    /// a player, another player's pet or another player's mount.</summary>
    public override bool CanAttack(Entity other) =>
        other.Zombie &&
        (other is Monster || other is Player ||
         (other is IPlayerPet && other != activePet) ||
         (other is IPlayerMount && other != activeMount)) &&
        base.CanAttack(other);

    /// <summary>Server: the player was attacked; a pet that defends its owner takes it on.</summary>
    public override void OnAggro(Entity entity)
    {
        if (!isServer || entity == null) return;
        if (activePet is { } pet && pet is IPlayerPet { defendOwner: true }) pet.OnAggro(entity);
    }

    /// <summary>Server: the entity damage rule, then the consequences by the target's kind, then the
    /// pet joins in when it attacks automatically, then the "DealDamageAt_" hooks.</summary>
    public override void DealDamageAt(Entity target, int amount, float stunChance = 0, float stunTime = 0)
    {
        if (!ServerActive()) return;
        base.DealDamageAt(target, amount, stunChance, stunTime);
        switch (target)
        {
            case Monster monster: OnDamageDealtToMonster(monster); break;
            case Player victim: OnDamageDealtToPlayer(victim); break;
            case IPlayerPet: OnDamageDealtToPet(target); break;
        }
        if (activePet is { } pet && pet is IPlayerPet { autoAttack: true }) pet.OnAggro(target);
        RaiseDealDamageAt(target, amount);
    }

    // ---- kill rewards -------------------------------------------------------------------------

    /// <summary>Server, after every hit on a monster; acts only for the killing blow. In a party that
    /// shares experience every member near the killer gets a share, otherwise the killer alone gets the
    /// balanced reward; an active pet gets its own balanced reward on top; kill progress for quests.</summary>
    public void OnDamageDealtToMonster(Monster monster)
    {
        if (monster.health > 0) return;
        bool inParty = party.partyId > 0;
        List<Player> members = inParty ? GetPartyMembersInProximity() : [];

        if (inParty && party.shareExperience)
        {
            foreach (Player member in members)
            {
                member.experience += CalculatePartyExperienceShare(
                    monster.rewardExperience, members.Count, Party.BonusExperiencePerMember, member.level, monster.level);
                member.skillExperience += CalculatePartyExperienceShare(
                    monster.rewardSkillExperience, members.Count, Party.BonusExperiencePerMember, member.level, monster.level);
            }
        }
        else
        {
            skillExperience += BalanceExperienceReward(monster.rewardSkillExperience, level, monster.level, RewardLevelDifference);
            experience += BalanceExperienceReward(monster.rewardExperience, level, monster.level, RewardLevelDifference);
        }

        if (activePet is { } pet && pet is IPlayerPet companion)
            companion.experience += BalanceExperienceReward(monster.rewardExperience, pet.level, monster.level, RewardLevelDifference);

        QuestKillProgress(monster, inParty, members);
        zkCounter++;
    }

    void QuestKillProgress(Entity victim, bool inParty, List<Player> members)
    {
        if (!inParty) QuestsOnKilled(victim);
        else foreach (Player member in members) member.QuestsOnKilled(victim);
    }

    /// <summary>Server: the players of this one's party near it: for every connection that observes this
    /// player (its own among them), that connection's player if the party lists its name. Empty when
    /// not in a party.</summary>
    public List<Player> GetPartyMembersInProximity()
    {
        List<Player> members = new();
        Party current = party;
        if (current.partyId <= 0) return members;
        NetworkIdentity? identity = GetComponent<NetworkIdentity>();
        if (identity == null) return members;
        foreach (NetworkConnection connection in identity.observers)
        {
            Player? player = connection.identity?.GetComponent<Player>();
            if (player != null && current.Contains(player.name)) members.Add(player);
        }
        return members;
    }

    // ---- player versus player -----------------------------------------------------------------

    /// <summary>Server, after every hit on another player: attacking an offender or murderer is free;
    /// killing an innocent makes a murderer, hitting one an offender (unless already a murderer), and
    /// each such hit counts in <see cref="pkCounter"/>.</summary>
    public void OnDamageDealtToPlayer(Player victim)
    {
        bool killed = victim.health == 0;
        if (killed)
        {
            bool inParty = party.partyId > 0;
            QuestKillProgress(victim, inParty, inParty ? GetPartyMembersInProximity() : []);
        }
        if (victim.IsOffender() || victim.IsMurderer()) return;
        if (killed) StartMurderer();
        else if (!IsMurderer()) StartOffender();
        pkCounter++;
    }

    /// <summary>Server, after every hit on a pet: like a hit on its owner, without the counter.</summary>
    public void OnDamageDealtToPet(Entity pet)
    {
        Player? owner = (pet as IPlayerPet)?.owner;
        if (owner != null && (owner.IsOffender() || owner.IsMurderer())) return;
        if (pet.health == 0) StartMurderer();
        else if (!IsMurderer()) StartOffender();
    }

    public bool IsOffender() => offenderBuff != null && GetBuffIndexByName(offenderBuff.name) != -1;

    public bool IsMurderer() => murdererBuff != null && GetBuffIndexByName(murdererBuff.name) != -1;

    /// <summary>Server: adds or refreshes the offender mark at level 1.</summary>
    public void StartOffender()
    {
        if (offenderBuff != null) AddOrRefreshBuff(new Buff(offenderBuff, 1, networkTime));
    }

    /// <summary>Server: adds or refreshes the murderer mark at level 1.</summary>
    public void StartMurderer()
    {
        if (murdererBuff != null) AddOrRefreshBuff(new Buff(murdererBuff, 1, networkTime));
    }

    // ---- death --------------------------------------------------------------------------------

    /// <summary>Server: the entity death steps, movement reset, then the penalty: a share of the level's
    /// experience bar (never below 0 experience, never a level) and of the carried gold, each rounded
    /// half to even, reported to the player's client; then the "OnDeath_" hooks.</summary>
    public override void OnDeath()
    {
        if (!ServerActive()) return;
        base.OnDeath();
        rubberbanding?.ResetMovement();

        float experienceLossExact = deathExperienceLossPercent * experienceMax;
        long experienceLoss = RoundToLong(experienceLossExact);
        experience -= experienceLoss;

        float goldLossExact = deathGoldLossPercent * gold;
        long goldLoss = RoundToLong(goldLossExact);
        gold -= goldLoss;

        SendInfoMessage("You died and lost " + experienceLoss.ToString(CultureInfo.InvariantCulture) + " experience.");
        SendInfoMessage("You died and lost " + goldLoss.ToString(CultureInfo.InvariantCulture) + " Zmoney.");
        RaiseOnDeath();
    }

    // ---- messages -----------------------------------------------------------------------------

    /// <summary>Server: an information line for this player's client.</summary>
    public void SendInfoMessage(string text) => TargetRpc(TargetMsgInfo, text);

    /// <summary>Owning client: an information line in the chat.</summary>
    [TargetRpc]
    void TargetMsgInfo(string text) => ShowInfoLine(text);

    // ---- pet, mount, logout, targets ----------------------------------------------------------

    /// <summary>A mount is out and alive.</summary>
    public bool IsMounted() => activeMount is { } mount && mount.health > 0;

    /// <summary>A pet is out, and both it and the player are idle or moving.</summary>
    public bool CanUnsummonPet() =>
        activePet is { } pet && IsIdleOrMoving(state) && IsIdleOrMoving(pet.state);

    /// <summary>The spot the pet keeps to: one collider width to the player's left.</summary>
    public Vector2 petDestination => position - Vector2.UnitX * (collider?.bounds.size.X ?? 0);

    /// <summary>Owning client: asks the server to put the pet away.</summary>
    public void RequestPetUnsummon() => Command(CmdPetUnsummon);

    [Command]
    void CmdPetUnsummon()
    {
        if (!CanUnsummonPet()) return;
        world.GetService<NetworkServer>()?.Destroy(activePet!.gameObject);
    }

    /// <summary>How long the player stays in the world after its last combat when its connection
    /// leaves, in seconds: the network manager's setting.</summary>
    public double combatLogoutDelay => Net.NetworkManagerMMO.Of(world)?.combatLogoutDelay ?? Net.NetworkManagerMMO.DefaultCombatLogoutDelay;

    /// <summary>Network time from which the player may leave the world.</summary>
    public double allowedLogoutTime => lastCombatTime + combatLogoutDelay;

    /// <summary>Seconds until the player may leave; 0 once allowed.</summary>
    public double remainingLogoutTime
    {
        get
        {
            double now = networkTime;
            return now < allowedLogoutTime ? allowedLogoutTime - now : 0;
        }
    }

    /// <summary>Server: switches to the queued next target, if there is one.</summary>
    public void UseNextTargetIfAny()
    {
        Entity? next = nextTarget;
        if (next == null) return;
        target = next;
        nextTarget = null;
    }
}
