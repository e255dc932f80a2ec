/*
 * Checks when the settings panel writes to the settings file and which volumes are accepted. The
 * panel changes the session's settings, while the checks read the file again through a new
 * SettingsStore, so they see what was really written.
 */
using Outbreak.Client.UI.Lobby;
using Outbreak.Engine.Settings;

namespace Outbreak.Client.Tests.UI.Lobby;

public sealed class ClientSettingsTests : IDisposable
{
    readonly LobbyClient lobby = new();
    readonly UIClientSettings panel = new();

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// Builds a new store on each call, so a value that is only held in the session's memory does
    /// not show up here.
    /// </summary>
    SettingsStore OnDisk() => new(lobby.settingsPath);

    [Fact]
    public void A_volume_drag_is_written_once_the_pointer_is_let_go_and_full_screen_at_once()
    {
        panel.Open(lobby.session);
        Assert.Equal(WindowPlacement.AudioVolume(lobby.session.settings), panel.audioVolume);
        Assert.False(panel.fullScreen);

        // Two changes within one drag: nothing reaches the file while the pointer is held, and the
        // release writes the last value, 0.4.
        panel.SetAudioVolume(lobby.session, 0.7f);
        panel.SetAudioVolume(lobby.session, 0.4f);
        panel.Update(lobby.session, pointerHeld: true);
        Assert.False(OnDisk().HasKey(WindowPlacement.AudioVolumeKey));

        panel.Update(lobby.session, pointerHeld: false);
        Assert.Equal(0.4f, WindowPlacement.AudioVolume(OnDisk()));

        panel.SetFullScreen(lobby.session, true);
        Assert.True(WindowPlacement.FullScreen(OnDisk()));

        UIClientSettings reopened = new();
        // A second session on the reread file stands in for the next start of the client.
        reopened.Open(new ClientSession(lobby.session.templates, lobby.session.map, OnDisk()));
        Assert.True(reopened.fullScreen);
        Assert.Equal(0.4f, reopened.audioVolume);
    }

    [Fact]
    public void Closing_writes_a_volume_change_still_pending()
    {
        panel.Open(lobby.session);
        panel.SetAudioVolume(lobby.session, 0.25f);
        panel.Close(lobby.session);

        Assert.False(panel.isOpen);
        Assert.Equal(0.25f, WindowPlacement.AudioVolume(OnDisk()));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.3f)]
    public void The_volume_is_kept_between_zero_and_one(float set, float stored)
    {
        // Stores 0.3 first so that NaN can be told apart from a clamped value: it must leave 0.3
        // in place, while -1 becomes 0 and 3 becomes 1.
        WindowPlacement.SetAudioVolume(lobby.session.settings, 0.3f);
        WindowPlacement.SetAudioVolume(lobby.session.settings, set);

        Assert.Equal(stored, WindowPlacement.AudioVolume(lobby.session.settings));
    }
}
