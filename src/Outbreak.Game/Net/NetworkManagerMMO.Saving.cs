using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak.Game.Net;

/// <summary>
/// Saving on the server: every online character each <see cref="saveInterval"/> in one batch, a
/// character whose connection left once its combat-logout time is over, and everybody when the
/// server stops. Saves take a snapshot on the world thread and hand it to the database.
/// </summary>
public sealed partial class NetworkManagerMMO
{
    /// <summary>Snapshots of disconnect saves that failed and wait for a retry, by character name.</summary>
    readonly Dictionary<string, CharacterRecord> savesToRetry = new(StringComparer.Ordinal);

    /// <summary>Disconnect saves not done yet (handed to the database or waiting for a retry).</summary>
    public int disconnectSavesPending { get; private set; }

    /// <summary>The server's players in the world, their connection present or gone.</summary>
    List<Player> OnlinePlayers()
    {
        List<Player> players = new();
        foreach (Player player in PlayerRegistry.Of(world).online.Values)
            if (player.isServer && GameObject.IsAlive(player.gameObject)) players.Add(player);
        return players;
    }

    /// <summary>Server, every <see cref="saveInterval"/>: saves every online character in one batch and
    /// logs how many were saved (nothing when nobody is online) and which failed.</summary>
    public void SavePlayers()
    {
        if (database == null) return;
        List<Player> players = OnlinePlayers();
        if (players.Count == 0) return;
        List<CharacterRecord> records = players.Select(CharacterSnapshot.Take).ToList();
        DatabaseReplies.Of(world).Then(database.CharacterSaveMany(records, online: true),
            result =>
            {
                foreach ((string name, Exception error) in result.failed) Log.Error($"saving {name} failed: {error.Message}");
                if (result.saved > 0) Log.Info("saved " + result.saved + " player(s)");
            },
            error => Log.Error($"saving {records.Count} player(s) failed: {error.Message}"));
    }

    // ---- a connection leaves ------------------------------------------------------------------

    void OnServerDisconnect(NetworkConnection connection, DisconnectInfo info)
    {
        sessions.Remove(connection);
        Player? player = connection.identity?.GetComponent<Player>();
        if (player == null || !GameObject.IsAlive(player.gameObject))
        {
            onServerDisconnectHooks.Raise(this, connection);
            lobby.Remove(connection);
            return;
        }
        // Until its save is done the account counts as logged in, so no older copy can be loaded.
        string account = player.account;
        HoldAccount(account);
        disconnectSavesPending++;
        double delay = player.remainingLogoutTime;
        world.timers.Add(() => FinishDisconnect(connection, player, account), delay, 0);
    }

    /// <summary>After the logout delay: the character's snapshot goes to the database, the hooks run,
    /// and the character leaves the world at once whether or not the save works out.</summary>
    void FinishDisconnect(NetworkConnection connection, Player player, string account)
    {
        try
        {
            if (GameObject.IsAlive(player.gameObject))
            {
                CharacterRecord record = CharacterSnapshot.Take(player);
                SaveOnDisconnect(record, account, attempt: 1);
            }
            else
            {
                EndDisconnectSave(account);
            }
            onServerDisconnectHooks.Raise(this, connection);
        }
        finally
        {
            lobby.Remove(connection);
            if (GameObject.IsAlive(player.gameObject)) server?.Destroy(player.gameObject);
        }
    }

    void SaveOnDisconnect(CharacterRecord record, string account, int attempt)
    {
        DatabaseReplies.Of(world).Then(database!.CharacterSave(record, online: false),
            () =>
            {
                savesToRetry.Remove(record.name);
                Log.Info("saved:" + record.name);
                EndDisconnectSave(account);
            },
            error =>
            {
                if (attempt > saveRetries)
                {
                    savesToRetry.Remove(record.name);
                    Log.Error($"saving {record.name} failed {attempt} times, the last with: {error.Message}; what changed since its last save is lost");
                    EndDisconnectSave(account);
                    return;
                }
                double wait = firstSaveRetryDelay * Math.Pow(2, attempt - 1);
                Log.Warning($"saving {record.name} failed (attempt {attempt}): {error.Message}; trying again in {wait:0.#} s");
                savesToRetry[record.name] = record;
                world.timers.Add(() =>
                {
                    if (savesToRetry.ContainsKey(record.name)) SaveOnDisconnect(record, account, attempt + 1);
                }, wait, 0);
            });
    }

    void EndDisconnectSave(string account)
    {
        disconnectSavesPending--;
        ReleaseAccount(account);
    }

    // ---- the server stops ---------------------------------------------------------------------

    /// <summary>Server, when stopping (the world no longer runs): saves every online character as
    /// offline, together with disconnect saves still waiting for a retry, and waits for it up to
    /// <paramref name="timeout"/>. Logs how many it saves and how that went.</summary>
    public void SaveOnlinePlayersBeforeStop(TimeSpan timeout)
    {
        if (database == null) return;
        List<CharacterRecord> records = OnlinePlayers().Select(CharacterSnapshot.Take).ToList();
        foreach (CharacterRecord waiting in savesToRetry.Values)
            if (!records.Any(r => r.name == waiting.name)) records.Add(waiting);
        savesToRetry.Clear();
        if (records.Count == 0) return;
        Log.Info($"Saving {records.Count} online player(s) before stopping");
        Task<BatchSaveResult> saving = database.CharacterSaveMany(records, online: false);
        try
        {
            if (!saving.Wait(timeout))
            {
                Log.Error($"Saving the online players did not finish within {timeout.TotalSeconds:0} s");
                return;
            }
            BatchSaveResult result = saving.Result;
            foreach ((string name, Exception error) in result.failed) Log.Error($"saving {name} failed: {error.Message}");
            Log.Info($"Saved {result.saved} player(s)" + (result.failed.Count > 0 ? $", {result.failed.Count} failed" : ""));
        }
        catch (AggregateException e)
        {
            Log.Error($"Saving the online players failed: {e.InnerException?.Message ?? e.Message}");
        }
    }
}
