using Outbreak.Game.Social;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Everything the game asks of its database. Every operation is queued and runs in the order it was
/// asked for, one at a time, on the database's own thread, so the world never waits for the disk and
/// a load always sees every save that was asked for before it. The returned task completes on that
/// thread; world code receives the results on its own thread through <see cref="DatabaseReplies"/>.
/// Characters travel as <see cref="CharacterRecord"/>s: plain copies taken on the world thread.
/// A failed operation faults its task and changes nothing (its transaction is rolled back).
/// </summary>
public interface IGameDatabase : IDisposable
{
    /// <summary>Checks an account's login and creates the account on its first login. False for
    /// empty input, a wrong password and a banned account alike.</summary>
    Task<bool> TryLogin(string? account, string? password);

    /// <summary>True when a character of this name exists, deleted or not, in any letter case.</summary>
    Task<bool> CharacterExists(string name);

    /// <summary>Marks the character deleted; its rows stay and its name stays taken.</summary>
    Task CharacterDelete(string name);

    /// <summary>The names of the account's characters that are not deleted, in database order: the
    /// lobby's character indices.</summary>
    Task<IReadOnlyList<string>> CharactersForAccount(string account);

    /// <summary>The account's characters that are not deleted, each loaded as a preview (no online
    /// flag written), in the order of <see cref="CharactersForAccount"/>.</summary>
    Task<IReadOnlyList<CharacterRecord>> CharacterPreviews(string account);

    /// <summary>One character with everything it carries, or null when there is no such character
    /// (or it is deleted). Unless <paramref name="isPreview"/>, marks it online.</summary>
    Task<CharacterRecord?> CharacterLoad(string name, bool isPreview);

    /// <summary>Writes a newly created character. False, writing nothing, when the name is taken
    /// (in any letter case) by the time the write runs.</summary>
    Task<bool> CharacterCreate(CharacterRecord character);

    /// <summary>Saves one character in its own transaction.</summary>
    Task CharacterSave(CharacterRecord character, bool online);

    /// <summary>Saves many characters in one transaction; a character whose save fails is rolled back
    /// alone (and named in the result), the others are saved.</summary>
    Task<BatchSaveResult> CharacterSaveMany(IReadOnlyList<CharacterRecord> characters, bool online);

    /// <summary>Saves the characters in one transaction, all or none (the two sides of a trade):
    /// when one fails the task faults and none is saved.</summary>
    Task CharacterSaveTogether(IReadOnlyList<CharacterRecord> characters, bool online);

    Task<bool> GuildExists(string guild);

    /// <summary>Removes the guild and every membership in it, together.</summary>
    Task RemoveGuild(string guild);

    /// <summary>The guild's notice and members as stored (stored levels, nobody online), or null
    /// when there is neither a guild row nor a member.</summary>
    Task<Guild?> LoadGuild(string guild);

    /// <summary>Writes the guild's notice and member list in its own transaction.</summary>
    Task SaveGuild(Guild guild);

    /// <summary>Takes the character's unprocessed coin orders: marks them processed and adds their
    /// coins to the character's stored coins in one transaction. The world adds the same coins to
    /// the live character (see <see cref="CoinOrders.sequence"/>).</summary>
    Task<CoinOrders> GrabCharacterOrders(string characterName);

    /// <summary>Completes once everything asked for before it has run.</summary>
    Task Flush();
}
