/*
 * Sends chat lines back and forth between two clients of one hosted server: the game window,
 * played as Annie through keys and clicks, and a second client, Bobby, whose chat is called
 * directly. The steps build on each other: a local line, Bobby's answer to it, then a whisper
 * begun by clicking that answer. Waits go through SecondClient.RunBoth, since a line has to leave
 * one client and arrive at the other.
 */
using Myra.Graphics2D.UI;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Testing;

namespace Outbreak.Window.Tests;

/// <summary>Talking in the chat window to a second client of the hosted server.</summary>
public sealed class ChatTests
{
    [WindowFact]
    public void A_local_line_typed_in_the_window_shows_in_a_second_clients_chat_its_answer_in_the_window_and_a_click_on_it_whispers_back()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Hosted.EnterWorld(window, "Annie");
        using GameClient second = SecondClient.Enter(window, "Bobby");
        // Each client has its own list of online players, so both directions are awaited before
        // anyone speaks.
        Assert.True(SecondClient.RunBoth(window, second, () => window.session.localPlayer!.onlinePlayers.ContainsKey("Bobby")
                                                  && second.localPlayer!.onlinePlayers.ContainsKey("Annie")), "Annie and Bobby never saw each other");

        window.Press(Microsoft.Xna.Framework.Input.Keys.Enter);
        TextBox input = Widgets.Find<TextBox>(desktop, b => b.Id == Outbreak.Client.UI.Chat.UIChat.InputId) ?? throw new InvalidOperationException("no chat input is shown");
        Assert.Same(input, desktop.FocusedKeyboardWidget);
        window.Type("hello from the window");
        window.Press(Microsoft.Xna.Framework.Input.Keys.Enter);
        Assert.Equal("", input.Text);

        Assert.True(SecondClient.RunBoth(window, second, () => second.localPlayer!.chat.lines.Any(l => l.message == "hello from the window")),
                    "the second client's chat never showed the line");
        // Compares the whole message, including the "/w Annie " reply prefix. Single also fails if
        // the line arrived twice.
        Assert.Equal(new ChatMessage("Annie", "", "hello from the window", "/w Annie ", ChatChannel.Local),
                     second.localPlayer!.chat.lines.Single(l => l.message == "hello from the window"));
        Assert.True(SecondClient.RunBoth(window, second, () => Widgets.Shows(desktop, "Annie: hello from the window")), "the window never showed its own line");

        // The text holds a colour command of the widgets' rich text. The window must show it with
        // its slash doubled, as plain characters, instead of colouring the x.
        second.localPlayer.chat.OnSubmit("hi Annie /c[red]x");
        Assert.True(SecondClient.RunBoth(window, second, () => Widgets.Shows(desktop, "Bobby: hi Annie //c[red]x")), "the window never showed the answer");
        window.Capture("chat");

        // A click on the answer starts a whisper back.
        window.Click(Widgets.Find<Button>(desktop, b => Widgets.Caption(b) == "Bobby: hi Annie //c[red]x")!);
        // The prefix ends in a space, so typing "psst" next gives "/w Bobby psst".
        Assert.Equal("/w Bobby ", input.Text);
        Assert.Same(input, desktop.FocusedKeyboardWidget);
        window.Type("psst");
        window.Press(Microsoft.Xna.Framework.Input.Keys.Enter);
        // After a whisper the prefix stays for the next one, whereas the local line above left the
        // input empty.
        Assert.Equal("/w Bobby ", input.Text);
        Assert.True(SecondClient.RunBoth(window, second, () => second.localPlayer!.chat.lines.Any(l => l is { message: "psst", sender: "Annie", identifier: "(FROM)" })),
                    "the whisper never reached the second client");
    }
}
