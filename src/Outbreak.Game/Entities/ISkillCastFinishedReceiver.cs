namespace Outbreak.Game.Entities;

/// <summary>
/// Implemented by components that want to know, on clients, when a skill cast of the entity on their
/// object has finished. Every such component of the object (the entity itself included) is told.
/// </summary>
public interface ISkillCastFinishedReceiver
{
    void OnSkillCastFinished(Skill skill);
}
