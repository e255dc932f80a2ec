/*
 * Drives the lobby's character selection and creation panels through their models, against a real
 * server that LobbyClient runs in a temporary folder. A test calls a panel method as a widget
 * would, then lets lobby.Step or lobby.WaitUntil run server, session and panels until the answer
 * shows. Panel flags such as visible and createEnabled are checked after a step, since the panels
 * work them out in their Update. The server answers requests in order, and the delete tests use
 * this to prove that nothing was sent. xUnit builds a new instance, and so a new server and
 * database, for each test case.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Client.UI.Lobby;
using Outbreak.Engine.Input;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;

namespace Outbreak.Client.Tests.UI.Lobby;

public sealed class CharacterScreenTests : IDisposable
{
    readonly LobbyClient lobby = new();

    public void Dispose() => lobby.Dispose();

    UICharacterSelection selection => lobby.selection;

    UICharacterCreation creation => lobby.creation;

    [Fact]
    public void The_selection_panel_shows_in_the_lobby_with_create_enabled_only_below_the_limit()
    {
        lobby.Step();
        Assert.False(selection.visible); // not in the lobby yet

        lobby.LogIn();
        // The limit is set on the client's manager, low enough that the second creation reaches
        // it: with one character the button stays on, with two it goes off.
        lobby.session.manager.characterLimit = 2;
        lobby.Step();
        Assert.True(selection.visible);
        Assert.True(selection.createEnabled);
        Assert.False(selection.startVisible || selection.deleteVisible);

        lobby.Create("Ann");
        lobby.Step();
        Assert.True(selection.createEnabled);
        lobby.Create("Ben", 1);
        lobby.Step();
        Assert.False(selection.createEnabled);
        Assert.Equal(["Ann (Brawler)", "Ben (Marksman)"], selection.characterLabels);

        // Calls the panel directly although the button is disabled, so the limit has to be checked
        // in Create as well as in the button's state.
        selection.Create(lobby.session);
        Assert.False(creation.isOpen); // at the limit the button does nothing
    }

    [Fact]
    public void Start_clears_the_previews_and_hides_the_panel_at_once_then_the_world_follows()
    {
        lobby.LogIn();
        lobby.Create("Ann");
        lobby.Step();
        Assert.Single(lobby.session.manager.characterPreviews);

        selection.Select(lobby.session, 0);
        lobby.Step();
        Assert.True(selection.startVisible);
        Assert.True(selection.deleteVisible);

        selection.StartGame(lobby.session);

        Assert.Empty(lobby.session.manager.characterPreviews);
        // -1 stands for no selection, here and in the click test below.
        Assert.Equal(-1, lobby.session.manager.selection);
        Assert.False(selection.visible);
        // StartGame hides the panel before the server has answered. This step runs the panel's
        // Update while the session is still in the lobby, and that must not bring the panel back.
        lobby.Step();
        Assert.False(selection.visible); // still in the lobby, waiting for the world

        lobby.WaitUntil(() => lobby.state == NetworkState.World, "Ann to enter the world");
        Assert.False(selection.visible);
        Assert.False(lobby.login.visible);
        Assert.Equal("Ann", lobby.session.localPlayer!.name);
    }

    [Fact]
    public void Delete_asks_first_and_only_the_confirmation_sends_the_request()
    {
        lobby.LogIn();
        lobby.Create("Ann");
        selection.Select(lobby.session, 0);
        lobby.Step();

        selection.Delete(lobby.session);
        Assert.True(lobby.confirmation.isOpen);
        Assert.Equal("Do you really want to delete <b>Ann</b>?", lobby.confirmation.messageText);

        // The server answers requests in order: the list after this creation would lack Ann if the
        // question had sent the delete.
        lobby.confirmation.Cancel();
        lobby.Create("Ben");
        Assert.Equal(["Ann", "Ben"], lobby.characterNames);

        // Ben's creation brought a new list, so Ann is selected again before Delete can ask about
        // her.
        selection.Select(lobby.session, 0);
        lobby.Step();
        selection.Delete(lobby.session);
        lobby.confirmation.Confirm();
        lobby.WaitUntil(() => !lobby.characterNames.Contains("Ann"), "Ann to be deleted");
        Assert.Equal(["Ben"], lobby.characterNames);
    }

    [Fact]
    public void A_confirmation_for_a_list_that_was_replaced_sends_nothing()
    {
        lobby.LogIn();
        lobby.Create("Ann");
        selection.Select(lobby.session, 0);
        lobby.Step();
        selection.Delete(lobby.session);

        lobby.Create("Ben"); // a new list arrives while the question is open
        lobby.confirmation.Confirm();
        // Acts as a fence: Create waits for the list that holds Cat, and a delete sent by the
        // confirmation would have been answered before it, leaving Ann or Ben out.
        lobby.Create("Cat");

        Assert.Equal(["Ann", "Ben", "Cat"], lobby.characterNames);
    }

    [Fact]
    public void Creation_lists_the_classes_in_order_sends_the_chosen_one_and_closes()
    {
        lobby.LogIn();
        selection.Create(lobby.session);
        lobby.Step();
        Assert.True(creation.isOpen);
        Assert.False(selection.visible);
        Assert.Equal(["Brawler", "Marksman"], creation.classes);

        // A name with a space disables the button, and calling Create anyway leaves the panel
        // open, so the name is checked in both places.
        creation.nameInput = "has space";
        lobby.Step();
        Assert.False(creation.createEnabled);
        creation.Create(lobby.session);
        Assert.True(creation.isOpen);

        creation.nameInput = "Ann";
        // Index 1 of the classes listed above is Marksman, which the server's list must show for
        // Ann further down.
        creation.ChooseClass(1);
        lobby.Step();
        Assert.True(creation.createEnabled);
        creation.Create(lobby.session);
        Assert.False(creation.isOpen);
        // The panel closes as soon as the request is sent, so the new character has to be waited
        // for.
        lobby.WaitUntil(() => lobby.characterNames.Contains("Ann"), "Ann to be created");
        Assert.Equal("Marksman", lobby.session.manager.charactersAvailableMsg!.characters![0].className);
        Assert.True(selection.visible);
    }

    [Fact]
    public void Cancel_clears_the_name_and_the_panel_closes_itself_when_the_lobby_is_left()
    {
        lobby.LogIn();
        selection.Create(lobby.session);
        creation.nameInput = "Ann";
        creation.Cancel();
        Assert.False(creation.isOpen);
        Assert.Equal("", creation.nameInput);

        // Opens the panel again to leave the lobby with a name typed in. Closing by itself keeps
        // the name, while Cancel above emptied it.
        selection.Create(lobby.session);
        creation.nameInput = "Ann";
        lobby.session.StopClient();
        lobby.WaitUntil(() => lobby.state == NetworkState.Offline, "the disconnect");
        // WaitUntil tests its condition before stepping, so it may return without a step. This one
        // makes sure the panels have seen the offline state.
        lobby.Step();
        Assert.False(creation.isOpen);
        Assert.Equal("Ann", creation.nameInput);
        Assert.False(selection.visible);
        Assert.True(lobby.login.visible);
    }

    [Fact]
    public void A_click_on_a_previews_sprite_selects_it_and_a_click_beside_it_or_on_a_widget_does_not()
    {
        lobby.LogIn();
        lobby.Create("Ann");
        lobby.Create("Ben");
        lobby.Step();
        GameObject ben = lobby.session.manager.characterPreviews.Single(p => p.name == "Ben");
        // The camera is centred on Ben's preview, and WorldToScreen turns each world offset from
        // Ben into the mouse position for the click.
        ViewCamera camera = new() { center = ben.position };
        InputState input = new();

        // Plays one frame with a fresh left click at an offset from Ben. Mouse0 is still down from
        // the previous call, so it is released first to make the press a new one.
        void Click(Vector2 offset, bool overUi = false)
        {
            input.BeginFrame();
            input.SetKey(KeyCode.Mouse0, false);
            input.SetKey(KeyCode.Mouse0, true);
            input.SetPointerOverUi(InputState.MousePointerId, overUi);
            input.mousePosition = camera.WorldToScreen(ben.position + offset);
            SelectableCharacter.Update(lobby.session, selection, camera, input);
        }

        // The first two clicks must leave nothing selected: one is over a widget, the other 0.7 to
        // the side of the preview.
        Click(new Vector2(0, 0.1f), overUi: true);
        Assert.Equal(-1, lobby.session.manager.selection);
        Click(new Vector2(0.7f, 0.5f));
        Assert.Equal(-1, lobby.session.manager.selection);
        // Hits the sprite well above the preview's position. Ben was created second, so his index
        // is 1.
        Click(new Vector2(0.4f, 1.3f));
        Assert.Equal(1, lobby.session.manager.selection);
        // A click just below the position leaves Ben selected: it neither clears the selection nor
        // moves it to Ann.
        Click(new Vector2(0, -0.1f));
        Assert.Equal(1, lobby.session.manager.selection);
    }
}
