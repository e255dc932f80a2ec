using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Window.Tests;

/// <summary>A headless second player of the window's hosted server, for tests of what players do together.</summary>
static class SecondClient
{
    /// <summary>A headless client of the window's server, in the world with a new character.</summary>
    public static GameClient Enter(GameWindow window, string character)
    {
        HostedServer hosted = window.session.server as HostedServer ?? throw new InvalidOperationException("the window hosts no server");
        TemplateCatalog templates = new();
        new ContentLoader().Load(Repository.content, templates);
        GameClient client = GameClient.Connect(templates, "127.0.0.1", hosted.port, hosted.server.settings.connectionKey,
                                               "second", "secret", hosted.passwordSalt);
        if (!RunBoth(window, client, () => client.state == NetworkState.Lobby && client.characters != null)) throw new InvalidOperationException("the second client never reached the lobby");
        client.network.Send(new CharacterCreateMsg { name = character, classIndex = 0 });
        if (!RunBoth(window, client, () => client.characters?.characters?.Length == 1)) throw new InvalidOperationException("the second character was not created");
        client.network.Send(new CharacterSelectMsg { index = 0 });
        if (!RunBoth(window, client, () => client.localPlayer != null)) throw new InvalidOperationException("the second character never entered the world");
        return client;
    }

    /// <summary>Frames of the window, each followed by a step of the second client, until the condition holds.</summary>
    public static bool RunBoth(GameWindow window, GameClient client, Func<bool> condition, int maxFrames = 600) =>
        window.RunUntil(() =>
        {
            client.Step(GameWindow.FrameTime);
            return condition();
        }, maxFrames);
}
