using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net;

/// <summary>An object that is not a connection's player object sleeps through the Update pass between
/// two looks at its observers. A seeded world whose objects move, change owner, become player objects
/// and have their interval and last look changed gives the same rebuilds, in the same order, the same
/// grid and the same observer sets and client views on every tick as when nothing sleeps.</summary>
public sealed class CheckerSleepTests
{
    const int Ticks = 260;

    /// <summary>Logs each rebuild of its object's observers, in the order they happen.</summary>
    sealed class RecordingChecker : NetworkProximityGridChecker
    {
        public static List<string>? log;

        public override void OnRebuildObservers(HashSet<NetworkConnection> observers, bool initial)
        {
            base.OnRebuildObservers(observers, initial);
            log?.Add($"{netIdentity.netId}{(initial ? "i" : "")}");
        }
    }

    /// <summary>One line per tick: the rebuilds of the tick in order, the grid, every object's
    /// observers (client indices) and every client's view.</summary>
    static List<string> Run(bool sleep)
    {
        List<string> rebuilds = [];
        RecordingChecker.log = rebuilds;
        using NetworkTestHarness h = NetworkTestHarness.Start(4, templates: t =>
            t.Add(new CodeTemplate("Walker", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<RecordingChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            })));
        h.serverWorld.sleepInUpdate = sleep;
        Random random = new(11);
        Vector2 Anywhere() => new((float)random.NextDouble() * 300, (float)random.NextDouble() * 300);
        RecordingChecker CheckerOf(GameObject go) => go.GetComponent<RecordingChecker>()!;
        NetworkConnection ConnectionOf(int client) => h.clients[client].connectionOnServer!;

        List<GameObject> players = [];
        for (int i = 0; i < 3; i++) players.Add(h.SpawnPlayer(h.clients[i], "Walker", Anywhere()));
        List<GameObject> things = [];
        for (int i = 0; i < 40; i++) things.Add(h.server.Spawn("Walker", Anywhere()));

        List<string> ticks = [];
        for (int tick = 0; tick < Ticks; tick++)
        {
            rebuilds.Clear();
            foreach (GameObject p in players)
                if (GameObject.IsAlive(p))
                    p.position += random.Next(20) == 0 ? new Vector2(random.Next(-80, 80), random.Next(-80, 80)) : new Vector2(2, 1);
            for (int i = 0; i < things.Count; i += 4)
                if (GameObject.IsAlive(things[i]))
                    things[i].position = Vector2.Clamp(things[i].position + new Vector2(random.Next(-3, 4), random.Next(-3, 4)), Vector2.Zero, new Vector2(300));

            switch (tick)
            {
                case 20:
                    for (int i = 0; i < 10; i++) CheckerOf(things[i]).visUpdateInterval = 0.2f;
                    break;
                case 35: things.Add(h.server.Spawn("Walker", players[1].position, ConnectionOf(1))); break; // owned, not a player object
                case 50:
                    for (int i = 10; i < 20; i++) CheckerOf(things[i]).m_VisUpdateTime -= 0.7;
                    break;
                case 75:
                    CheckerOf(things[0]).visUpdateInterval = 3f;
                    CheckerOf(things[1]).visUpdateInterval = 0f;
                    break;
                case 100: h.server.Destroy(players[2]); break;
                case 110:
                    // An object spawned long ago, asleep, becomes a player object and must join the grid at once.
                    h.server.AddPlayerForConnection(ConnectionOf(2), things[13]);
                    players.Add(things[13]);
                    break;
                case 125: CheckerOf(things[21]).m_VisUpdateTime = h.serverWorld.time + 5; break;
                case 140: h.server.Destroy(players[0]); break;
                case 150:
                    // The owned object of an earlier tick becomes its owner's player object.
                    h.server.AddPlayerForConnection(ConnectionOf(0), things[^1]);
                    players.Add(things[^1]);
                    break;
                case 170: h.server.Destroy(things[5]); break;
                case 190: players.Add(h.SpawnPlayer(h.clients[3], "Walker", things[9].position)); break;
                case 220:
                    for (int i = 0; i < 10; i++) CheckerOf(things[i == 5 ? 6 : i]).visUpdateInterval = 1f;
                    break;
            }
            h.Step();
            ticks.Add(string.Join(",", rebuilds) + " | " + Snapshot(h));
        }
        RecordingChecker.log = null;
        return ticks;
    }

    static string Snapshot(NetworkTestHarness h)
    {
        Dictionary<NetworkConnection, int> indexOf = h.clients.ToDictionary(c => c.connectionOnServer!, c => c.index);
        IEnumerable<string> grid = NetworkProximityGridChecker.GridOf(h.server).grid.OrderBy(c => c.Key.x).ThenBy(c => c.Key.y)
            .Select(c => $"{c.Key.x},{c.Key.y}:{string.Join(",", c.Value.Select(v => indexOf[v]).Order())}");
        IEnumerable<string> observers = h.server.spawned.Values.OrderBy(i => i.netId)
            .Select(i => $"{i.netId}:{string.Join(",", i.observers.Select(c => indexOf[c]).Order())}");
        IEnumerable<string> views = h.clients.Select(c => $"{c.index}:{string.Join(",", c.client.spawned.Keys.Order())}");
        return string.Join(" ", grid) + " | " + string.Join(" ", observers) + " | " + string.Join(" ", views);
    }

    [Fact]
    public void Sleeping_between_looks_gives_the_same_rebuilds_grid_observers_and_views_on_every_tick()
    {
        List<string> awake = Run(sleep: false);
        List<string> sleeping = Run(sleep: true);

        Assert.True(awake.Select(t => t.Split(" | ")[1]).Distinct().Count() > 20, "the scenario should change who sees what many times");
        for (int tick = 0; tick < Ticks; tick++) Assert.True(awake[tick] == sleeping[tick], $"tick {tick}:\n{awake[tick]}\n{sleeping[tick]}");
    }
}
