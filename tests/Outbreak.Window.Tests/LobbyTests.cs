/*
 * Walks through the screens before the world by clicking captions and typing into fields, and
 * checks each step on several sides: the widgets, the session's network state and character list,
 * the server's database and the pixels of captured frames. The first test stops in the lobby; the
 * second starts there through Hosted.LogIn and goes on into the world. CreateThroughPanel carries
 * the creation steps for both characters, and the small finders at the end pick widgets out by
 * hint text or caption. Character indexes follow the order of creation, so Annie is 0 and Bert is
 * 1.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Lobby;
using Outbreak.Game.Net;

namespace Outbreak.Window.Tests;

/// <summary>The login, character creation and character selection screens, used through their
/// widgets as a user does, with the hosted server checked behind them.</summary>
public sealed class LobbyTests
{
    /// <summary>
    /// The first entry is also the caption by which LoginPanel recognises the panel, so a change of
    /// the title has to be made in both places.
    /// </summary>
    static readonly string[] loginCaptions = ["Outbreak", "Server", "Account", "Password", "Login", "Register", "Host", "Dedicated", "Settings", "Quit"];

    [WindowFact]
    public void The_login_screen_checks_the_account_name_and_hosting_reaches_the_lobby()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        foreach (string caption in loginCaptions) Assert.True(Widgets.Shows(desktop, caption), $"the login screen lacks \"{caption}\"");

        TextBox account = AccountField(desktop);
        // The account field is still empty here, and an empty name must block both buttons just as
        // a malformed one does.
        Assert.False(Widgets.Button(desktop, "Login").Enabled);
        Assert.False(Widgets.Button(desktop, "Host").Enabled);

        window.TypeInto(account, "bad name");
        // Typing has already run one frame, but widgets take input while they draw, after the
        // panels updated; the second frame lets the panels judge the new text.
        window.Frames(1);
        Assert.Equal("bad name", account.Text);
        Assert.False(Widgets.Button(desktop, "Login").Enabled, "a name with a space may not log in");
        Assert.False(Widgets.Button(desktop, "Host").Enabled, "a name with a space may not host");

        // Each press is a frame held and a frame released, so the eight characters take eight
        // separate presses over sixteen frames.
        for (int i = 0; i < "bad name".Length; i++) window.Press(Microsoft.Xna.Framework.Input.Keys.Back);
        // The field still has the keyboard focus from the earlier click, so the text can be typed
        // without clicking it again.
        window.Type("tester");
        window.Frames(1);
        Assert.Equal("tester", account.Text);
        Assert.True(Widgets.Button(desktop, "Login").Enabled);
        Assert.True(Widgets.Button(desktop, "Host").Enabled);
        window.TypeInto(PasswordField(desktop), "secret");

        Widget panel = LoginPanel(desktop);
        Rectangle panelArea = Widgets.ScreenBounds(panel);
        Screenshot login = window.Capture("login");
        // Two strips of equal size are compared with the panel colour: one begins 4 pixels inside
        // the left edge, the other 40 pixels outside it. For a panel 400 high each strip is 8 by
        // 392, or 3136 pixels; fewer than 313 may differ inside, which leaves room for text and
        // borders, and more than 1568 must differ outside. CountDiffering cuts areas at the
        // picture's edge, so the panel needs 40 free pixels to its left.
        Rectangle inside = new(panelArea.X + 4, panelArea.Y + 4, 8, panelArea.Height - 8);
        Rectangle outside = new(panelArea.X - 40, panelArea.Y + 4, 8, panelArea.Height - 8);
        Assert.True(login.CountDiffering(inside, LobbyStyle.panelColor, 24) < inside.Width * inside.Height / 10, "the login panel is not drawn where it stands");
        Assert.True(login.CountDiffering(outside, LobbyStyle.panelColor, 24) > outside.Width * outside.Height / 2, "the backdrop beside the login panel looks like the panel");

        window.ClickButton("Host");
        Assert.True(window.RunUntil(() => window.session.state == NetworkState.Lobby), "the host's client never reached the lobby");
        Assert.NotNull(window.session.server);
        Assert.Equal("tester", window.session.loginAccount);
        // The network state and the shown panels are separate things, so the panels get a wait of
        // their own.
        Assert.True(window.RunUntil(() => !Widgets.Shows(desktop, "Register")), "the login screen stays after the login");
        Assert.Contains("tester", Hosted.Server(window).manager!.lobby.Values);
    }

    [WindowFact]
    public void Characters_are_created_chosen_deleted_after_confirmation_and_started_through_the_panels()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Hosted.LogIn(window, "tester");

        CreateThroughPanel(window, "Annie", "Brawler");
        Assert.True(window.RunUntil(() => window.session.manager.characterPreviews.Count == 1), "no preview of the new character");
        Assert.Equal(["Annie"], Hosted.CharactersOf(window, "tester"));
        Assert.Equal("Brawler", window.session.manager.charactersAvailableMsg!.characters![0].className);

        CreateThroughPanel(window, "Bert", "Marksman");
        Assert.True(window.RunUntil(() => window.session.manager.characterPreviews.Count == 2), "no preview of the second character");
        // Both sides are compared in sorted order, so the test does not depend on the order in
        // which the database returns the names.
        Assert.Equal(["Annie", "Bert"], Hosted.CharactersOf(window, "tester").Order());

        // A click on a character's line selects it; then the preview's figure stands at its place.
        window.ClickButton("Annie (Brawler)");
        Assert.Equal(0, window.session.manager.selection);
        window.Frames(5);
        Screenshot selection = window.Capture("character-selection");
        foreach (var preview in window.session.manager.characterPreviews)
        {
            Vector2 at = window.context.camera.WorldToScreen(preview.position);
            // The preview's position is taken as the middle of the figure's feet: a point at (600,
            // 400) gives the area from x 584 to 615 and y 360 to 399. More than six colours there
            // count as a figure.
            Rectangle figure = new((int)at.X - 16, (int)at.Y - 40, 32, 40);
            Assert.True(selection.DistinctColours(figure) > 6, $"no figure drawn at the preview's place {at}");
        }

        // Delete the second one: No keeps it, Yes deletes it.
        window.ClickButton("Bert (Marksman)");
        Assert.Equal(1, window.session.manager.selection);
        window.ClickButton("Delete");
        Assert.True(Widgets.Shows(desktop, "Do you really want to delete Bert?"), "no confirmation of the deletion");
        window.ClickButton("No");
        // One second of frames gives a deletion sent despite the No time to reach the database, so
        // the check below would notice it.
        window.Frames(30);
        Assert.False(Widgets.Shows(desktop, "Do you really want to delete Bert?"));
        Assert.Equal(["Annie", "Bert"], Hosted.CharactersOf(window, "tester").Order());

        // No click on Bert's line comes first: the selection has to outlast the refused
        // confirmation.
        window.ClickButton("Delete");
        window.ClickButton("Yes");
        // The shorter list shows that the server has answered; only then is the database read.
        Assert.True(window.RunUntil(() => window.session.manager.charactersAvailableMsg?.characters?.Length == 1), "the character was not deleted");
        Assert.Equal(["Annie"], Hosted.CharactersOf(window, "tester"));

        window.ClickButton("Annie (Brawler)");
        window.ClickButton("Start");
        Assert.True(window.RunUntil(() => window.session.localPlayer != null && window.session.state == NetworkState.World), "the character never entered the world");
        Assert.True(Outbreak.Game.Players.PlayerRegistry.Of(Hosted.Server(window).world!).online.ContainsKey("Annie"));
        Assert.False(Widgets.Shows(desktop, "Choose a character"));
        window.Frames(30);
        Screenshot world = window.Capture("world");
        Point centre = new(world.width / 2, world.height / 2);
        // The camera is expected to keep the player in the middle. At 1280 by 720 the area runs
        // from x 624 to 655 and from y 328 to 367, mostly above the centre point.
        Assert.True(world.DistinctColours(new Rectangle(centre.X - 16, centre.Y - 32, 32, 40)) > 6, "no player figure at the screen centre");
    }

    /// <summary>
    /// Expects the selection screen to be open and returns only when it is shown again, so calls
    /// can follow one another. The name is checked in the field before it is sent, which tells a
    /// typing failure from a refused creation.
    /// </summary>
    static void CreateThroughPanel(GameWindow window, string name, string className)
    {
        Desktop desktop = window.context.desktop;
        window.ClickButton("Create");
        Assert.True(Widgets.Shows(desktop, "New character"), "the creation panel did not open");
        TextBox field = Widgets.Find<TextBox>(desktop, b => b.HintText == "Name") ?? throw new InvalidOperationException("no name field");
        // The field keeps the last name typed (only Cancel clears it): the user deletes it first.
        window.Click(field);
        // The length is read once, before the first deletion; a null text counts as zero and needs
        // no key press.
        for (int i = field.Text?.Length ?? 0; i > 0; i--) window.Press(Microsoft.Xna.Framework.Input.Keys.Back);
        window.TypeInto(field, name);
        Assert.Equal(name, field.Text);
        window.ClickButton(className);
        // The creation panel's Create is above the selection panel's (hidden) one.
        window.ClickButton("Create");
        int count = window.session.manager.charactersAvailableMsg?.characters?.Length ?? 0;
        Assert.True(window.RunUntil(() => (window.session.manager.charactersAvailableMsg?.characters?.Length ?? 0) == count + 1), $"{name} was not created");
        Assert.True(window.RunUntil(() => Widgets.Shows(desktop, "Choose a character")), "the selection screen did not come back");
    }

    /// <summary>
    /// The hint text identifies the field whatever has been typed into it.
    /// </summary>
    static TextBox AccountField(Desktop desktop) =>
        Widgets.Find<TextBox>(desktop, b => b.HintText == "Account") ?? throw new InvalidOperationException("no account field");

    static TextBox PasswordField(Desktop desktop) =>
        Widgets.Find<TextBox>(desktop, b => b.HintText == "Password") ?? throw new InvalidOperationException("no password field");

    /// <summary>
    /// The panel is the vertical stack whose first child carries the game's title. The count is
    /// tested first, because an empty stack has no child 0 to look at.
    /// </summary>
    static Widget LoginPanel(Desktop desktop) =>
        Widgets.Find<VerticalStackPanel>(desktop, p => p.Widgets.Count > 0 && Widgets.Caption(p.Widgets[0]) == "Outbreak") ?? throw new InvalidOperationException("no login panel");
}
