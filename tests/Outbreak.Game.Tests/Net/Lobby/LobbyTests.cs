/*
 * Checks how the server answers lobby requests to create, select and delete characters. A refusal
 * reaches the client as lastError, and a success shows as a new character list or as entry into
 * the world. The tests cover the order of the checks, names that stay taken after a deletion, two
 * accounts racing for one name, a stored character whose class no longer exists, and the request
 * rate limit. Most steps send a request and then wait, since lastError and the list change only
 * when the answer arrives.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Tests.Persistence;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net.Lobby;

public class LobbyTests
{
    /// <summary>Sends one lobby request: "create" with the name and <paramref name="number"/> as class
    /// index, "select" or "delete" with <paramref name="number"/> as index.</summary>
    static void Send(GameClient client, string request, string? name, int number)
    {
        switch (request)
        {
            // Built by hand instead of through CreateCharacter, so a null name or a class index of
            // -1 goes out exactly as the case gives it.
            case "create": client.network.Send(new CharacterCreateMsg { name = name, classIndex = number }); break;
            case "select": client.SelectCharacter(number); break;
            default: client.DeleteCharacter(number); break;
        }
    }

    /// <summary>Each case: the request, sent by "ann", who has one character "Annie" and is in the lobby
    /// (or in the world with her), under a character limit; the error and whether it ends the connection.
    /// Where several checks fail, the first in order gives the error.</summary>
    public static TheoryData<string, string?, int, bool, int, string, bool> Refusals => new()
    {
        { "create", "bad name", 0, false, 4, "character name not allowed", false },
        { "create", "Seventeen_chars17", 0, false, 4, "character name not allowed", false },
        { "create", null, 0, false, 4, "character name not allowed", false },
        { "create", "bRAWLER", 0, false, 4, "character name not allowed", false },      // a player class's template
        { "create", "zombiewalker", 0, false, 4, "character name not allowed", false }, // a monster's template
        { "create", "ANNIE", 0, false, 1, "name already exists", false },
        { "create", "Bea", 9, false, 1, "character limit reached", false },
        { "create", "Bea", 2, false, 4, "character invalid class", false },
        { "create", "Bea", -1, false, 4, "character invalid class", false },
        { "select", null, -1, false, 4, "invalid character index", false },
        { "select", null, 1, false, 4, "invalid character index", false },
        { "delete", null, -1, false, 4, "invalid character index", false },
        { "delete", null, 1, false, 4, "invalid character index", false },
        { "create", "Bea", 0, true, 4, "CharacterCreate: not in lobby", true },
        { "select", null, 0, true, 4, "CharacterSelect: not in lobby", true },
        { "delete", null, 0, true, 4, "CharacterDelete: not in lobby", true },
    };

    /// <summary>
    /// The cases fix the order of the creation checks: allowed name, free name, limit, class.
    /// "ANNIE" under a limit of 1 breaks both the second and the third rule and gets "name already
    /// exists"; "Bea" with class 9 under the same limit gets "character limit reached", not the
    /// class error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_lobby_requests_get_their_error_and_only_those_of_connections_not_in_the_lobby_end_it(
        string request, string? name, int number, bool inWorld, int characterLimit, string expected, bool disconnects)
    {
        using LobbyWorld w = new(m => m.characterLimit = characterLimit);
        GameClient ann = w.server.LogIn("ann");
        w.server.Create(ann, "Annie");
        // In the world the connection has left the lobby, so requests that would otherwise be
        // valid, such as selecting index 0, are refused and end the connection.
        if (inWorld) w.server.Select(ann, "Annie");

        Send(ann, request, name, number);
        w.server.WaitUntil(() => ann.lastError != null, "the error");

        Assert.Equal(expected, ann.lastError!.text);
        Assert.Equal(disconnects, ann.lastError.causesDisconnect);
        if (disconnects)
        {
            w.server.WaitUntil(() => !ann.isConnected, "the connection to end");
            return;
        }
        // Half a second more gives a late disconnect or a changed list time to show before the
        // checks that nothing happened.
        w.server.StepFor(0.5);
        Assert.True(ann.isConnected);
        Assert.Equal(NetworkState.Lobby, ann.state);
        Assert.Equal(["Annie"], ann.characters!.characters!.Select(c => c.name));
    }

    [Fact]
    public void Deleting_frees_a_place_under_the_limit_but_not_the_name_and_the_list_follows_each_change()
    {
        using LobbyWorld w = new(m => m.characterLimit = 2);
        GameClient ann = w.server.LogIn("ann");
        w.server.Create(ann, "Annie");
        w.server.Create(ann, "Anna", LobbyWorld.Marksman);
        Assert.Equal([("Annie", "Brawler"), ("Anna", "Marksman")], ann.characters!.characters!.Select(c => (c.name!, c.className!)));
        // The name is free and the class valid, so only the limit of 2 can refuse this third
        // character.
        ann.CreateCharacter("Third", 0);
        w.server.WaitUntil(() => ann.lastError != null, "the limit");
        Assert.Equal("character limit reached", ann.lastError!.text);

        // Each answer brings a new message object, so a changed reference tells that the list
        // after the deletion has arrived.
        CharactersAvailableMsg before = ann.characters;
        ann.DeleteCharacter(0);
        w.server.WaitUntil(() => ann.characters != before, "the list after the deletion");
        Assert.Equal(["Anna"], ann.characters!.characters!.Select(c => c.name));

        // One character is left under a limit of 2, so the limit passes and the refusal must come
        // from the name. It differs from the deleted "Annie" in case alone and still counts as
        // taken.
        ann.CreateCharacter("annie", 0);
        // lastError still holds the earlier limit error, so a test for null would pass at once;
        // the wait is for a different text.
        w.server.WaitUntil(() => ann.lastError!.text != "character limit reached", "the deleted name's answer");
        Assert.Equal("name already exists", ann.lastError!.text);
        w.server.Create(ann, "Third");
        Assert.Equal(["Anna", "Third"], ann.characters!.characters!.Select(c => c.name));
    }

    [Fact]
    public void Two_accounts_creating_one_name_at_once_cannot_both_get_it()
    {
        using LobbyWorld w = new();
        GameClient ann = w.server.LogIn("ann");
        GameClient bob = w.server.LogIn("bob");

        // Both requests go out before the server steps, and the names differ only in case, so they
        // compete for one name.
        ann.CreateCharacter("Sam", 0);
        bob.CreateCharacter("SAM", 1);
        w.server.WaitUntil(() => ann.lastError != null || bob.lastError != null, "one of them to be refused");
        // The refusal may arrive before the winner's list, so this waits until the two lists
        // together hold one character. The extra half second would let a wrongly created second
        // one appear.
        w.server.WaitUntil(() => ann.characters!.characters!.Length + bob.characters!.characters!.Length == 1, "the other's list");
        w.server.StepFor(0.5);

        // Either account may win the race, so the loser is picked by its error.
        GameClient refused = ann.lastError != null ? ann : bob;
        Assert.Equal("name already exists", refused.lastError!.text);
        Assert.Empty(refused.characters!.characters!);
        Assert.Single((refused == ann ? bob : ann).characters!.characters!);
    }

    [Fact]
    public async Task A_character_whose_class_is_gone_keeps_its_place_without_equipment_cannot_be_selected_and_is_logged_once()
    {
        using LobbyWorld w = new();
        // Written straight to the database, because a create request names its class by index and
        // cannot name one that the server lacks.
        Assert.True(await w.database.CharacterCreate(new CharacterRecord { name = "Ghost", account = "ann", className = "Removed Class", health = 5 }).Done());
        using LogCapture log = LogCapture.Start();
        GameClient ann = w.server.LogIn("ann");
        w.server.Create(ann, "Annie");

        // Ghost keeps index 0 with no equipment entries, which leaves Annie at index 1.
        Assert.Equal([("Ghost", "Removed Class", 0), ("Annie", "Brawler", 8)],
                     ann.characters!.characters!.Select(c => (c.name!, c.className!, c.equipment!.Length)));
        // Index 0 is within the list, yet the missing class makes the server answer as if the
        // index were invalid.
        ann.SelectCharacter(0);
        w.server.WaitUntil(() => ann.lastError != null, "the refusal");
        Assert.Equal("invalid character index", ann.lastError!.text);
        Assert.False(ann.lastError.causesDisconnect);

        // The list is made at least twice, at login and after Annie's creation, but the error is
        // logged once.
        Assert.Single(log.entries, e => e.severity == LogSeverity.Error && e.message.Contains("Ghost", StringComparison.Ordinal));
        w.server.Select(ann, "Annie");
    }

    [Fact]
    public void Lobby_requests_beyond_the_rate_of_a_connection_are_dropped()
    {
        using LobbyWorld w = new(m => (m.lobbyRequestBurst, m.lobbyRequestsPerSecond) = (3, 0.001));
        GameClient ann = w.server.LogIn("ann");
        // Errors are counted through the event, since lastError would show just the latest one.
        int errors = 0;
        ann.onError += _ => errors++;

        // The account has no characters, so each request that is handled gives one error. The
        // burst of 3 lets three through, and at 0.001 per second the following second adds almost
        // nothing, so the other seven get no answer.
        for (int i = 0; i < 10; i++) ann.DeleteCharacter(5);
        w.server.StepFor(1);

        Assert.Equal(3, errors);
        Assert.True(ann.isConnected);
    }
}
