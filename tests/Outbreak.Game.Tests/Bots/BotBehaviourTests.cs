/*
 * Lets a bot play through its client and checks the results on the server. Each test spawns a
 * Brawler on the server and waits for its replica on the client: the bot is given the replica,
 * "me", while most checks read the server's "brawler". The Play methods step the harness and call
 * Act after each step, so a command given in one step shows its effect on the server only in later
 * ones. The bot's random generator has a fixed seed, so its choices repeat from run to run.
 */
using System.Numerics;
using Outbreak.Bots;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Entities.Monsters;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Bots;

/// <summary>One bot playing a shipped Brawler on a small meadow in the harness: everything it does
/// goes through its client's commands, and the test reads the outcome on the server.</summary>
public sealed class BotBehaviourTests : IDisposable
{
    /// <summary>
    /// Owns the harness and the client; the two fields below are shortcuts to them, so disposing
    /// the meadow is enough.
    /// </summary>
    readonly MeadowWorld meadow = new();
    readonly NetworkTestHarness harness;
    readonly TestClient owner;

    public BotBehaviourTests()
    {
        harness = meadow.harness;
        owner = meadow.owner;
    }

    public void Dispose() => meadow.Dispose();

    /// <summary>Steps every world and lets the bot act after its client's step, until the condition holds.</summary>
    void Play(BotBehaviour bot, Player me, Func<bool> condition, string description, int maxSteps) =>
        harness.WaitUntil(() =>
        {
            bot.Act(me);
            return condition();
        }, description, maxSteps);

