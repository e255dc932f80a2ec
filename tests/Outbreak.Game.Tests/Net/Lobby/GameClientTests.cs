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
        Assert.Equal("Wooden Bow", preview.equipment[0].item.name);
        Assert.Equal(0, preview.equipment[2].amount);

        Player onServer = w.server.Select(ann, "Annie");
        w.server.Step();
        Assert.Equal(NetworkState.World, ann.state);
        Assert.Equal("Annie", ann.localPlayer!.name);
        Assert.Equal("ann", onServer.account);
        Assert.Equal(LobbyTestServer.StartOf(LobbyWorld.Marksman), onServer.position);
        Assert.Empty(w.manager.lobby);

        // Others see the character by its name too.
        Player bob = w.server.EnterWorld("bob", "Bobby");
        GameClient bobClient = w.server.clients[1];
        w.server.WaitUntil(() => PlayerRegistry.Of(bobClient.world).online.ContainsKey("Annie"), "Bobby to see Annie");
        Assert.True(PlayerRegistry.Of(ann.world).online.ContainsKey(bob.name));
        Assert.Equal(1L, w.StoredOnline("Annie"));
    }
}
