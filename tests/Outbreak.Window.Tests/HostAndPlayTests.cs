/*
 * Drives the window through its session object and raw network messages, without touching a login
 * or lobby widget, and then judges the drawn world by its colours. The steps depend on their
 * order: the lobby must be reached before a character can be created, and the character must be
 * listed before index 0 can be selected.
 */
using Microsoft.Xna.Framework;
using Outbreak.Game.Net;

namespace Outbreak.Window.Tests;

/// <summary>The whole game in the window: host, log in, create a character, enter the world.</summary>
public sealed class HostAndPlayTests
{
    [WindowFact]
    public void Hosting_logs_the_local_user_in_and_a_new_character_enters_the_drawn_world()
    {
        using GameWindow window = GameWindow.Open();
        window.session.loginAccount = "tester";
        window.session.loginPassword = "secret";
        Assert.True(window.session.StartHost());
        Assert.True(window.RunUntil(() => window.session.state == NetworkState.Lobby), "the host's client never reached the lobby");

        window.session.network!.Send(new CharacterCreateMsg { name = "Annie", classIndex = 0 });
        Assert.True(window.RunUntil(() => window.session.manager.charactersAvailableMsg?.characters?.Length == 1), "the character was not created");
        window.session.network.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(window.RunUntil(() => window.session.localPlayer != null), "the character never entered the world");
        // Thirty frames are one second of game time at the fixed frame time of 1/30, run before
        // the picture is taken.
        window.Frames(30);

        Screenshot world = window.Capture("world-smoke");
        Assert.True(world.DistinctColours(new Rectangle(0, 0, world.width, world.height)) > 8, "the world view is empty");
    }
}