    /// <summary>
    /// Runs a fixed number of steps with no condition, for showing that something does not happen
    /// in that time.
    /// </summary>
    void Play(BotBehaviour bot, Player me, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            harness.Step();
            bot.Act(me);
        }
    }

    /// <summary>
    /// Adds up all stacks. The amount is tested first, so the item of an empty slot is not looked
    /// at.
    /// </summary>
    static int Bandages(Player player) =>
        player.inventory.Where(s => s.amount > 0 && s.item.name == "Bandage").Sum(s => s.amount);

    [Fact]
    public void A_bot_kills_a_zombie_standing_near_it_and_loots_all_of_its_gold_and_items()
    {
        // Every chance comes true: every drop of the corpse.
        harness.serverWorld.random = new FixedRandom { fallback = 0.01 };
        Player brawler = harness.SpawnCharacter(owner, "Brawler", "Bot");
        Player me = harness.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        GameObject zombieObject = harness.serverWorld.Instantiate("ZombieWalker", brawler.position + new Vector2(4, 0));
        Monster zombie = zombieObject.GetComponent<Monster>()!;
        // Keeps the zombie from wandering off, so the distance chosen above holds when the bot
        // sets out.
        zombie.moveProbability = 0;
        harness.server.Spawn(zombieObject);
        harness.WaitForReplica(owner, zombieObject);
        long goldBefore = brawler.gold;
        int itemsBefore = brawler.inventory.Sum(s => s.amount);
        BotBehaviour bot = new(new Random(7));

        Play(bot, me, () => zombie.health == 0, "the bot to kill the zombie", 3000);
        // Read on the server as soon as the health is zero, before the looting, because the bot
        // empties these same fields. The assertion below keeps the test from passing on a corpse
        // that had nothing in it.
        long loot = zombie.gold;
        int lootItems = zombie.inventory.Sum(s => s.amount);
        Assert.True(loot > 0 && lootItems > 0, "the corpse has nothing to loot");
        Play(bot, me, () => zombie.gold == 0 && zombie.inventory.All(s => s.amount == 0), "the bot to loot the corpse", 600);

        Assert.Equal(1, bot.kills);
        Assert.Equal(1, brawler.zkCounter);
        Assert.Equal(goldBefore + loot, brawler.gold);
        Assert.Equal(itemsBefore + lootItems, brawler.inventory.Sum(s => s.amount));
        Assert.True(brawler.health > 0);
        // With nothing left it goes back to walking about instead of asking again and again.
        int requests = bot.lootRequests;
        Play(bot, me, 90);
        Assert.Equal(requests, bot.lootRequests);
    }

    [Fact]
    public void A_bot_does_not_count_or_loot_a_zombie_that_died_to_somebody_else()
    {
        harness.serverWorld.random = new FixedRandom { fallback = 0.01 };
        Player brawler = harness.SpawnCharacter(owner, "Brawler", "Bot");
        Player me = harness.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        GameObject zombieObject = harness.serverWorld.Instantiate("ZombieWalker", brawler.position + new Vector2(6, 0));
        Monster zombie = zombieObject.GetComponent<Monster>()!;
        zombie.moveProbability = 0;
        harness.server.Spawn(zombieObject);
        harness.WaitForReplica(owner, zombieObject);
        BotBehaviour bot = new(new Random(7));
        // The bot must have picked the zombie as its target first, so that the test covers losing
        // a target to somebody else and not merely ignoring a corpse.
        Play(bot, me, () => brawler.target == zombie, "the bot to target the zombie", 300);

        // Set directly on the server, so the death does not come from anything the bot did.
        zombie.health = 0; // struck down by somebody else before the bot got there
        Play(bot, me, () => zombie.state == EntityState.Dead, "the zombie to die", 30);
        long loot = zombie.gold;
        Assert.True(loot > 0);
        // Gives the bot ample time to go for the corpse, whose gold must be untouched afterwards.
        Play(bot, me, 150);

        Assert.Equal(0, bot.kills);
        Assert.Equal(0, bot.lootRequests);
        Assert.Equal(loot, zombie.gold);
    }

    [Fact]
    public void A_bot_low_on_health_drinks_a_bandage_waits_for_the_cooldown_before_the_next_and_stops_once_healthy()
    {
        Player brawler = harness.SpawnCharacter(owner, "Brawler", "Bot", configure: p => p.health = 1);
        Player me = harness.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        float cooldown = ShippedContent.Item<PotionItem>("Bandage").cooldown;
        int before = Bandages(brawler);
        BotBehaviour bot = new(new Random(7));

        Play(bot, me, () => Bandages(brawler) == before - 1, "the bot to drink a bandage", 60);
        int afterFirst = brawler.health;
        // The player began with 1 health, so 51 means a gain of at least 50.
        Assert.True(afterFirst >= 51, $"health {afterFirst} after a bandage");
        // A precondition of the rest: were one bandage enough to reach the threshold, the bot
        // would have no reason to take a second and the wait for it would run out.
        Assert.True(afterFirst < brawler.healthMax * BotBehaviour.LowHealth, "the test needs the health still low after one bandage");
        // Counts 30 steps to a second of cooldown and stops ten short, so the check below falls
        // just before the cooldown ends.
        Play(bot, me, (int)(cooldown * 30) - 10);
        Assert.Equal(before - 1, Bandages(brawler)); // still cooling down: no second one yet

        Play(bot, me, () => Bandages(brawler) == before - 2, "the second bandage", 60);
        Assert.True(brawler.health >= brawler.healthMax * BotBehaviour.LowHealth);
        Play(bot, me, 150);
        Assert.Equal(before - 2, Bandages(brawler));
        // Counts what the bot asked for, not what the server granted: requests made during the
        // cooldown would show here even if no bandage was used up.
        Assert.Equal(2, bot.potionsRequested);
    }

    [Fact]
    public void A_bot_with_nothing_to_fight_walks_about_on_walkable_ground_and_the_server_follows()
    {
        Player brawler = harness.SpawnCharacter(owner, "Brawler", "Bot");
        Player me = harness.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        Vector2 start = brawler.position;
        BotBehaviour bot = new(new Random(7));
        Engine.Navigation.NavGrid grid = harness.serverWorld.GetService<Engine.Navigation.NavigationService>()!.grid;
        HashSet<Vector2> visited = new();

        for (int i = 0; i < 300; i++)
        {
            Play(bot, me, 1);
            // Tests the client's own position against the server's grid after every step, so a
            // short cut across blocked ground is caught and not only a bad place to stop.
            Assert.True(grid.IsWalkable(me.position), $"the bot stands on {me.position}");
            // Rounded to whole units, so small movements around one spot do not count as new
            // places.
            visited.Add(new Vector2(MathF.Round(brawler.position.X), MathF.Round(brawler.position.Y)));
        }

        Assert.True(visited.Count > 4, $"the server saw the bot at only {visited.Count} places");
        Assert.NotEqual(start, brawler.position);
    }
}
