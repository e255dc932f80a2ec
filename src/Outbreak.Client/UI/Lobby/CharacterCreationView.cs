/*
 * Draws the character creation panel from the state held by the creation object and sends the
 * user's input back to it. Build makes the widgets once; Update first lets the creation object
 * update itself, then mirrors its open state, name, class list, chosen class and create
 * permission. Class buttons are rebuilt only when the list object changes, and restyled only when
 * the choice changes, with the last seen values kept in fields. Clicking a class only changes the
 * creation object; the highlight follows in Update.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Outbreak.Client.Assets;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The character creation panel's widgets, centred: the name field, a button per player
/// class with the class's figure facing the viewer, the chosen class's description, create and cancel.</summary>
public sealed class CharacterCreationView(UICharacterCreation creation) : IClientPanel
{
    /// <summary>
    /// Multiplies both sides of the frame, so a 16 by 24 frame is shown at 48 by 72.
    /// </summary>
    const int FigureZoom = 3;

    VerticalStackPanel? panel;
    TextBox? name;
    HorizontalStackPanel? classButtons;
    Label? description;
    Button? createButton;
    IReadOnlyList<string>? listedClasses;
    /// <summary>
    /// The class index last drawn; -1 matches no button, so the first valid choice is styled.
    /// </summary>
    int highlighted = -1;

    public void Build(ClientContext context)
    {
        ClientSession session = context.session;
        name = LobbyStyle.Field("Name");
        name.TextChanged += (_, _) => creation.nameInput = name.Text ?? "";
        classButtons = LobbyStyle.Row();
        description = LobbyStyle.Text(wrap: true);
        description.TextColor = LobbyStyle.dimTextColor;
        createButton = LobbyStyle.Button("Create", () => creation.Create(session), 100);
        panel = LobbyStyle.Panel(380);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(LobbyStyle.Title("New character"));
        panel.Widgets.Add(LobbyStyle.Text("Name"));
        panel.Widgets.Add(name);
        panel.Widgets.Add(LobbyStyle.Text("Class"));
        panel.Widgets.Add(classButtons);
        panel.Widgets.Add(description);
        panel.Widgets.Add(LobbyStyle.Row(createButton, LobbyStyle.Button("Cancel", creation.Cancel, 100)));
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        if (panel == null) return;
        creation.Update(context.session);
        panel.Visible = creation.isOpen;
        if (!creation.isOpen) return;

        // Typing already copies the text into nameInput, so the two differ only when the name was
        // changed elsewhere; the comparison avoids assigning the text on every frame.
        if (name!.Text != creation.nameInput) name.Text = creation.nameInput;
        // Compares the list object and not its contents, so a list changed in place would not be
        // noticed.
        if (!ReferenceEquals(listedClasses, creation.classes))
        {
            listedClasses = creation.classes;
            classButtons!.Widgets.Clear();
            for (int i = 0; i < listedClasses.Count; i++) classButtons.Widgets.Add(ClassButton(context.assets, listedClasses[i], i));
            // The new buttons all start with the plain background, so the highlight is reset to
            // make the next block style them even if the class index is unchanged.
            highlighted = -1;
        }
        if (highlighted != creation.classIndex)
        {
            highlighted = creation.classIndex;
            for (int i = 0; i < classButtons!.Widgets.Count; i++)
                classButtons.Widgets[i].Background = i == highlighted ? LobbyStyle.selectedBrush : LobbyStyle.buttonBrush;
            // With an empty class list, index 0 is not below the count of 0, and the description
            // is cleared.
            description!.Text = highlighted < listedClasses.Count ? ClassDescriptions.Of(listedClasses[highlighted]) : "";
        }
        createButton!.Enabled = creation.createEnabled;
    }

    /// <summary>
    /// Taking the index as a parameter gives each click handler its own value; capturing the
    /// caller's loop variable would leave all of them with its final value.
    /// </summary>
    Button ClassButton(GameAssets assets, string className, int index)
    {
        VerticalStackPanel content = new() { Spacing = 4 };
        Image? figure = Figure(assets, className);
        if (figure != null) content.Widgets.Add(figure);
        content.Widgets.Add(new Label { Text = className, TextColor = LobbyStyle.textColor, HorizontalAlignment = HorizontalAlignment.Center });
        Button button = new() { Content = content, Padding = new Myra.Graphics2D.Thickness(8), Background = LobbyStyle.buttonBrush };
        button.Click += (_, _) => creation.ChooseClass(index);
        return button;
    }

    /// <summary>The class's idle frame facing the viewer, enlarged; none when the class has no art.</summary>
    static Image? Figure(GameAssets assets, string className)
    {
        string sheetName = ClassDescriptions.SheetOf(className);
        // A class without a sheet, or below without the idle frame, gets a button with its name
        // only.
        if (!assets.Exists(sheetName)) return null;
        try
        {
            SpriteSheet sheet = assets.Sheet(sheetName);
            if (!sheet.TryGetFrame(ClassDescriptions.IdleFrame, out SpriteFrame frame)) return null;
            TextureRegion region = new(assets.Texture(sheetName), new Rectangle(frame.x, frame.y, frame.w, frame.h));
            return new Image
            {
                Renderable = region,
                Width = frame.w * FigureZoom,
                Height = frame.h * FigureZoom,
                HorizontalAlignment = HorizontalAlignment.Center,
            };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            // Unreadable or malformed art costs only the figure: the failure is logged and the
            // class can still be chosen. Other exception types pass through.
            Log.Warning($"no figure for class {className}: {e.Message}");
            return null;
        }
    }
}
