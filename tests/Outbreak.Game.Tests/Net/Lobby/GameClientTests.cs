/*
 * Drives real game clients against a lobby server, from login to play. The first test follows one
 * character through creation, listing, selection and entry into the world, and looks at it from
 * the server, its owner and another player. The second test checks the preview objects a client
 * builds from the character list, including a class for which that client has no template. Both
 * wait on client or server state, because answers arrive some steps after a request.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net.Lobby;

public class GameClientTests
{
    [Fact]
    public void A_client_logs_in_creates_a_character_sees_it_listed_selects_it_and_plays_it_under_its_name()
    {
        using LobbyWorld w = new();
        GameClient ann = w.server.Connect("ann");
        Assert.Equal(["Brawler", "Marksman"], ann.playerClassNames);

        w.server.WaitUntil(() => ann.state == NetworkState.Lobby, "the first list");
        Assert.Empty(ann.characters!.characters!);

        w.server.Create(ann, "Annie", LobbyWorld.Marksman);
        CharacterPreview preview = Assert.Single(ann.characters!.characters!);
        Assert.Equal(("Annie", "Marksman"), (preview.name, preview.className));
        Assert.Equal(9, preview.equipment!.Length);
        // Slot 0 holds the class's starting weapon, while slot 2 is sent as an entry with amount
        // 0, so an empty slot still takes its place among the 9.
        Assert.Equal("Wooden Bow", preview.equipment[0].item.name);
        Assert.Equal(0, preview.equipment[2].amount);

        Player onServer = w.server.Select(ann, "Annie");
        w.server.Step();
        Assert.Equal(NetworkState.World, ann.state);
        Assert.Equal("Annie", ann.localPlayer!.name);
        Assert.Equal("ann", onServer.account);
        Assert.Equal(LobbyTestServer.StartOf(LobbyWorld.Marksman), onServer.position);
        // Entering the world takes the connection out of the lobby, so nobody is left there.
        Assert.Empty(w.manager.lobby);

        // Others see the character by its name too.
        Player bob = w.server.EnterWorld("bob", "Bobby");
        // Clients are kept in the order they connected: ann is 0 and bob is 1.
        GameClient bobClient = w.server.clients[1];
        w.server.WaitUntil(() => PlayerRegistry.Of(bobClient.world).online.ContainsKey("Annie")
                                 && PlayerRegistry.Of(ann.world).online.ContainsKey(bob.name), "Bobby and Annie to see each other");
        Assert.Equal(1L, w.StoredOnline("Annie"));
    }

    [Fact]
    public void Previews_stand_at_their_selection_locations_dressed_and_named_and_a_class_the_client_lacks_leaves_its_place_empty()
    {
        using LobbyWorld w = new();
        GameClient setup = w.server.LogIn("ann");
        w.server.Create(setup, "Annie");
        w.server.Create(setup, "Mark", LobbyWorld.Marksman);
        w.server.Create(setup, "Bo");
        setup.Dispose();
        // The account must be free again, or the next login as ann would be refused as already
        // logged in.
        w.server.WaitUntil(() => w.manager.lobby.Count == 0, "the first client to leave");

        // Copies the server's templates except Marksman, so the list names a class that this
        // client cannot build.
        TemplateCatalog brawlersOnly = new();
        foreach (IObjectTemplate template in w.server.templates.all)
            if (template.name != "Marksman") brawlersOnly.Add(template);
        using LogCapture log = LogCapture.Start();
        GameClient ann = w.server.Connect("ann", clientTemplates: brawlersOnly);
        ann.manager.selectionLocations = [new Vector2(-3, 0), new Vector2(0, 0), new Vector2(3, 0)];
        w.server.WaitUntil(() => ann.state == NetworkState.Lobby, "the list");

        // Locations go by list index, not by the number of previews built. Mark at index 1 gets
        // none, so (0, 0) stays empty and Bo at index 2 still stands at (3, 0).
        Assert.Equal([("Annie", new Vector2(-3, 0)), ("Bo", new Vector2(3, 0))], ann.manager.characterPreviews.Select(p => (p.name, p.position)));
        Player annie = ann.manager.characterPreviews[0].GetComponent<Player>()!;
        Assert.Equal(ann.characters!.characters![0].equipment, annie.equipment);
        // Dressed on screen too: each worn item's sprites are what its slot's location shows.
        Assert.Equal(["equipment/wooden_sword"], annie.locationSprites["Weapon"]);
        Assert.Equal(["equipment/leather_jacket"], annie.locationSprites["Chest"]);
        Assert.Contains("Character Selection: no prefab found for class Marksman", log.messages);

        w.server.Select(ann, "Bo");
        w.server.Step();
        // Selecting a character clears the previews and puts the selection back to -1, meaning
        // none.
        Assert.Empty(ann.manager.characterPreviews);
        Assert.Equal(-1, ann.manager.selection);
    }
}
