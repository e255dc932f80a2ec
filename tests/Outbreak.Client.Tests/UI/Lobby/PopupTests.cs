/*
 * Covers the two message boxes of the lobby: UIPopup, which gathers messages until it is closed,
 * and UIConfirmation, which holds one question and the action to run on yes. Most tests use the
 * models alone; one goes through a real server to show that its errors and the disconnect reach
 * the same popup.
 */
using Outbreak.Client.UI.Lobby;
using Outbreak.Game.Net;

namespace Outbreak.Client.Tests.UI.Lobby;

public class PopupTests
{
    [Fact]
    public void Messages_accumulate_while_the_popup_is_open_and_start_afresh_after_closing()
    {
        UIPopup popup = new();
        popup.Show("a");
        popup.Show("b");
        Assert.True(popup.isOpen);
        Assert.Equal("a;\nb", popup.messageText);

        popup.Close();
        popup.Show("c");
        Assert.Equal("c", popup.messageText);
    }

    [Fact]
    public void A_flood_of_messages_keeps_the_newest_text_within_the_limit()
    {
        UIPopup popup = new();
        // Far more text than the popup keeps. The oldest text is dropped from the front, so the
        // length ends exactly at the limit and the last messages stay whole.
        for (int i = 0; i < 1000; i++) popup.Show("error " + i);

        Assert.Equal(UIPopup.MaxTextLength, popup.messageText.Length);
        Assert.EndsWith("error 998;\nerror 999", popup.messageText);
    }

    [Fact]
    public void Two_server_errors_and_the_disconnect_land_in_the_sessions_popup_one_after_the_other()
    {
        using LobbyClient lobby = new();
        lobby.LogIn();

        // Names the server refuses without ending the connection.
        lobby.session.network!.Send(new CharacterCreateMsg { name = "bad name", classIndex = 0 });
        // Sent straight over the network, because the creation panel would not let a name with a
        // space through.
        lobby.session.network!.Send(new CharacterCreateMsg { name = "worse name", classIndex = 0 });
        // Messages are joined by ";\n", so two parts mean two messages; an empty text would still
        // count as one part.
        lobby.WaitUntil(() => lobby.popup.messageText.Split(";\n").Length == 2, "both errors to arrive");
        Assert.Equal("character name not allowed;\ncharacter name not allowed", lobby.popup.messageText);

        lobby.session.StopClient();
        lobby.WaitUntil(() => lobby.state == NetworkState.Offline, "the disconnect");
        Assert.Equal("character name not allowed;\ncharacter name not allowed;\nDisconnected.", lobby.popup.messageText);
    }

    [Fact]
    public void The_confirmation_runs_its_action_only_on_confirm_and_once()
    {
        UIConfirmation confirmation = new();
        int runs = 0;

        // Adds 10 rather than 1, so the count would show if this replaced question's action ever
        // ran.
        confirmation.Show("first?", () => runs += 10);
        confirmation.Show("sure?", () => runs++);
        Assert.Equal("sure?", confirmation.messageText);
        confirmation.Cancel();
        // Cancel has dropped the action, so a late Confirm finds nothing to run.
        confirmation.Confirm();
        Assert.Equal(0, runs);

        confirmation.Show("sure?", () => runs++);
        confirmation.Confirm();
        // The first Confirm used up the action, so the count stays at 1.
        confirmation.Confirm();
        Assert.Equal(1, runs);
        Assert.False(confirmation.isOpen);
    }
}
