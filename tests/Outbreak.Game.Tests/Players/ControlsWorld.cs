using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities.Monsters;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>The controls read the process-wide input, so their tests run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessInputCollection
{
    public const string Name = "process-wide input";
}

/// <summary>
/// The meadow with one shipped character played through the owning client's input: clicks through a
/// camera whose screen pixels are world points, keys and axes, one frame at a time. Monsters placed
/// here stand still and take no interest in the character, so distances stay as placed, and the
/// server leaves nothing to chance.
/// </summary>
public sealed class ControlsWorld : IDisposable
{
    readonly MeadowWorld meadow = new();
    readonly InputState previousInput = InputState.current;

    public ControlsWorld(string className = "Brawler", Action<Player>? configure = null)
    {
        InputState.current = input;
        harness.serverWorld.random = new FixedRandom();   // nothing by chance: no blocks, no misses
        server = harness.SpawnCharacter(meadow.owner, className, "Ann", configure: p =>
        {
            p.Survivor = false;
            configure?.Invoke(p);
        });
        me = harness.WaitForReplica(meadow.owner, server.gameObject).GetComponent<Player>()!;
        me.cam = new PixelIsWorldPoint();
    }

    public NetworkTestHarness harness => meadow.harness;

    public World clientWorld => meadow.owner.world;

    public InputState input { get; } = new();

    /// <summary>The character on the server.</summary>
    public Player server { get; }

    /// <summary>The character on its owning client, the local player there.</summary>
    public Player me { get; }

    /// <summary>A still, indifferent walker at the offset from the character; returns the server's
    /// monster and the client's copy.</summary>
    public (Monster server, Monster client) Zombie(Vector2 offset, string templateName = "ZombieWalker")
    {
        GameObject go = harness.serverWorld.Instantiate(templateName, server.position + offset);
        Monster monster = go.GetComponent<Monster>()!;
        monster.moveProbability = 0;
        harness.server.Spawn(go);
        return (monster, harness.WaitForReplica(meadow.owner, go).GetComponent<Monster>()!);
    }

    /// <summary>A zombie within punching reach, targeted with one click and punched with a second;
    /// returns when the owner sees the cast begin.</summary>
    public (Monster server, Monster client) PunchingAZombie()
    {
        (Monster zombie, Monster seen) = Zombie(new Vector2(1.2f, 0));
        Click(seen.position);
        WaitUntil(() => me.target == seen, "the owner to see its target");
        Click(seen.position);
        WaitUntil(() => me.state == EntityState.Casting, "the owner to see the cast");
        return (zombie, seen);
    }

    /// <summary>One frame in which the primary button goes down over the world point (with whatever
    /// else <paramref name="alsoThisFrame"/> reports), then one in which it comes up.</summary>
    public void Click(Vector2 worldPoint, Action? alsoThisFrame = null)
    {
        input.mousePosition = worldPoint;
        Frame(() =>
        {
            input.SetKey(KeyCode.Mouse0, true);
            alsoThisFrame?.Invoke();
        });
        Frame(() => input.SetKey(KeyCode.Mouse0, false));
    }

    /// <summary>One frame in which the key goes down, then one in which it comes up.</summary>
    public void Press(KeyCode key)
    {
        Frame(() => input.SetKey(key, true));
        Frame(() => input.SetKey(key, false));
    }

    /// <summary>One client frame with the movement axes at the given values.</summary>
    public void Move(float horizontal, float vertical) =>
        Frame(() =>
        {
            input.SetAxis(Player.HorizontalAxis, horizontal);
            input.SetAxis(Player.VerticalAxis, vertical);
        }, clientOnly: true);

    /// <summary>Starts a frame of input, lets <paramref name="report"/> fill it and steps the worlds
    /// (or only the client's).</summary>
    public void Frame(Action? report = null, bool clientOnly = false)
    {
        input.BeginFrame();
        report?.Invoke();
        if (clientOnly) harness.StepOnly(clientWorld);
        else harness.Step();
    }

    /// <summary>Steps with no input until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, string description, int maxSteps = 300)
    {
        input.BeginFrame();
        harness.WaitUntil(condition, description, maxSteps);
    }

    public void Dispose()
    {
        InputState.current = previousInput;
        meadow.Dispose();
    }

    sealed class PixelIsWorldPoint : IScreenToWorld
    {
        public Vector2 ScreenToWorld(Vector2 screenPixel) => screenPixel;
    }
}
