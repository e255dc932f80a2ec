using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

/// <summary>
/// The hook events a <see cref="Creature"/> raises, found on its concrete kind: each kind keeps one
/// instance in a static field, so a raise reaches that kind's own hooks without a lookup.
/// </summary>
public sealed class CreatureHookEvents
{
    public CreatureHookEvents(Type kind)
    {
        awake = new(kind, "Awake_");
        onStartServer = new(kind, "OnStartServer_");
        start = new(kind, "Start_");
        onAggro = new(kind, "OnAggro_");
        onDeath = new(kind, "OnDeath_");
        updateClient = new(kind, "UpdateClient_");
        lateUpdate = new(kind, "LateUpdate_");
    }

    public readonly HookEvent<Creature> awake;
    public readonly HookEvent<Creature> onStartServer;
    public readonly HookEvent<Creature> start;

    /// <summary>Argument: the entity the creature took aggro from.</summary>
    public readonly HookEvent<Creature, Entity> onAggro;

    public readonly HookEvent<Creature> onDeath;
    public readonly HookEvent<Creature> updateClient;
    public readonly HookEvent<Creature> lateUpdate;
}
