using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The character selection panel's widgets, along the bottom so the previews stay visible
/// above it: a button per character (for the keyboard, and as a list of who is who), then start,
/// delete, create and quit. Clicks on the previews in the world select them too.</summary>
public sealed class CharacterSelectionView(UICharacterSelection selection) : IClientPanel
{
    VerticalStackPanel? panel;
    HorizontalStackPanel? characters;
    Button? startButton, deleteButton, createButton;
    IReadOnlyList<string>? listedLabels;
    int highlighted = -2;

    public void Build(ClientContext context)
    {
        ClientSession session = context.session;
        characters = LobbyStyle.Row();
        startButton = LobbyStyle.Button("Start", () => selection.StartGame(session), 100);
        deleteButton = LobbyStyle.Button("Delete", () => selection.Delete(session), 100);
        createButton = LobbyStyle.Button("Create", () => selection.Create(session), 100);
        panel = LobbyStyle.Panel(640);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Bottom;
        panel.Margin = new Myra.Graphics2D.Thickness(0, 0, 0, 24);
        panel.Widgets.Add(LobbyStyle.Title("Choose a character"));
        panel.Widgets.Add(characters);
        panel.Widgets.Add(LobbyStyle.Row(startButton, deleteButton, createButton, LobbyStyle.Button("Quit", () => context.quit(), 100)));
        context.desktop.Widgets.Add(panel);
    }

    /// <summary>A button per character of a new list. Apart from Update, so that the closures its
    /// buttons capture are made only here and not on every frame.</summary>
    void ListCharacters(ClientSession session)
    {
        listedLabels = selection.characterLabels;
        characters!.Widgets.Clear();
        for (int i = 0; i < listedLabels.Count; i++)
        {
            int index = i;
            characters.Widgets.Add(LobbyStyle.Button(listedLabels[i], () => selection.Select(session, index)));
        }
        highlighted = -2;
    }

    public void Update(ClientContext context)
    {
        if (panel == null) return;
        ClientSession session = context.session;
        selection.Update(session);
        if (panel.Visible != selection.visible) panel.Visible = selection.visible;
        if (!selection.visible) return;
        SelectableCharacter.Update(session, selection, context.camera, context.input);

        if (!ReferenceEquals(listedLabels, selection.characterLabels)) ListCharacters(session);
        if (highlighted != selection.selection)
        {
            highlighted = selection.selection;
            for (int i = 0; i < characters!.Widgets.Count; i++)
                characters.Widgets[i].Background = i == highlighted ? LobbyStyle.selectedBrush : LobbyStyle.buttonBrush;
        }
        startButton!.Visible = selection.startVisible;
        deleteButton!.Visible = selection.deleteVisible;
        createButton!.Enabled = selection.createEnabled;
    }
}
