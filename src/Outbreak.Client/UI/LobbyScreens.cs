namespace Outbreak.Client.UI;

/// <summary>The login, character selection and character creation screens with their popup and
/// confirmation dialogs.</summary>
public static class LobbyScreens
{
    public static IReadOnlyList<IClientPanel> Create() => [];
}
