namespace Outbreak.Game.Persistence;

/// <summary>
/// The coin-order grabs the database has credited to a character's stored coins that the world may
/// not have added to the live character yet. A save whose snapshot saw an older grab than one listed
/// here was taken before the world added those coins, so the save adds them itself; once a save has
/// seen a grab, the grab is forgotten. Loading a character into the world forgets its grabs: the
/// loaded coins hold them. Database thread only.
/// </summary>
sealed class CoinGrabLedger
{
    readonly Dictionary<string, List<(long sequence, long total)>> unseen = new(StringComparer.OrdinalIgnoreCase);
    long lastSequence;

    /// <summary>A sequence number greater than every one given before.</summary>
    public long Next() => ++lastSequence;

    public void Remember(string character, long sequence, long total)
    {
        if (!unseen.TryGetValue(character, out List<(long, long)>? grabs)) unseen[character] = grabs = new();
        grabs.Add((sequence, total));
    }

    /// <summary>The coins of the character's grabs newer than <paramref name="seen"/>.</summary>
    public long CoinsNotIn(string character, long seen)
    {
        if (!unseen.TryGetValue(character, out List<(long sequence, long total)>? grabs)) return 0;
        long sum = 0;
        foreach ((long sequence, long total) in grabs)
            if (sequence > seen) sum += total;
        return sum;
    }

    /// <summary>Forgets the character's grabs up to <paramref name="seen"/>.</summary>
    public void Seen(string character, long seen)
    {
        if (!unseen.TryGetValue(character, out List<(long sequence, long total)>? grabs)) return;
        grabs.RemoveAll(g => g.sequence <= seen);
        if (grabs.Count == 0) unseen.Remove(character);
    }

    public void Forget(string character) => unseen.Remove(character);
}
