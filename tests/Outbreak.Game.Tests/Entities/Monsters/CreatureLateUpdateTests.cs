using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

/// <summary>A creature's LateUpdate sets its animation parameters only in a world with a client, so
/// a server world leaves it out of the pass; a client started in that world later (a host) must bring
/// it back.</summary>
public sealed class CreatureLateUpdateTests : IDisposable
{
    readonly MonsterWorld w = new();

    public void Dispose() => w.Dispose();

    static AnimatorParameters ParametersOf(Creature creature) => (AnimatorParameters)creature.animator!;

    [Fact]
    public void A_server_world_that_starts_a_client_of_its_own_sets_its_creatures_animation_parameters_from_then_on()
    {
        Monster monster = w.Monster(new Vector2(2, 0));
        w.Run(0.2);
        // The look direction is never zero, so a parameter of 0 was never set.
        Assert.Equal(0f, ParametersOf(monster).GetFloat("LookY"));
        Assert.Equal(0f, ParametersOf(monster).GetFloat("LookX"));

        NetworkClient.Start(w.serverWorld, w.harness.memoryNetwork!.CreateClient(), new NetworkClientOptions { connectionKey = w.harness.server.options.connectionKey });
        w.harness.Step();

        Vector2 look = monster.lookDirection;
        Assert.NotEqual(Vector2.Zero, look);
        Assert.Equal((look.X, look.Y), (ParametersOf(monster).GetFloat("LookX"), ParametersOf(monster).GetFloat("LookY")));
    }
}
