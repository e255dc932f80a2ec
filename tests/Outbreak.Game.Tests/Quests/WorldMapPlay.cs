using System.Diagnostics;
using System.Numerics;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.Quests;

/// <summary>
/// The dedicated server on the shipped content and world map, with its database file in a temporary
/// folder, and one headless client of it on real UDP that knows the map as the game's client does
/// (walkable ground, NPC values, quest locations, portals). The test thread steps both: the server,
/// then the client, with a short pause for the packets. Waits are bounded by steps and real time.
/// </summary>
public sealed class WorldMapPlay : IDisposable
{
    public const float DeltaTime = 1f / 30f;
    public const string Password = "secret";

    readonly TempDatabase data = new();
    readonly ContentScope content;

    public WorldMapPlay()
    {
        host = new ServerHost(new ServerSettings(0, data.folder, 30, ContentLocator.Find()!),
                              openDatabase: s => Database.Open(s.dataDirectory, new DatabaseOptions { passwordIterations = 1000 }));
        if (!host.Start()) throw new InvalidOperationException("the server did not start");
        content = ContentSet.Use(host.content!);
    }

    public ServerHost host { get; }

    public MapLayout map => host.map!;

    public GameClient? client { get; private set; }

    /// <summary>The client's own player.</summary>
    public Player me => client?.localPlayer ?? throw new InvalidOperationException("no local player");

    /// <summary>The server's object of the client's player.</summary>
    public Player player { get; private set; } = null!;

    public double now => host.world!.time;

    /// <summary>Logs in with the account (created at the first login), creates the character when the
    /// list has none of that name, enters the world with it and waits for its own player.</summary>
    public Player Enter(string account, string characterName)
    {
        GameClient game = GameClient.Connect(host.templates, "127.0.0.1", host.network!.port, host.settings.connectionKey, account, Password);
        client = game;
        MapNavigation.Install(game.world, map);
        MapNpcPlacement.Install(game.world, map);
        WaitUntil(() => game.state == NetworkState.Lobby && game.characters != null, $"{account} to reach the lobby");
        if (!game.characters!.characters!.Any(c => c.name == characterName))
        {
            CharactersAvailableMsg before = game.characters;
            game.CreateCharacter(characterName, 0);
            WaitUntil(() => game.characters != before && game.characters!.characters!.Any(c => c.name == characterName), $"{characterName} to be made");
        }
        game.SelectCharacter(Array.FindIndex(game.characters!.characters!, c => c.name == characterName));
        WaitUntil(() => game.localPlayer != null && Online(characterName) != null, $"{characterName} to enter the world");
        player = Online(characterName)!;
        Step(5);
        return player;
    }

    /// <summary>Closes the client's connection and waits until the server has saved the character and let it go.</summary>
    public void Leave()
    {
        string name = player.name;
        client!.Dispose();
        client = null;
        WaitUntil(() => Online(name) == null && host.manager!.disconnectSavesPending == 0, $"{name} to be saved and gone");
        host.database!.Flush().Wait(TempDatabase.Patience);
    }

    public Player? Online(string characterName) =>
        PlayerRegistry.Of(host.world!).online.TryGetValue(characterName, out Player? found) && Engine.Scene.GameObject.IsAlive(found.gameObject) ? found : null;

    /// <summary>The server's NPC the map names so.</summary>
    public Npc Npc(string name) => host.world!.FindComponents<Npc>().Single(n => n.name == name);

    /// <summary>The client's copy of a server object, waiting for it.</summary>
    public T Replica<T>(T serverComponent) where T : Engine.Scene.Component
    {
        WaitUntil(() => client!.network.spawned.ContainsKey(serverComponent.GetComponent<Engine.Networking.NetworkIdentity>()!.netId), $"{serverComponent.name} to reach the client");
        return client!.network.spawned[serverComponent.GetComponent<Engine.Networking.NetworkIdentity>()!.netId].GetComponent<T>()!;
    }

    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            host.world!.Step(DeltaTime);
            client?.Step(DeltaTime);
            TendWounds();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSteps"/> steps or a minute of real time.</summary>
    public void WaitUntil(Func<bool> condition, string description, int maxSteps = 3000) => WaitUntil(condition, () => description, maxSteps);

    /// <summary>As the other, with the description made when the wait fails (to show the state then).</summary>
    public void WaitUntil(Func<bool> condition, Func<string> description, int maxSteps = 3000)
    {
        Stopwatch clock = Stopwatch.StartNew();
        int steps = 0;
        while (!condition())
        {
            if (steps >= maxSteps || clock.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException($"waited {steps} steps ({clock.ElapsedMilliseconds} ms) for {description()}, but it did not happen");
            Step();
            steps++;
        }
    }

    /// <summary>The client walks its player to <paramref name="goal"/> and waits until the server has it
    /// there and idle.</summary>
    public void WalkTo(Vector2 goal, string description, float within = 0.5f)
    {
        Player self = me;
        self.agent!.stoppingDistance = 0;
        self.agent.destination = goal;
        WaitUntil(() =>
        {
            if (!self.agent.pathPending && !self.agent.hasPath && Vector2.Distance(self.position, goal) > within) self.agent.destination = goal;
            return Vector2.Distance(player.position, goal) <= within && player.state == EntityState.Idle;
        }, () => $"{description} to {goal}: the player {player.state} at {player.position} with health {player.health}, its client at {self.position}");
    }

    /// <summary>The client walks its player towards <paramref name="goal"/> until <paramref name="arrived"/>
    /// holds (a portal on the way moves it elsewhere).</summary>
    public void WalkInto(Vector2 goal, Func<bool> arrived, string description)
    {
        Player self = me;
        self.agent!.stoppingDistance = 0;
        self.agent.destination = goal;
        WaitUntil(() =>
        {
            if (arrived()) return true;
            if (!self.agent.pathPending && !self.agent.hasPath && self.state == EntityState.Idle) self.agent.destination = goal;
            return false;
        }, () => $"{description} (walking to {goal}): the player {player.state} at {player.position} with health {player.health}, its client at {self.position}");
        self.agent.ResetMovement();
    }

    double nextBandage;

    /// <summary>Every step, as a player would: a bandage when health runs low.</summary>
    void TendWounds()
    {
        if (client?.localPlayer is not { } self || self.health <= 0 || self.health >= self.healthMax * 0.5f || now < nextBandage) return;
        for (int i = 0; i < self.inventory.Count; i++)
        {
            if (self.inventory[i].amount <= 0 || self.inventory[i].item.name != "Bandage") continue;
            self.RequestUseInventoryItem(i);
            nextBandage = now + 2;
            return;
        }
    }

    public void Dispose()
    {
        client?.Dispose();
        host.Stop();
        content.Dispose();
        data.Dispose();
    }
}
