using Outbreak.Client.UI.Lobby;

namespace Outbreak.Client.UI;

/// <summary>The login, character selection and character creation screens with their popup and
/// confirmation dialogs, and the client settings window. The dialogs come last, so they are built
/// above the screens.</summary>
public static class LobbyScreens
{
    public static IReadOnlyList<IClientPanel> Create()
    {
        UIPopup popup = new();
        UIConfirmation confirmation = new();
        UICharacterCreation creation = new();
        UIClientSettings settings = new();
        return
        [
            new LoginView(new UILogin(), settings),
            new CharacterSelectionView(new UICharacterSelection(creation, confirmation)),
            new CharacterCreationView(creation),
            new ClientSettingsView(settings),
            new ConfirmationView(confirmation),
            new PopupView(popup),
        ];
    }
}
