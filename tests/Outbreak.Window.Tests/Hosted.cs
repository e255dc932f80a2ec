using Myra.Graphics2D.UI;
using Outbreak;
using Outbreak.Game.Net;
using Outbreak.Game.Players;

namespace Outbreak.Window.Tests;

/// <summary>The server a test window hosts, and the short ways into it.</summary>
public static class Hosted
{
    /// <summary>The hosted server of the window (its world, manager and database).</summary>
    public static ServerHost Server(GameWindow window) =>
        (window.session.server as HostedServer ?? throw new InvalidOperationException("the window hosts no server")).server;

    /// <summary>The character names of the account in the server's database.</summary>
    public static IReadOnlyList<string> CharactersOf(GameWindow window, string account) =>
        Server(window).database!.CharactersForAccount(account).GetAwaiter().GetResult();

    /// <summary>The server's copy of an online character.</summary>
    public static Player OnServer(GameWindow window, string name) =>
        PlayerRegistry.Of(Server(window).world!).online.TryGetValue(name, out Player? player) ? player : throw new InvalidOperationException($"{name} is not online");

    /// <summary>Types the account into the login screen and hosts: the window's client ends in the lobby.</summary>
    public static void LogIn(GameWindow window, string account)
    {
        TextBox field = Widgets.Find<TextBox>(window.context.desktop, b => b.HintText == "Account") ?? throw new InvalidOperationException("no account field");
        window.TypeInto(field, account);
        window.ClickButton("Host");
        if (!window.RunUntil(() => window.session.state == NetworkState.Lobby && window.session.manager.charactersAvailableMsg != null))
            throw new InvalidOperationException("the host's client never reached the lobby");
    }

    /// <summary>Hosts, makes a character of the class and enters the world with it; returns the
    /// server's copy. The lobby screens have their own tests, so this asks the server directly.</summary>
    public static Player EnterWorld(GameWindow window, string name, string className = "Brawler")
    {
        LogIn(window, "tester");
        int classIndex = IndexOfClass(window, className);
        window.session.network!.Send(new CharacterCreateMsg { name = name, classIndex = classIndex });
        if (!window.RunUntil(() => window.session.manager.charactersAvailableMsg?.characters?.Length == 1)) throw new InvalidOperationException("the character was not created");
        window.session.network.Send(new CharacterSelectMsg { index = 0 });
        if (!window.RunUntil(() => window.session.localPlayer != null)) throw new InvalidOperationException("the character never entered the world");
        window.Frames(10);
        return OnServer(window, name);
    }

    static int IndexOfClass(GameWindow window, string className)
    {
        var classes = window.session.manager.playerClasses;
        for (int i = 0; i < classes.Count; i++)
            if (classes[i].name == className) return i;
        throw new InvalidOperationException($"no player class {className}");
    }
}
