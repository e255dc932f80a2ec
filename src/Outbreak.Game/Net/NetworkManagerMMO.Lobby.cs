using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Net;

/// <summary>
/// The server's character lobby: the character list sent after login and after every create or
/// delete, and the create, select and delete requests. Every request of a connection not in the lobby
/// is refused with an error that ends the connection; a connection's requests are answered one at a
/// time (others arriving meanwhile are dropped) and beyond a small rate dropped. Database answers are
/// acted on only while the connection is still connected and in the lobby.
/// </summary>
public sealed partial class NetworkManagerMMO
{
    readonly Dictionary<NetworkConnection, LobbySession> sessions = new();

    /// <summary>Names of characters being created, in any letter case: two creations racing for one
    /// name cannot both pass.</summary>
    readonly HashSet<string> namesBeingCreated = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Characters whose missing class was logged already, so each is logged once a run.</summary>
    readonly HashSet<string> missingClassLogged = new(StringComparer.Ordinal);

    TimerHandle? saveTimer;

    /// <summary>Server: takes over the server's connections: the login step, the lobby requests, the
    /// periodic save and the delayed removal of players whose connection left.</summary>
    public NetworkAuthenticatorMMO StartServer(NetworkServer server, IGameDatabase database)
    {
        if (this.server != null) throw new InvalidOperationException("the server side has already started");
        RaiseStart();
        this.server = server;
        this.database = database;
        server.options.destroyPlayerOnDisconnect = false;
        authenticator = new NetworkAuthenticatorMMO(this);
        server.authenticator = authenticator;
        authenticator.OnStartServer(server);
        server.RegisterHandler<CharacterCreateMsg>(OnServerCharacterCreate);
        server.RegisterHandler<CharacterSelectMsg>(OnServerCharacterSelect);
        server.RegisterHandler<CharacterDeleteMsg>(OnServerCharacterDelete);
        server.onAuthenticated += OnServerConnect;
        server.onDisconnected += OnServerDisconnect;
        saveTimer = world.timers.Add(SavePlayers, saveInterval, saveInterval);
        onStartServerHooks.Raise(this);
        return authenticator;
    }

    /// <summary>Server: stops the periodic save. Online players are not saved by this step.</summary>
    public void StopServer()
    {
        if (server == null || saveTimer == null) return;
        Log.Info("OnStopServer");
        saveTimer?.Cancel();
        saveTimer = null;
        onStopServerHooks.Raise(this);
    }

    /// <summary>Server: a connection logged in; it gets its character list.</summary>
    void OnServerConnect(NetworkConnection connection)
    {
        if (!lobby.TryGetValue(connection, out string? account)) return;
        LobbySession session = new(account, new TokenBucket(lobbyRequestsPerSecond, lobbyRequestBurst));
        sessions[connection] = session;
        session.busy = true;
        SendCharacterList(connection, session, database!.CharacterPreviews(account));
        onServerConnectHooks.Raise(this, connection);
    }

    /// <summary>The session of a connection that is still connected and in the lobby.</summary>
    LobbySession? InLobby(NetworkConnection connection) =>
        connection.isConnected && lobby.ContainsKey(connection) && sessions.TryGetValue(connection, out LobbySession? s) ? s : null;

    /// <summary>The connection may make a request now: none of its requests is being answered and it is
    /// within its rate. Otherwise the request is dropped.</summary>
    bool MayRequest(LobbySession session) => !session.busy && session.requests.TryTake(world.time);

    /// <summary>When the previews arrive: the list goes to the connection, and its indices become
    /// those of the session.</summary>
    void SendCharacterList(NetworkConnection connection, LobbySession session, Task<IReadOnlyList<CharacterRecord>> previews)
    {
        DatabaseReplies.Of(world).Then(previews,
            records =>
            {
                session.busy = false;
                if (InLobby(connection) != session) return;
                connection.Send(MakeCharactersAvailableMessage(session, records));
            },
            error =>
            {
                session.busy = false;
                Log.Error($"character list of {session.account}: the database failed: {error.Message}");
            });
    }

    /// <summary>The list message of the account's characters: one preview per character, in order, with
    /// its whole equipment. A character whose class no longer exists keeps its place, with its name and
    /// class and no equipment (its slots are not known without the class).</summary>
    CharactersAvailableMsg MakeCharactersAvailableMessage(LobbySession session, IReadOnlyList<CharacterRecord> records)
    {
        List<CharacterPreview> previews = new(records.Count);
        List<Player> players = new(records.Count);
        foreach (CharacterRecord record in records)
        {
            Player? player = FindPlayerClass(record.className) != null
                ? CharacterBuilder.Build(world, record, playerClasses, isPreview: true)
                : null;
            if (player == null)
            {
                if (missingClassLogged.Add(record.name))
                    Log.Error($"character {record.name} of account {session.account}: no player class '{record.className}'; it is listed without equipment and cannot be selected");
                previews.Add(new CharacterPreview { name = record.name, className = record.className, equipment = [] });
                continue;
            }
            players.Add(player);
            previews.Add(new CharacterPreview { name = player.name, className = player.className, equipment = player.equipment.ToArray() });
        }
        session.characters = records.Select(r => (r.name, r.className)).ToList();
        CharactersAvailableMsg message = new() { characters = previews.ToArray() };
        try
        {
            loadHooks.Raise(message, players);
        }
        finally
        {
            foreach (Player player in players) Discard(player.gameObject);
        }
        return message;
    }

