using Outbreak.Engine.Physics2D;

namespace Outbreak.Game.Entities;

/// <summary>
/// The aggro offers of a creature's areas in a physics step with many contacts, decided off the world
/// thread for a kind without "OnAggro_" hooks (see <see cref="StayDecisions2D"/>). Such an offer only
/// reads (positions, statistics, safe zones, the line of sight) and at most makes the entity the
/// target; nothing it reads is written while the offers are decided. The offers are decided in turn,
/// each against the target the earlier ones left, and each one that takes over sets the target at its
/// place, so the creature makes the same changes of its target as with every offer made in turn.
/// </summary>
internal sealed class AggroOffers(Creature creature) : StayDecisions2D
{
    // The target as the offers decided so far in the batch leave it.
    Entity? decidedTarget;

    protected override void BeginBatch() => decidedTarget = creature.target;

    protected override bool Decide(Collider2D other)
    {
        Entity? entity = AggroArea.OfferedEntity(other);
        if (entity == null || !creature.OfferTakesOver(entity, decidedTarget)) return false;
        decidedTarget = entity;
        return true;
    }

    protected override void Apply(Collider2D other) => creature.target = AggroArea.OfferedEntity(other);
}
