using Outbreak.Game.Net;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// What the character selection panel shows and does. It is shown in the lobby once a character list
/// arrived, unless the creation panel is open. Start and delete act on the selected preview
/// (the manager's <c>selection</c>); create opens the creation panel while the account has fewer
/// characters than the limit. After start it stays hidden until the server answers: the world (the
/// state leaves the lobby), a new list or an error.
/// </summary>
public sealed class UICharacterSelection(UICharacterCreation creation, UIConfirmation confirmation)
{
    CharactersAvailableMsg? labelledList;
    string[] labels = [];
    CharactersAvailableMsg? startedWith;
    NetworkManagerMMO? watchedManager;

    public UICharacterCreation creation { get; } = creation;

    public UIConfirmation confirmation { get; } = confirmation;

    // ---- what the panel shows, from the last Update ----------------------------------------------

    public bool visible { get; private set; }

    public bool startVisible { get; private set; }

    public bool deleteVisible { get; private set; }

    public bool createEnabled { get; private set; }

    /// <summary>The selected position in the character list; -1 for none.</summary>
    public int selection { get; private set; } = -1;

    /// <summary>One line per character of the list ("name (class)"); a new array only when a new list arrived.</summary>
    public IReadOnlyList<string> characterLabels => labels;

    public void Update(ClientSession session)
    {
        NetworkManagerMMO manager = session.manager;
        CharactersAvailableMsg? list = manager.charactersAvailableMsg;
        if (startedWith != null && (startedWith != list || session.state != NetworkState.Lobby)) startedWith = null;
        visible = session.state == NetworkState.Lobby && !creation.isOpen && list != null && startedWith == null;
        RefreshLabels(list);
        selection = manager.selection;
        if (!visible) return;
        startVisible = IsSelected(manager);
        deleteVisible = startVisible;
        createEnabled = CanCreate(session);
    }

    static bool IsSelected(NetworkManagerMMO manager) =>
        manager.selection >= 0 && manager.selection < (manager.charactersAvailableMsg?.characters?.Length ?? 0);

    bool InLobbyWithList(ClientSession session) =>
        session.state == NetworkState.Lobby && session.manager.charactersAvailableMsg != null && startedWith == null && !creation.isOpen;

    bool CanCreate(ClientSession session) =>
        InLobbyWithList(session) && (session.manager.charactersAvailableMsg!.characters?.Length ?? 0) < session.manager.characterLimit;

    // ---- the controls ---------------------------------------------------------------------------

    /// <summary>A click on a preview or on a line of the list.</summary>
    public void Select(ClientSession session, int index)
    {
        if (!InLobbyWithList(session)) return;
        if (index >= 0 && index < (session.manager.charactersAvailableMsg!.characters?.Length ?? 0)) session.manager.selection = index;
    }

    /// <summary>Enters the world with the selected character: asks the server, and takes the previews
    /// away at once.</summary>
    public void StartGame(ClientSession session)
    {
        NetworkManagerMMO manager = session.manager;
        if (!InLobbyWithList(session) || !IsSelected(manager)) return;
        // The server makes the connection ready for world objects when it adds the character; the
        // client has nothing to announce beyond the choice.
        session.network?.Send(new CharacterSelectMsg { index = manager.selection });
        manager.ClearPreviews();
        startedWith = manager.charactersAvailableMsg;
        WatchErrors(manager);
        visible = false;
    }

    /// <summary>Asks whether to delete the selected character; only a confirmation sends the request,
    /// and only while the list it was asked about is still the current one.</summary>
    public void Delete(ClientSession session)
    {
        NetworkManagerMMO manager = session.manager;
        if (!InLobbyWithList(session) || !IsSelected(manager)) return;
        CharactersAvailableMsg list = manager.charactersAvailableMsg!;
        int index = manager.selection;
        string name = list.characters![index].name ?? "";
        confirmation.Show("Do you really want to delete <b>" + name + "</b>?", () =>
        {
            if (session.manager != manager || manager.charactersAvailableMsg != list || session.state != NetworkState.Lobby) return;
            session.network?.Send(new CharacterDeleteMsg { index = index });
        });
    }

    /// <summary>Opens the creation panel (this panel hides while it is open).</summary>
    public void Create(ClientSession session)
    {
        if (!CanCreate(session)) return;
        creation.Open();
        visible = false;
    }

    void WatchErrors(NetworkManagerMMO manager)
    {
        if (watchedManager == manager) return;
        watchedManager = manager;
        manager.clientErrorReceived += _ => startedWith = null;
    }

    void RefreshLabels(CharactersAvailableMsg? list)
    {
        if (list == labelledList) return;
        labelledList = list;
        CharacterPreview[] characters = list?.characters ?? [];
        string[] made = new string[characters.Length];
        for (int i = 0; i < made.Length; i++) made[i] = characters[i].name + " (" + characters[i].className + ")";
        labels = made;
    }
}
