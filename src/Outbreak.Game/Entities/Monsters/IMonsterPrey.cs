namespace Outbreak.Game.Entities;

/// <summary>
/// Marks the entity kinds a <see cref="Monster"/> may attack besides <see cref="Survivor"/>: the
/// player character, pets and mounts implement it. (Whether a monster also takes aggro on one is
/// decided by the entity's <see cref="Entity.Survivor"/> flag.)
/// </summary>
public interface IMonsterPrey
{
}
