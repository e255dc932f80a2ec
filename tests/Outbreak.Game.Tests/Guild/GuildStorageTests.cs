/*
 * Runs a lobby server on a temporary SQLite file and compares guilds in memory with the rows in
 * that file. Tests change guilds through GuildSystem or a client, call Flush so that pending
 * writes are done, and then read the file over a second connection or restart the server on it.
 * The server field is replaced on a restart while the database file stays, so what the new server
 * knows of a guild comes from storage.
 */
using Microsoft.Data.Sqlite;
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Persistence;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Guilds;

/// <summary>Guilds in a real database file: every change is stored at once and whole, a guild comes
/// back after a restart, and a deleted character leaves its guild.</summary>
public sealed class GuildStorageTests : IDisposable
{
    /// <summary>
    /// Outlives the servers of a test; a restart opens this same file again.
    /// </summary>
    readonly TempDatabase data = new();
    readonly TemplateCatalog templates = new();
    LobbyTestServer server;

    public GuildStorageTests()
    {
        // The shipped content and templates have to be loaded before Start, which hands the
        // catalog to the server.
        TestContent.UseShipped();
        ShippedContent.AddTemplates(templates);
        server = Start();
    }

    /// <summary>
    /// Used for the first start and for restarts. The FaultyDatabase wrapper is new each time, the
    /// file beneath it is not.
    /// </summary>
    LobbyTestServer Start() => new(templates, new FaultyDatabase(data.Open()));

    /// <summary>
    /// Looked up on each use, so after a restart it belongs to the new server's world and not to
    /// the disposed one.
    /// </summary>
    GuildSystem guilds => GuildSystem.Of(server.world);

    void Flush() => server.database.Flush().Wait(TempDatabase.Patience);

    /// <summary>Ann founds "Wolves" at a guild manager beside her, paying from 500 gold.</summary>
    Player FoundWolves(Player ann)
    {
        ann.gold = 500;
        Npc manager = server.world.Instantiate("NpcMerchant", ann.position + new Vector2(1.2f, 0)).GetComponent<Npc>()!;
        manager.offersGuildManagement = true;
        // Lets the server take in the new manager before Ann targets it and founds.
        server.Step();
        ann.target = manager;
        guilds.CreateGuild(ann, "Wolves");
        // Founding does not finish within the call, so the result has to be awaited before the
        // writes are flushed.
        server.WaitUntil(() => ann.InGuild(), "the guild to be founded");
        Flush();
        return ann;
    }

    static SqliteConnection Open(TempDatabase data) => data.Connect();

    [Fact]
    public void A_guild_with_its_ranks_and_notice_is_found_again_after_a_restart()
    {
        Player ann = FoundWolves(server.EnterWorld("ann", "Ann"));
        Player bob = server.EnterWorld("bob", "Bob");
        Assert.True(guilds.AddToGuild("Wolves", "Ann", "Bob", bob.level));
        guilds.PromoteMember("Wolves", "Ann", "Bob");
        Assert.True(guilds.SetGuildNotice("Wolves", "Ann", "Harbour at dusk"));
        Flush();
        // The old server must be gone before the next one opens the file; the flush above has
        // already put the notice and ranks there.
        server.Dispose();

        server = Start();
        Player annAgain = server.Select(server.LogIn("ann"), "Ann");
        // 500 gold less the founding price of 100, so the payment was stored along with the guild.
        Assert.Equal(400, annAgain.gold);
        Assert.Equal("Harbour at dusk", annAgain.guild.notice);
        Assert.Equal("Ann:Master Bob:Vice", GuildWorld.Ranks(annAgain.guild));
        // Bob is listed from storage although he has not logged in yet, hence online is false for
        // him until he enters below.
        Assert.Equal([true, false], annAgain.guild.members!.Select(m => m.online));
        Player bobAgain = server.Select(server.LogIn("bob"), "Bob");
        Assert.Equal(annAgain.guild.members!.Select(m => m.name), bobAgain.guild.members!.Select(m => m.name));
        Assert.All(bobAgain.guild.members!, m => Assert.True(m.online));
    }

    [Fact]
    public void A_guild_name_stored_by_an_earlier_run_cannot_be_founded_again()
    {
        FoundWolves(server.EnterWorld("ann", "Ann"));
        server.Dispose();
        server = Start();
        Player bob = server.EnterWorld("bob", "Bob");
        List<string> told = new();
        server.clients[^1].localPlayer!.infoMessageReceived += told.Add;
        bob.gold = 500;
        Npc manager = server.world.Instantiate("NpcMerchant", bob.position + new Vector2(1.2f, 0)).GetComponent<Npc>()!;
        server.Step();
        bob.target = manager;

        // Nobody from "Wolves" has entered since the restart, so the refusal has to come from the
        // stored name. It arrives later, which is why the test waits for the message, and Bob
        // keeps his 500 gold.
        guilds.CreateGuild(bob, "Wolves");
        server.WaitUntil(() => told.Count > 0, "the refusal");

        Assert.Equal(["Guild name invalid!"], told);
        Assert.Equal((500, false), (bob.gold, bob.InGuild()));
    }