    IObjectTemplate? FindPlayerClass(string className)
    {
        foreach (IObjectTemplate template in playerClasses)
            if (template.name == className) return template;
        return null;
    }

    /// <summary>Removes an object that was never spawned; it is made inactive first, so it does not
    /// start (and register as an online player) before the end of the frame removes it.</summary>
    void Discard(GameObject go)
    {
        go.SetActive(false);
        world.Destroy(go);
    }

    // ---- create -------------------------------------------------------------------------------

    void OnServerCharacterCreate(NetworkConnection connection, CharacterCreateMsg? message)
    {
        if (message == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, $"{connection}: dropped an absent character creation request");
            return;
        }
        LobbySession? session = InLobby(connection);
        if (session == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, "CharacterCreate: not in lobby: " + connection);
            ServerSendError(connection, "CharacterCreate: not in lobby", true);
            return;
        }
        if (!MayRequest(session)) return;
        string? name = message.name;
        if (!IsAllowedCharacterName(name) || IsTemplateName(name!))
        {
            ServerSendError(connection, "character name not allowed", false);
            return;
        }
        if (!namesBeingCreated.Add(name!))
        {
            ServerSendError(connection, "name already exists", false);
            return;
        }
        session.busy = true;
        DatabaseReplies.Of(world).Then(database!.CharacterExists(name!),
            exists =>
            {
                if (!ContinueCreate(connection, session, message, name!, exists)) EndCreate(session, name!);
            },
            error =>
            {
                EndCreate(session, name!);
                Log.Error($"creating character {name} of {session.account}: the database failed: {error.Message}");
            });
    }

    void EndCreate(LobbySession session, string name)
    {
        namesBeingCreated.Remove(name);
        session.busy = false;
    }

    /// <summary>The checks after the name's look-up, then the creation. True when the creation was
    /// handed to the database (which ends it), false when it ended here.</summary>
    bool ContinueCreate(NetworkConnection connection, LobbySession session, CharacterCreateMsg message, string name, bool exists)
    {
        if (InLobby(connection) != session) return false;
        if (exists)
        {
            ServerSendError(connection, "name already exists", false);
            return false;
        }
        if (session.characters.Count >= characterLimit)
        {
            ServerSendError(connection, "character limit reached", false);
            return false;
        }
        if (message.classIndex < 0 || message.classIndex >= playerClasses.Count)
        {
            ServerSendError(connection, "character invalid class", false);
            return false;
        }
        Player player = CreateCharacter(playerClasses[message.classIndex], name, session.account);
        CharacterRecord record;
        try
        {
            onServerCharacterCreateHooks.Raise(this, message, player);
            record = CharacterSnapshot.Take(player);
        }
        finally
        {
            Discard(player.gameObject);
        }
        DatabaseReplies.Of(world).Then(database!.CharacterCreate(record),
            created =>
            {
                if (created) Log.Info($"character created: {name} of {session.account}");
                else if (InLobby(connection) == session) ServerSendError(connection, "name already exists", false);
            },
            error => Log.Error($"creating character {name} of {session.account}: the database failed: {error.Message}"));
        // Queued after the creation, so the list holds the new character.
        Task<IReadOnlyList<CharacterRecord>> previews = database.CharacterPreviews(session.account);
        DatabaseReplies.Of(world).Then(previews, _ => namesBeingCreated.Remove(name), _ => namesBeingCreated.Remove(name));
        SendCharacterList(connection, session, previews);
        return true;
    }

    /// <summary>Server: a new character of the class, not spawned: named, owned by the account, at the
    /// class's start position, with the class's starting inventory and equipment, and full health and
    /// mana. Everything else keeps the class's configured values.</summary>
    public Player CreateCharacter(IObjectTemplate playerClass, string characterName, string account)
    {
        System.Numerics.Vector2 start = world.GetService<PlayerStartPositions>()?.StartPositionFor(playerClass.name) ?? default;
        GameObject go = world.Instantiate(playerClass, start);
        go.name = characterName;
        Player player = go.GetComponent<Player>() ?? throw new InvalidOperationException($"player class '{playerClass.name}' has no Player");
        player.account = account;
        player.className = playerClass.name;
        player.AddStartingItems();
        player.health = player.healthMax;
        player.mana = player.manaMax;
        return player;
    }

    // ---- select -------------------------------------------------------------------------------

    void OnServerCharacterSelect(NetworkConnection connection, CharacterSelectMsg? message)
    {
        if (message == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, $"{connection}: dropped an absent character selection request");
            return;
        }
        LobbySession? session = InLobby(connection);
        if (session == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, "CharacterSelect: not in lobby " + connection);
            ServerSendError(connection, "CharacterSelect: not in lobby", true);
            return;
        }
        if (!MayRequest(session)) return;
        int index = message.index;
        if (index < 0 || index >= session.characters.Count || FindPlayerClass(session.characters[index].className) == null)
        {
            InvalidIndex(connection, session, index);
            return;
        }
        string name = session.characters[index].name;
        session.busy = true;
        HoldAccount(session.account);
        DatabaseReplies.Of(world).Then(database!.CharacterLoad(name, isPreview: false),
            record =>
            {
                session.busy = false;
                ReleaseAccount(session.account);
                EnterWorld(connection, session, message, index, record);
            },
            error =>
            {
                session.busy = false;
                ReleaseAccount(session.account);
                Log.Error($"loading character {name} of {session.account}: the database failed: {error.Message}");
            });
    }

    void EnterWorld(NetworkConnection connection, LobbySession session, CharacterSelectMsg message, int index, CharacterRecord? record)
    {
        if (InLobby(connection) != session)
        {
            // The connection left while the character loaded: it goes back to offline as stored.
            if (record != null) SaveAsLeft(record);
            return;
        }
        Player? player = record == null ? null : CharacterBuilder.Build(world, record, playerClasses, isPreview: false);
        if (player == null)
        {
            if (record != null) SaveAsLeft(record);
            InvalidIndex(connection, session, index);
            return;
        }
        if (!server!.AddPlayerForConnection(connection, player.gameObject))
        {
            Discard(player.gameObject);
            SaveAsLeft(record!);
            return;
        }
        lobby.Remove(connection);
        sessions.Remove(connection);
        onServerCharacterSelectHooks.Raise(this, new CharacterSelection(session.account, player, connection, message));
    }

    void InvalidIndex(NetworkConnection connection, LobbySession session, int index)
    {
        server!.LogFrom(connection, LogSeverity.Log, "invalid character index: " + session.account + " " + index);
        ServerSendError(connection, "invalid character index", false);
    }

    /// <summary>Writes a loaded character back as offline, unchanged: it never entered the world.</summary>
    void SaveAsLeft(CharacterRecord record) =>
        DatabaseReplies.Of(world).Then(database!.CharacterSave(record, online: false), static () => { },
            error => Log.Error($"marking {record.name} offline: the database failed: {error.Message}"));

    // ---- delete -------------------------------------------------------------------------------

    void OnServerCharacterDelete(NetworkConnection connection, CharacterDeleteMsg? message)
    {
        if (message == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, $"{connection}: dropped an absent character deletion request");
            return;
        }
        LobbySession? session = InLobby(connection);
        if (session == null)
        {
            server!.LogFrom(connection, LogSeverity.Warning, "CharacterDelete: not in lobby: " + connection);
            ServerSendError(connection, "CharacterDelete: not in lobby", true);
            return;
        }
        if (!MayRequest(session)) return;
        int index = message.index;
        if (index < 0 || index >= session.characters.Count)
        {
            InvalidIndex(connection, session, index);
            return;
        }
        string name = session.characters[index].name;
        Log.Info("delete character: " + name);
        session.busy = true;
        DatabaseReplies.Of(world).Then(database!.CharacterDelete(name),
            () =>
            {
                GuildSystem.Of(world).CharacterDeleted(name);
                onServerCharacterDeleteHooks.Raise(this, message);
            },
            error =>
            {
                if (error is GuildMasterDeletionException)
                {
                    Log.Info($"delete character: {name} refused: the master of a guild with other members");
                    ServerSendError(connection, GuildMasterDeletionRefused, false);
                }
                else
                {
                    Log.Error($"deleting character {name} of {session.account}: the database failed: {error.Message}");
                }
            });
        SendCharacterList(connection, session, database.CharacterPreviews(session.account));
    }

    /// <summary>What the player is told when the character to delete leads a guild that others are still in.</summary>
    public const string GuildMasterDeletionRefused = "a guild master cannot be deleted while others are in the guild: pass the lead on or end the guild first";

    /// <summary>The name is that of a template (letter case ignored). Kill quests count victims by
    /// their object name, so a character named like a monster template would count as that monster.</summary>
    bool IsTemplateName(string name)
    {
        foreach (IObjectTemplate template in world.templates.all)
            if (string.Equals(template.name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
