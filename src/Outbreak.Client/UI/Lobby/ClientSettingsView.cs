/*
 * Builds the settings widgets once and passes what the player changes on to the shared
 * UIClientSettings. That object decides in Update whether the panel shows. Its values return to
 * the widgets only on the frame the window is found newly open. Until Build has run, Update does
 * nothing.
 */
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The settings window's widgets: a full screen check box and a volume slider. Changes go to
/// the settings store through <see cref="UIClientSettings"/>; the window follows the store every frame.</summary>
public sealed class ClientSettingsView(UIClientSettings settings) : IClientPanel
{
    VerticalStackPanel? panel;
    CheckButton? fullScreen;
    HorizontalSlider? volume;
    bool wasOpen;

    public void Build(ClientContext context)
    {
        ClientSession session = context.session;
        fullScreen = new CheckButton { Content = LobbyStyle.Text("Full screen") };
        fullScreen.IsCheckedChanged += (_, _) =>
        {
            // Update assigns IsChecked itself when the window opens. The values are equal then, so
            // such an assignment is not treated as a change by the player.
            if (fullScreen.IsChecked == settings.fullScreen) return;
            settings.SetFullScreen(session, fullScreen.IsChecked);
        };
        volume = new HorizontalSlider { Minimum = 0, Maximum = 1, Width = 200 };
        volume.ValueChangedByUser += (_, _) => settings.SetAudioVolume(session, volume.Value);
        panel = LobbyStyle.Panel(260);
        panel.HorizontalAlignment = HorizontalAlignment.Right;
        panel.VerticalAlignment = VerticalAlignment.Top;
        panel.Margin = new Myra.Graphics2D.Thickness(0, 16, 16, 0);
        panel.ZIndex = 80;
        panel.Widgets.Add(LobbyStyle.Title("Settings"));
        panel.Widgets.Add(fullScreen);
        panel.Widgets.Add(LobbyStyle.Text("Volume"));
        panel.Widgets.Add(volume);
        panel.Widgets.Add(LobbyStyle.Row(LobbyStyle.Button("Close", () => settings.Close(session), 100)));
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        if (panel == null) return;
        // Runs while the window is closed too. A volume change stays pending while the left button
        // is held and is saved on the first frame it is up.
        settings.Update(context.session, context.input.GetKey(Outbreak.Engine.Input.KeyCode.Mouse0));
        panel.Visible = settings.isOpen;
        // Copying only on the change from closed to open keeps Update from overwriting a slider
        // the player is dragging.
        if (settings.isOpen && !wasOpen)
        {
            fullScreen!.IsChecked = settings.fullScreen;
            volume!.Value = settings.audioVolume;
        }
        wasOpen = settings.isOpen;
    }
}