    [Fact]
    public void A_founding_or_joining_that_fails_halfway_stores_none_of_it()
    {
        Player ann = server.EnterWorld("ann", "Ann");
        Flush();
        using SqliteConnection file = Open(data);
        long storedGold = (long)file.Scalar("SELECT gold FROM characters WHERE name='Ann'")!;
        // Makes SQLite abort the insert of a member row, so the founding breaks after it has begun
        // writing.
        file.Execute("CREATE TRIGGER refuse_members BEFORE INSERT ON character_guild BEGIN SELECT RAISE(ABORT, 'test'); END");

        // Ann is in the guild in memory, since the helper waits for that, but neither her payment
        // nor the guild row may reach the file.
        FoundWolves(ann);
        Assert.Equal(storedGold, file.Scalar("SELECT gold FROM characters WHERE name='Ann'"));
        Assert.Equal(0L, file.Scalar("SELECT COUNT(*) FROM guild_info"));

        file.Execute("DROP TRIGGER refuse_members");
        // A later change stores the whole guild again, so Ann's missing member row appears
        // together with the notice.
        guilds.SetGuildNotice("Wolves", "Ann", "first");
        Flush();
        Assert.Equal(1L, file.Scalar("SELECT COUNT(*) FROM character_guild WHERE guild='Wolves'"));
        Player bob = server.EnterWorld("bob", "Bob");
        file.Execute("CREATE TRIGGER refuse_members BEFORE INSERT ON character_guild WHEN NEW.character='Bob' BEGIN SELECT RAISE(ABORT, 'test'); END");

        guilds.AddToGuild("Wolves", "Ann", "Bob", bob.level);
        // Bob is still a member in memory, so this write includes his row and is aborted too. The
        // file therefore keeps "first" and Ann alone, with the master's rank stored as 2.
        guilds.SetGuildNotice("Wolves", "Ann", "second");
        Flush();

        Assert.Equal("first", file.Scalar("SELECT notice FROM guild_info WHERE name='Wolves'"));
        Assert.Equal([["Ann", 2L]], file.Rows("SELECT character, rank FROM character_guild"));
    }

    [Fact]
    public async Task A_deleted_character_leaves_its_guild_but_a_master_with_members_stays()
    {
        FoundWolves(server.EnterWorld("ann", "Ann"));
        Player bob = server.EnterWorld("bob", "Bob");
        guilds.AddToGuild("Wolves", "Ann", "Bob", bob.level);
        Flush();
        IGameDatabase database = server.database;

        await Assert.ThrowsAsync<GuildMasterDeletionException>(() => database.CharacterDelete("Ann").Done());
        await database.CharacterDelete("Bob").Done();
        // The deletion above went straight to the database, so the guild system has to be told
        // separately to drop Bob from memory.
        guilds.CharacterDeleted("Bob");

        using SqliteConnection file = Open(data);
        // Deletion only marks the character: Bob's row stays with deleted set to 1, while his
        // membership row is removed.
        Assert.Equal([["Ann", 0L], ["Bob", 1L]], file.Rows("SELECT name, deleted FROM characters ORDER BY name"));
        Assert.Equal([["Ann"]], file.Rows("SELECT character FROM character_guild"));
        Assert.True(guilds.TryGet("Wolves", out Guild wolves));
        Assert.Equal("Ann:Master", GuildWorld.Ranks(wolves));

        // With Bob gone Ann is alone in the guild, so the deletion refused before now succeeds.
        await database.CharacterDelete("Ann").Done();
        Assert.Empty(file.Rows("SELECT character FROM character_guild"));
    }

    [Fact]
    public void A_member_deleted_in_the_lobby_is_gone_from_the_guild_its_master_sees()
    {
        Player ann = FoundWolves(server.EnterWorld("ann", "Ann"));
        GameClient bob = server.LogIn("bob");
        server.Create(bob, "Bob");
        // Bob exists only in the lobby, so he joins by name and level without a player in the
        // world.
        Assert.True(guilds.AddToGuild("Wolves", "Ann", "Bob", 1));
        Flush();

        bob.DeleteCharacter(0);
        server.WaitUntil(() => bob.characters!.characters!.Length == 0, "the deletion");
        // Gives the removal time to reach Ann's guild. Here the test does not call
        // CharacterDeleted; the server has to do it as part of the lobby deletion.
        server.Step(2);

        Assert.Equal("Ann:Master", GuildWorld.Ranks(ann.guild));
        Assert.True(guilds.TryGet("Wolves", out Guild wolves));
        Assert.Equal(ann.guild, wolves);
        Flush();
        using SqliteConnection file = Open(data);
        Assert.Equal([["Ann"]], file.Rows("SELECT character FROM character_guild"));
    }

    [Fact]
    public void A_guild_master_with_members_is_told_why_the_deletion_is_refused_and_keeps_the_character()
    {
        FoundWolves(server.EnterWorld("ann", "Ann"));
        Player bob = server.EnterWorld("bob", "Bob");
        Assert.True(guilds.AddToGuild("Wolves", "Ann", "Bob", bob.level));
        Flush();
        server.clients[0].Dispose();
        // Ann has to be out of the world before she logs in again and deletes from the lobby.
        server.WaitUntil(() => server.OnlinePlayer("Ann") == null, "Ann to leave the world");
        Flush();

        GameClient ann = server.LogIn("ann");
        ann.DeleteCharacter(0);
        server.WaitUntil(() => ann.lastError != null, "the refusal");
        // Steps on after the refusal, so that a deletion carried out despite it would show in the
        // checks below.
        server.Step(2);

        Assert.Equal(NetworkManagerMMO.GuildMasterDeletionRefused, ann.lastError!.text);
        Assert.Equal(["Ann"], ann.characters!.characters!.Select(c => c.name));
        Assert.True(guilds.TryGet("Wolves", out Guild wolves));
        Assert.Equal("Ann:Master Bob:Member", GuildWorld.Ranks(wolves));
    }

    public void Dispose()
    {
        // The server goes first because it still holds the database that data owns.
        server.Dispose();
        data.Dispose();
    }
}
