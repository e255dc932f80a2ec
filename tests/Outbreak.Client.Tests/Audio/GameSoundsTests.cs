/*
 * Checks which cue a hit plays, how its offset from the listener sets volume and pan, and that the
 * content folder has a sound file per cue.
 */
using System.Numerics;
using Outbreak.Client.Audio;
using Outbreak.Game.Entities;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.Audio;

public class GameSoundsTests
{
    [Theory]
    [InlineData(DamageType.Normal, SoundCue.Hit)]
    [InlineData(DamageType.Crit, SoundCue.Crit)]
    [InlineData(DamageType.Block, SoundCue.Block)]
    public void Each_kind_of_hit_has_its_sound(DamageType type, SoundCue cue) => Assert.Equal(cue, GameSounds.CueFor(type));

    /// <summary>
    /// The expected volumes fit (1 - distance / 14) squared and the audible pans x / 7: x = -3.5
    /// gives 0.75 squared = 0.5625 and -0.5. At x = 20 both are 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(7, 0, 0.25, 1)]
    [InlineData(-3.5, 0, 0.5625, -0.5)]
    [InlineData(0, 14, 0, 0)]
    [InlineData(20, 0, 0, 0)]
    public void Hits_are_quieter_with_distance_panned_to_their_side_and_unheard_out_of_range(float x, float y, float volume, float pan)
    {
        (float v, float p) = GameSounds.Placement(new Vector2(10 + x, 5 + y), new Vector2(10, 5));
        Assert.Equal(volume, v, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void Every_sound_has_its_file_in_the_content()
    {
        // Walks the enum itself, so a cue added without its lower-case .wav file fails here by
        // name.
        foreach (SoundCue cue in Enum.GetValues<SoundCue>())
            Assert.True(File.Exists(Path.Combine(Repository.content, "sound", cue.ToString().ToLowerInvariant() + ".wav")), cue.ToString());
    }
}
