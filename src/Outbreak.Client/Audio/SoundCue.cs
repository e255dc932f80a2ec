namespace Outbreak.Client.Audio;

/// <summary>The game's sound effects, one file each in content/sound (the name in lower case).</summary>
public enum SoundCue
{
    Hit,
    Crit,
    Block,
    LevelUp,
    Death,
    Click,
    Pickup,
}
