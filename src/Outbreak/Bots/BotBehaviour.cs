using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// What a bot does with its character, decided a few times a second on its own client world and
/// asked of the server through the player's commands only, as a person at a client would: drink a
/// healing potion when health is low, fight the nearest zombie in range (target it, then the
/// strongest learned damage skill that can be cast), loot the zombies it killed, talk now and then (see
/// <see cref="BotChat"/>), trade with players nearby now and then (see <see cref="BotTrade"/>), and otherwise walk to random reachable places nearby, keeping roughly to a
/// heading that wanders; between fights it sees to its guild (<see cref="BotGuild"/>) and crafts
/// from what it carries (<see cref="BotCraft"/>). A dead character
/// asks to respawn.
/// </summary>
public sealed class BotBehaviour
{
    /// <summary>Below this share of the health maximum the bot drinks a healing potion.</summary>
    public const float LowHealth = 0.4f;

    /// <summary>Zombies within this distance are attacked.</summary>
    public const float AttackRange = 8;

    /// <summary>How far from the character a walk may lead.</summary>
    public const float WanderRadius = 6;

    /// <summary>Seconds between two decisions.</summary>
    const double DecisionInterval = 0.25;

    /// <summary>Seconds the bot waits for the reward of a kill before it takes a death for somebody else's.</summary>
    const double RewardWait = 2;

    /// <summary>Seconds the bot spends on one corpse at most.</summary>
    const double LootTimeout = 10;

    readonly Random random;
    readonly NavMeshPath2D path = new();
    readonly BotPartyBehaviour partyPlay = new();

    Monster? fighting;
    long rewardBefore;
    Monster? corpse;
    double corpseDiedAt;
    bool corpseIsMine;
    double nextDecision;
    double nextPotion;
    double nextWalk;
    double nextRespawn;
    int lastLevel;
    float heading;

    public BotBehaviour(Random random)
    {
        this.random = random;
        heading = (float)(random.NextDouble() * Math.Tau);
        // A quarter of the bots found guilds; told by the first heading, so the walks stay as they were.
        guild = new BotGuild(random, founder: heading < Math.Tau / 4);
        chat = new BotChat(random);
        craft = new BotCraft(random);
        trade = new BotTrade();
    }

    /// <summary>What the bot did in trades.</summary>
    public BotTrade trade { get; }

    /// <summary>The bot's guild decisions: accepting invitations, founding, inviting.</summary>
    public BotGuild guild { get; }

    /// <summary>What the bot says now and then, locally and in its party.</summary>
    public BotChat chat { get; }

    /// <summary>What the bot crafts now and then from what it carries.</summary>
    public BotCraft craft { get; }

    /// <summary>What the bot did in parties.</summary>
    public BotPartyBehaviour party => partyPlay;

    /// <summary>Zombies this bot killed (it was fighting them and got the reward).</summary>
    public int kills { get; private set; }

    /// <summary>Levels the character gained while the bot played it.</summary>
    public int levelUps { get; private set; }

    /// <summary>Healing potions the bot asked to drink.</summary>
    public int potionsRequested { get; private set; }

    /// <summary>Loot requests (gold or an item slot) the bot sent.</summary>
    public int lootRequests { get; private set; }

    /// <summary>One frame of the bot; call it after each step of the character's client world.</summary>
    public void Act(Player me)
    {
        double now = me.world.time;
        if (now < nextDecision) return;
        nextDecision = now + DecisionInterval;

        if (lastLevel == 0) lastLevel = me.level;
        if (me.level > lastLevel) levelUps += me.level - lastLevel;
        lastLevel = me.level;

        chat.Act(me);
        if (me.health == 0 || me.state == EntityState.Dead)
        {
            fighting = null;
            corpse = null;
            if (now >= nextRespawn)
            {
                me.RequestRespawn();
                nextRespawn = now + 1;
            }
            return;
        }
        partyPlay.Act(me, now);
        if (trade.Act(me, now, free: fighting == null && corpse == null)) return;
        if (now >= nextPotion && DrinkPotionIfLow(me)) nextPotion = now + 1;
        NoticeDeathOfTheFoe(me, now);
        if (corpse != null && Loot(me, now)) return;
        if (fighting == null && guild.Act(me, now)) return;
        if (fighting == null && craft.Act(me, now)) return;
        fighting ??= NearestZombie(me);
        if (fighting != null)
        {
            Fight(me);
            return;
        }
        Walk(me, now);
    }

    // ---- potions ------------------------------------------------------------------------------

