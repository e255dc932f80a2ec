namespace Outbreak.Game.Entities;

/// <summary>A sound emitter of the presentation (an entity's <see cref="Entity.audioSource"/>) that
/// plays named clips. Game code names the clip; loading and mixing are the presentation's business.</summary>
public interface ISoundPlayer
{
    void PlayOneShot(string clip);
}
