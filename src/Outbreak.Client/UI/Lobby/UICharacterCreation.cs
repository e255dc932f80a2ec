using Outbreak.Engine.Scene;
using Outbreak.Game.Net;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// What the character creation panel shows and does: a name field with the character name rule and
/// the choice of a player class, in the order of the manager's classes (the chosen position is the
/// class index the server gets). It is open only after the selection panel's create button, and
/// closes itself as soon as the client is no longer in the lobby.
/// </summary>
public sealed class UICharacterCreation
{
    IReadOnlyList<IObjectTemplate>? classesListed;
    string[] classNames = [];

    public bool isOpen { get; private set; }

    public string nameInput { get; set; } = "";

    /// <summary>The chosen class: a position in <see cref="classes"/>.</summary>
    public int classIndex { get; private set; }

    /// <summary>The create button, from the last Update.</summary>
    public bool createEnabled { get; private set; }

    /// <summary>The names of the player classes, in order; a new array only when the classes change.</summary>
    public IReadOnlyList<string> classes => classNames;

    public void Open() => isOpen = true;

    public void Close() => isOpen = false;

    public void Update(ClientSession session)
    {
        RefreshClasses(session.manager);
        if (!isOpen) return;
        if (session.state != NetworkState.Lobby)
        {
            Close();
            return;
        }
        createEnabled = session.manager.IsAllowedCharacterName(nameInput);
    }

    public void ChooseClass(int index)
    {
        if (index >= 0 && index < classNames.Length) classIndex = index;
    }

    /// <summary>Asks the server for the character and closes; the server answers with a new list or an error.</summary>
    public void Create(ClientSession session)
    {
        RefreshClasses(session.manager);
        if (!isOpen || session.state != NetworkState.Lobby || !session.manager.IsAllowedCharacterName(nameInput) || classNames.Length == 0) return;
        session.network?.Send(new CharacterCreateMsg { name = nameInput, classIndex = classIndex });
        Close();
    }

    /// <summary>Clears the name field and closes.</summary>
    public void Cancel()
    {
        nameInput = "";
        Close();
    }

    void RefreshClasses(NetworkManagerMMO manager)
    {
        IReadOnlyList<IObjectTemplate> playerClasses = manager.playerClasses;
        if (ReferenceEquals(playerClasses, classesListed)) return;
        classesListed = playerClasses;
        string[] names = new string[playerClasses.Count];
        for (int i = 0; i < names.Length; i++) names[i] = playerClasses[i].name;
        if (!names.AsSpan().SequenceEqual(classNames)) classNames = names;
        if (classIndex >= classNames.Length) classIndex = 0;
    }
}
