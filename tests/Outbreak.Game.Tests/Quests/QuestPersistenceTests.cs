/*
 * Saves a character's quests to a database file, checks the stored rows, and loads them into a
 * player of a second world. The check of the rows goes through its own connection, so it sees what
 * was written and not what the Database object may hold. The order of the entries is part of the
 * result at both stages.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.Quests;

/// <summary>A character's quests, active and completed, in the rows of character_quests of a real
/// database file and back into a player of another world, in the order they were accepted.</summary>
public sealed class QuestPersistenceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this exists by the time the
    /// constructor opens the database from it.
    /// </summary>
    readonly TempDatabase temp = new();
    readonly Database database;

    public QuestPersistenceTests() => database = temp.Open();

    public void Dispose()
    {
        // The database goes first, because it was opened from temp and must be closed before temp
        // is disposed.
        database.Dispose();
        temp.Dispose();
    }

    static Quest Entry(string name, int progress, bool completed) =>
        new(ScriptableQuest.All[name.GetStableHashCode()]) { progress = progress, completed = completed };

    [Fact]
    public async Task The_shipped_quests_a_character_holds_are_saved_by_name_and_load_back_in_order()
    {
        CharacterWorld before = new("before");
        Player ann = before.NewCharacter("Ann");
        // One entry for each state that could be confused: handed in, just accepted, and fulfilled
        // but not yet handed in.
        Quest[] held =
        [
            Entry("Clear the Meadow", 5, completed: true),
            Entry("Rags for Bandages", 0, completed: false),
            Entry("Scout the Lake", 1, completed: false),
        ];
        foreach (Quest quest in held) ann.quests.Add(quest);

        await database.CharacterSave(CharacterSnapshot.Take(ann), online: false).Done();

        using (SqliteConnection connection = temp.Connect())
        {
            // Sorting by rowid shows the order of insertion. SQLite returns integers as long and
            // has no boolean type, hence 5L for progress and 1L or 0L for the flag.
            List<object?[]> rows = connection.Rows("SELECT name, progress, completed FROM character_quests WHERE character = 'Ann' ORDER BY rowid");
            Assert.Equal(
                [["Clear the Meadow", 5L, 1L], ["Rags for Bandages", 0L, 0L], ["Scout the Lake", 1L, 0L]],
                rows.Select(r => r.ToArray()).ToArray());
        }

        // A second world with a player built from the record alone, so the quests cannot come from
        // the first Ann.
        CharacterWorld after = new("after");
        CharacterRecord loaded = (await database.CharacterLoad("Ann", isPreview: false).Done())!;
        Player again = CharacterBuilder.Build(after.world, loaded, after.classes, isPreview: false)!;

        Assert.Equal(held, again.quests);
        Assert.True(again.HasCompletedQuest("Clear the Meadow"));
        Assert.True(again.HasActiveQuest("Scout the Lake"));
        Assert.False(again.CanAcceptQuest(ScriptableQuest.All["Clear the Meadow".GetStableHashCode()]));   // once per character, also after a relog
    }
}
