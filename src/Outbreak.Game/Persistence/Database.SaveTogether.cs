/*
 * Saves a group of characters through the shared Write, whose first exception undoes the whole
 * group and reaches the caller through the task.
 */
using Outbreak.Engine.Logging;

namespace Outbreak.Game.Persistence;

public sealed partial class Database
{
    /// <summary>Saves the characters in one transaction, all or none: when one write fails, nothing
    /// of the others is kept either.</summary>
    public Task CharacterSaveTogether(IReadOnlyList<CharacterRecord> characters, bool online) => Enqueue(() =>
    {
        try
        {
            InTransaction(() =>
            {
                // Write sets a character's entry to null once its cooldowns are replaced, so a
                // repeated character is deleted by name.
                Dictionary<string, List<long>?> cooldownRows = ItemCooldownRowsByCharacter();
                foreach (CharacterRecord character in characters) Write(character, online, create: false, cooldownRows);
                return true;
            });
        }
        catch (Exception e)
        {
            string names = string.Join(", ", characters.Select(c => c.name));
            Log.Error($"CharacterSaveTogether of {names} failed and was rolled back, nobody saved: {e.Message}");
            throw;
        }
        // Runs only after the commit: a failed save must leave grabbed coins remembered for the
        // next one.
        foreach (CharacterRecord character in characters) coinGrabs.Seen(character.name, character.coinOrdersSeen);
        return true;
    });
}
