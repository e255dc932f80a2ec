/*
 * Checks the shortcut that lets a proximity checker skip a rebuild while nothing near it has
 * changed. Run plays one scripted world twice, with the shortcut off and on, and Snapshot turns
 * every tick into a line of text that must match between the two. Another test measures how the
 * checkers' looks are spread over the rebuild interval. GridVersionTests covers the counters of
 * Grid2D that tell whether a block of cells has changed.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net;

/// <summary>Observers are rebuilt only when the grid around an object or its own cell changed; a
/// seeded world with players and objects moving, coming and going gives the same observer sets and
/// the same client views on every tick as when every look rebuilds.</summary>
public sealed class ObserverRebuildTests
{
    const int Ticks = 240;

    /// <summary>One line per tick: every object's observers (client indices) and every client's view.</summary>
    static List<string> Run(bool onlyOnChange)
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(4, templates: t =>
            t.Add(new CodeTemplate("Walker", go =>
            {
                go.AddComponent<NetworkIdentity>();
                NetworkProximityGridChecker checker = go.AddComponent<NetworkProximityGridChecker>();
                checker.checkMethod = CheckMethod.XY_FOR_2D;
                checker.rebuildOnlyOnChange = onlyOnChange;
            })));
        // Both runs must draw the same numbers in the same order, so nothing that depends on
        // onlyOnChange may decide whether a number is drawn.
        Random random = new(5);
        // A square of 300 units spans cells 0 to 9 on both axes, enough for objects to be out of
        // each other's sight.
        Vector2 Anywhere() => new((float)random.NextDouble() * 300, (float)random.NextDouble() * 300);

        List<GameObject> players = [];
        // The fourth client gets no player here; it joins at tick 40.
        for (int i = 0; i < 3; i++) players.Add(h.SpawnPlayer(h.clients[i], "Walker", Anywhere()));
        List<GameObject> things = [];
        for (int i = 0; i < 40; i++) things.Add(h.server.Spawn("Walker", Anywhere()));

        List<string> ticks = [];
        for (int tick = 0; tick < Ticks; tick++)
        {
            // About one move in twenty is a jump of up to 80 units, which can skip cells; the
            // others creep by (2, 1) and cross a cell border now and then. A destroyed player
            // draws no number.
            foreach (GameObject p in players)
                if (GameObject.IsAlive(p))
                    p.position += random.Next(20) == 0 ? new Vector2(random.Next(-80, 80), random.Next(-80, 80)) : new Vector2(2, 1);
            // Moves every fifth object and leaves the rest still. Indices 3, 7 and 11, which the
            // script below refers to, are not multiples of five, so they stay put and the
            // destroyed things[11] is not touched again.
            for (int i = 0; i < things.Count; i += 5)
                things[i].position = Vector2.Clamp(things[i].position + new Vector2(random.Next(-3, 4), random.Next(-3, 4)), Vector2.Zero, new Vector2(300));

            switch (tick)
            {
                case 40:
                    // Added where it sees things[7], then moved away before its first frame puts it in the grid.
                    players.Add(h.SpawnPlayer(h.clients[3], "Walker", things[7].position));
                    players[^1].position += new Vector2(150, 0);
                    break;
                // Hiding and, at tick 90, showing again change no cell, so the shortcut has to
                // notice them by other means than the grid.
                case 60: things[3].GetComponent<NetworkProximityGridChecker>()!.forceHidden = true; break;
                case 70: things.Add(h.server.Spawn("Walker", players[0].position)); break;
                case 90: things[3].GetComponent<NetworkProximityGridChecker>()!.forceHidden = false; break;
                case 110: h.server.Disconnect(h.clients[1].connectionOnServer!); break;
                case 130: h.server.Destroy(players[2]); break;
                // Client 2 lost its player at tick 130 and gets a new one beside things[11], which
                // is then destroyed at tick 190 to cover a neighbour that vanishes.
                case 160: players.Add(h.SpawnPlayer(h.clients[2], "Walker", things[11].position)); break;
                case 190: h.server.Destroy(things[11]); break;
            }
            // The script's changes come before the step, so the snapshot shows what the server and
            // clients made of them in this same tick.
            h.Step();
            ticks.Add(Snapshot(h));
        }
        return ticks;
    }

    static string Snapshot(NetworkTestHarness h)
    {
        // Connections are different objects in the two runs, so they are replaced by client
        // indices; ids and indices are sorted because set order could differ without meaning
        // anything.
        Dictionary<NetworkConnection, int> indexOf = h.clients.ToDictionary(c => c.connectionOnServer!, c => c.index);
        IEnumerable<string> observers = h.server.spawned.Values.OrderBy(i => i.netId)
            .Select(i => $"{i.netId}:{string.Join(",", i.observers.Select(c => indexOf[c]).Order())}");
        IEnumerable<string> views = h.clients.Select(c => $"{c.index}:{string.Join(",", c.client.spawned.Keys.Order())}");
        return string.Join(" ", observers) + " | " + string.Join(" ", views);
    }

    [Fact]
    public void Rebuilding_only_on_change_gives_the_same_observers_and_views_on_every_tick()
    {
        List<string> everyLook = Run(onlyOnChange: false);
        List<string> onChange = Run(onlyOnChange: true);

        // Guards the comparison below: two runs in which nothing happened would match too.
        Assert.True(everyLook.Distinct().Count() > 20, "the scenario should change who sees what many times");
        for (int tick = 0; tick < Ticks; tick++) Assert.True(everyLook[tick] == onChange[tick], $"tick {tick}:\n{everyLook[tick]}\n{onChange[tick]}");
    }

    [Fact]
    public void Objects_spawned_on_one_tick_look_at_their_observers_on_different_ticks_within_the_interval()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: t =>
            t.Add(new CodeTemplate("Walker", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            })));
        GameObject player = h.SpawnPlayer(h.clients[0], "Walker", new Vector2(10, 10));
        List<NetworkIdentity> things = [];
        for (int i = 0; i < 30; i++) things.Add(h.server.Spawn("Walker", new Vector2(12, 12)).GetComponent<NetworkIdentity>()!);
        h.Step(45);
        Assert.All(things, t => Assert.Single(t.observers));

        // Cell 15 on both axes, far outside the block around cell 0 where the objects stand.
        player.position = new Vector2(500, 500);
        Dictionary<NetworkIdentity, int> lostAt = [];
        // Ends when the last object has let go. The assertion stops the loop after one second plus
        // two ticks, so an object that keeps its observer cannot make it run forever.
        for (int tick = 1; lostAt.Count < things.Count; tick++)
        {
            Assert.True(tick * h.deltaTime <= 1 + 2 * h.deltaTime, $"only {lostAt.Count} objects let go of the player within the interval");
            h.Step();
            // TryAdd keeps the first tick on which an object was seen without observers.
            foreach (NetworkIdentity t in things)
                if (t.observers.Count == 0) lostAt.TryAdd(t, tick);
        }

        // If the objects looked together there would be one distinct tick; 30 objects must spread
        // over at least 15.
        Assert.True(lostAt.Values.Distinct().Count() >= 15, $"the looks fell on {lostAt.Values.Distinct().Count()} ticks only");
    }
}

public class GridVersionTests
{
    /// <summary>Where a value is added, then the cells whose block version must move and one that must not.</summary>
    public static TheoryData<Vector2Int, Vector2Int[], Vector2Int> Cases => new()
    {
        { new(0, 0), [new(0, 0), new(1, 1), new(-1, -1), new(-1, 1), new(1, 0)], new(2, 0) },
        { new(5, -3), [new(5, -3), new(4, -2), new(6, -4)], new(5, -1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_moves_the_version_of_its_block_of_nine_and_nothing_else(Vector2Int at, Vector2Int[] moved, Vector2Int still)
    {
        Grid2D<string> g = new();
        g.Add(at, "a");
        int[] afterAdd = moved.Select(g.NeighbourhoodVersion).ToArray();
        Assert.All(afterAdd, v => Assert.NotEqual(0, v));
        // Two cells away from the change, so its block of nine does not contain the changed cell
        // and its version stays at the initial 0.
        Assert.Equal(0, g.NeighbourhoodVersion(still));

        g.Add(at, "a");                // already there: nothing changes
        g.Remove(at, "b");             // not there: nothing changes
        g.Remove(at + new Vector2Int(9, 9), "a");
        Assert.Equal(afterAdd, moved.Select(g.NeighbourhoodVersion));

        g.Remove(at, "a");             // the cell empties and goes, its count does not restart
        Assert.Empty(g.grid);
        // The removal must give a new number, not return to an earlier one, or a reader comparing
        // versions could take a changed block for an unchanged one.
        Assert.All(moved.Select((cell, i) => (cell, i)), m => Assert.NotEqual(afterAdd[m.i], g.NeighbourhoodVersion(m.cell)));
        Assert.Equal(0, g.NeighbourhoodVersion(still));
    }
}
