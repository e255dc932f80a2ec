/*
 * Injects save failures by count: a test sets the counter, and each single-character save takes
 * one from it until it reaches zero, then goes through to the wrapped database. The counter and
 * the appends to the record share one lock, so saves from several threads each see a distinct
 * count. Other calls forward directly.
 */
using Outbreak.Game.Persistence;
using Outbreak.Game.Social;

namespace Outbreak.Testing;

/// <summary>
/// A database that passes everything to a real one, except that the next <see cref="failSaves"/>
/// single-character saves fail without writing. Records every single save it was asked for.
/// </summary>
public sealed class FaultyDatabase(IGameDatabase inner) : IGameDatabase
{
    readonly object gate = new();

    /// <summary>
    /// The initializer reads the constructor parameter; the methods below read this property.
    /// </summary>
    public IGameDatabase inner { get; } = inner;

    /// <summary>How many of the coming <see cref="CharacterSave"/> calls fail.</summary>
    public int failSaves
    {
        get { lock (gate) return failing; }
        set { lock (gate) failing = value; }
    }

    int failing;

    /// <summary>Every <see cref="CharacterSave"/> asked for: name and online flag, in order.</summary>
    public List<(string name, bool online, bool failed)> saves { get; } = new();

    public Task<bool> TryLogin(string? account, string? password) => inner.TryLogin(account, password);

    public Task CharacterSave(CharacterRecord character, bool online)
    {
        // With failSaves at 2, the first two calls fail and leave 1, then 0; the third reaches the
        // inner database.
        bool fail;
        lock (gate)
        {
            fail = failing > 0;
            if (fail) failing--;
            // Recorded before the inner save starts, so the failed flag marks injected failures
            // only; an error from the inner database still shows false.
            saves.Add((character.name, online, fail));
        }
        // The failure arrives through the returned task, not as a throw from the call itself. The
        // inner save starts outside the lock.
        return fail ? Task.FromException(new IOException("disk full (test)")) : inner.CharacterSave(character, online);
    }

    public Task<bool> CharacterExists(string name) => inner.CharacterExists(name);

    public Task CharacterDelete(string name) => inner.CharacterDelete(name);

    public Task<IReadOnlyList<string>> CharactersForAccount(string account) => inner.CharactersForAccount(account);

    public Task<IReadOnlyList<CharacterRecord>> CharacterPreviews(string account) => inner.CharacterPreviews(account);

    public Task<CharacterRecord?> CharacterLoad(string name, bool isPreview) => inner.CharacterLoad(name, isPreview);

    public Task<bool> CharacterCreate(CharacterRecord character) => inner.CharacterCreate(character);

    /// <summary>
    /// Batch saves neither use up failSaves nor appear in saves.
    /// </summary>
    public Task<BatchSaveResult> CharacterSaveMany(IReadOnlyList<CharacterRecord> characters, bool online) => inner.CharacterSaveMany(characters, online);

    public Task CharacterSaveTogether(IReadOnlyList<CharacterRecord> characters, bool online) => inner.CharacterSaveTogether(characters, online);

    public Task<bool> GuildExists(string guild) => inner.GuildExists(guild);

    public Task RemoveGuild(string guild) => inner.RemoveGuild(guild);

    public Task<Guild?> LoadGuild(string guild) => inner.LoadGuild(guild);

    public Task SaveGuild(Guild guild) => inner.SaveGuild(guild);

    public Task<CoinOrders> GrabCharacterOrders(string characterName) => inner.GrabCharacterOrders(characterName);

    public Task Flush() => inner.Flush();

    /// <summary>
    /// Disposing the wrapper also closes the wrapped database.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
