namespace Outbreak.Game.Entities;

/// <summary>
/// The server-controlled fighter on the players' side: the same behaviour as <see cref="Monster"/>
/// (see <see cref="Creature"/>), but it fights monsters only and takes aggro on any monster it can
/// attack, whatever the monster's flags. A survivor with its <see cref="Entity.Survivor"/> flag set
/// draws monster aggro like a player.
/// </summary>
public sealed class Survivor : Creature
{
    static readonly CreatureHookEvents hookEvents = new(typeof(Survivor));

    protected override CreatureHookEvents creatureHooks => hookEvents;

    /// <summary>The common rule, and the other is a monster.</summary>
    public override bool CanAttack(Entity other) => other is Monster && base.CanAttack(other);

    protected override bool TakesAggroOn(Entity entity) => entity is Monster && CanAttack(entity);
}
