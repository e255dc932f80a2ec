namespace Outbreak.Game.Entities;

/// <summary>
/// The server-controlled enemy (see <see cref="Creature"/> for its behaviour). It fights players,
/// survivors, pets and mounts (<see cref="IMonsterPrey"/> and <see cref="Survivor"/>) and takes aggro
/// only on entities whose <see cref="Entity.Survivor"/> flag is set. Its inventory is its loot.
/// </summary>
public sealed class Monster : Creature
{
    static readonly CreatureHookEvents hookEvents = new(typeof(Monster));

    protected override CreatureHookEvents creatureHooks => hookEvents;

    /// <summary>The common rule, and the other is a player, survivor, pet or mount.</summary>
    public override bool CanAttack(Entity other) =>
        (other is Survivor || other is IMonsterPrey) && base.CanAttack(other);

    protected override bool TakesAggroOn(Entity entity) => entity.Survivor && CanAttack(entity);
}