    bool DrinkPotionIfLow(Player me)
    {
        if (me.health >= me.healthMax * LowHealth) return false;
        for (int i = 0; i < me.inventory.Count; i++)
        {
            ItemSlot slot = me.inventory[i];
            if (slot.amount == 0 || !ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data)) continue;
            if (data is PotionItem { usageHealth: > 0 } potion && me.level >= potion.minLevel && me.GetItemCooldown(potion.cooldownCategory) == 0)
            {
                me.RequestUseInventoryItem(i);
                potionsRequested++;
                return true;
            }
        }
        return false;
    }

    // ---- fighting -----------------------------------------------------------------------------

    /// <summary>The living zombie nearest to the character within <see cref="AttackRange"/> that it may attack.</summary>
    static Monster? NearestZombie(Player me)
    {
        NetworkClient? client = me.world.GetService<NetworkClient>();
        if (client == null) return null;
        Monster? nearest = null;
        float best = AttackRange;
        foreach (NetworkIdentity identity in client.spawned.Values)
        {
            if (identity.gameObject.GetComponent<Monster>() is not { } monster || monster.health == 0) continue;
            float distance = Vector2.Distance(me.position, monster.position);
            if (distance <= best && me.CanAttack(monster))
            {
                nearest = monster;
                best = distance;
            }
        }
        return nearest;
    }

    void Fight(Player me)
    {
        Monster foe = fighting!;
        if (!GameObject.IsAlive(foe.gameObject) || Vector2.Distance(me.position, foe.position) > AttackRange * 1.5f)
        {
            fighting = null;
            return;
        }
        if (me.target != foe)
        {
            // The reward that counts as this bot's kill is what comes after the fight started.
            rewardBefore = Reward(me);
            me.RequestSetTarget(foe.gameObject);
            return;
        }
        if (me.state == EntityState.Casting || me.useSkillWhenCloser != -1) return;
        int skill = StrongestUsableDamageSkill(me);
        if (skill >= 0) me.TryUseSkill(skill);
    }

    /// <summary>The learned damage skill with the most damage at its level whose caster checks pass
    /// now (ready, mana, weapon); the first of equals; -1 for none. (A Marksman shoots rather than punches.)</summary>
    public static int StrongestUsableDamageSkill(Player me)
    {
        int best = -1;
        int bestDamage = int.MinValue;
        for (int i = 0; i < me.skills.Count; i++)
        {
            Skill skill = me.skills[i];
            if (skill.level > 0 && ScriptableSkill.All.TryGetValue(skill.hash, out ScriptableSkill? data) && data is DamageSkill damage &&
                skill.CheckSelf(me) && damage.damage.Get(skill.level) > bestDamage)
            {
                best = i;
                bestDamage = damage.damage.Get(skill.level);
            }
        }
        return best;
    }

    /// <summary>What grows when the character is rewarded for a kill.</summary>
    static long Reward(Player me) => me.experience + me.skillExperience + me.level * 1_000_000L;

    void NoticeDeathOfTheFoe(Player me, double now)
    {
        if (fighting == null || fighting.health > 0) return;
        corpse = fighting;
        corpseDiedAt = now;
        corpseIsMine = false;
        fighting = null;
        if (Reward(me) != rewardBefore) ConfirmKill();
    }

    void ConfirmKill()
    {
        corpseIsMine = true;
        kills++;
    }

    // ---- loot ---------------------------------------------------------------------------------

    /// <summary>Walks to and loots the last killed zombie; false once there is nothing (more) to do with it.</summary>
    bool Loot(Player me, double now)
    {
        Monster dead = corpse!;
        bool gone = !GameObject.IsAlive(dead.gameObject) || dead.health > 0 || now - corpseDiedAt > LootTimeout;
        if (!gone && !corpseIsMine)
        {
            if (Reward(me) != rewardBefore) ConfirmKill();
            else gone = now - corpseDiedAt > RewardWait;
        }
        if (gone || corpseIsMine && !HasLoot(dead))
        {
            corpse = null;
            return false;
        }
        if (!corpseIsMine) return true; // waiting for the reward
        if (me.target != dead)
        {
            me.RequestSetTarget(dead.gameObject);
            return true;
        }
        if (me.collider == null || dead.collider == null) return false;
        if (Utils.ClosestDistance(me.collider, dead.collider) > me.interactionRange * 0.9f)
        {
            if (me.agent != null)
            {
                me.agent.stoppingDistance = 0;
                me.agent.destination = dead.collider.ClosestPointOnBounds(me.position);
            }
            return true;
        }
        if (dead.gold > 0)
        {
            me.RequestTakeLootGold();
            lootRequests++;
        }
        for (int i = 0; i < dead.inventory.Count; i++)
        {
            if (dead.inventory[i].amount == 0) continue;
            me.RequestTakeLootItem(i);
            lootRequests++;
        }
        return true;
    }

    static bool HasLoot(Monster dead)
    {
        if (dead.gold > 0) return true;
        for (int i = 0; i < dead.inventory.Count; i++)
            if (dead.inventory[i].amount > 0) return true;
        return false;
    }

    // ---- walking ------------------------------------------------------------------------------

    void Walk(Player me, double now)
    {
        if (now < nextWalk || me.agent == null || me.state != EntityState.Idle) return;
        nextWalk = now + 0.5 + random.NextDouble();
        NavigationService? navigation = NavigationService.Of(me.world);
        if (navigation == null) return;
        // The heading turns a little from walk to walk, so that a bot gets somewhere instead of
        // circling its start; a way that is blocked turns it anywhere.
        heading += (float)((random.NextDouble() - 0.5) * Math.PI / 2);
        float distance = 2 + (float)random.NextDouble() * (WanderRadius - 2);
        Vector2 wanted = me.position + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * distance;
        if (!navigation.SamplePosition(wanted, out NavMeshHit2D hit, 2) || !navigation.CalculatePath(me.position, hit.position, path))
        {
            heading = (float)(random.NextDouble() * Math.Tau);
            return;
        }
        me.agent.stoppingDistance = 0;
        me.agent.destination = hit.position;
    }
}
