using Microsoft.Xna.Framework.Audio;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.Audio;

/// <summary>
/// The sound effects of content/sound, loaded once. A machine without sound output (or a missing
/// file) leaves the bank silent: <see cref="Play"/> then does nothing, and the game plays on.
/// </summary>
public sealed class SoundBank : IDisposable
{
    readonly SoundEffect?[] effects = new SoundEffect?[Enum.GetValues<SoundCue>().Length];

    SoundBank(bool available) => this.available = available;

    /// <summary>False when no sound can be played on this machine.</summary>
    public bool available { get; }

    /// <summary>Sounds played so far (also when silent), for tests.</summary>
    public int played { get; private set; }

    public static SoundBank Load(string soundFolder)
    {
        SoundBank bank;
        try
        {
            bank = new SoundBank(true);
            foreach (SoundCue cue in Enum.GetValues<SoundCue>())
            {
                string file = Path.Combine(soundFolder, cue.ToString().ToLowerInvariant() + ".wav");
                if (!File.Exists(file))
                {
                    Log.Warning($"Sound {file} is missing; that sound stays silent");
                    continue;
                }
                using FileStream stream = File.OpenRead(file);
                bank.effects[(int)cue] = SoundEffect.FromStream(stream);
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException or InstancePlayLimitException)
        {
            Log.Warning("No sound output: " + e.Message);
            return new SoundBank(false);
        }
        return bank;
    }

    /// <summary>Plays the cue at a volume of 0 to 1 (times the master volume) and a pan of -1 to 1.</summary>
    public void Play(SoundCue cue, float volume = 1, float pan = 0)
    {
        played++;
        if (!available || volume <= 0) return;
        SoundEffect? effect = effects[(int)cue];
        if (effect == null) return;
        try
        {
            effect.Play(Math.Clamp(volume, 0, 1), 0, Math.Clamp(pan, -1, 1));
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException)
        {
            // Too many sounds at once: this one is dropped.
        }
    }

    public void Dispose()
    {
        foreach (SoundEffect? effect in effects) effect?.Dispose();
    }
}
