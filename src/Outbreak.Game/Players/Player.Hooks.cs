using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Every hook event the player raises (see <see cref="HookEvent{TTarget}"/>), in one place: "Awake_",
/// "OnStartServer_", "OnStartLocalPlayer_", "Start_", "OnDestroy_", "OnLevelUp_", "DealDamageAt_"
/// (target, amount), "OnDeath_", "UpdateClient_", "OnSelect_" (entity), "LateUpdate_" and
/// "OnInfoMessage_" (text). The common entity
/// events are raised by <see cref="Entity"/> with its own class as well.
/// </summary>
public sealed partial class Player
{
    static readonly HookEvent<Player> awakeHooks = new("Awake_");
    static readonly HookEvent<Player> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<Player> onStartLocalPlayerHooks = new("OnStartLocalPlayer_");
    static readonly HookEvent<Player> startHooks = new("Start_");
    static readonly HookEvent<Player> onDestroyHooks = new("OnDestroy_");
    static readonly HookEvent<Player> onLevelUpHooks = new("OnLevelUp_");
    static readonly HookEvent<Player, Entity, int> dealDamageAtHooks = new("DealDamageAt_");
    static readonly HookEvent<Player> onDeathHooks = new("OnDeath_");
    static readonly HookEvent<Player> updateClientHooks = new("UpdateClient_");
    static readonly HookEvent<Player, Entity> onSelectHooks = new("OnSelect_");
    static readonly HookEvent<Player> lateUpdateHooks = new("LateUpdate_");
    static readonly HookEvent<Player, string> onInfoMessageHooks = new("OnInfoMessage_");

    /// <summary>Server: raised once per level gained, after the level went up.</summary>
    public event Action<Player>? leveledUp;

    /// <summary>Owning client: an information message arrived (it is a line of the chat as well).</summary>
    public event Action<string>? infoMessageReceived;

    void RaiseAwake() => awakeHooks.Raise(this);

    void RaiseOnStartServer() => onStartServerHooks.Raise(this);

    void RaiseOnStartLocalPlayer() => onStartLocalPlayerHooks.Raise(this);

    void RaiseStart() => startHooks.Raise(this);

    void RaiseOnDestroy() => onDestroyHooks.Raise(this);

    void RaiseOnLevelUp()
    {
        onLevelUpHooks.Raise(this);
        leveledUp?.Invoke(this);
    }

    void RaiseDealDamageAt(Entity target, int amount) => dealDamageAtHooks.Raise(this, target, amount);

    void RaiseOnDeath() => onDeathHooks.Raise(this);

    void RaiseUpdateClient() => updateClientHooks.Raise(this);

    void RaiseOnSelect(Entity entity) => onSelectHooks.Raise(this, entity);

    void RaiseLateUpdate() => lateUpdateHooks.Raise(this);

    void RaiseOnInfoMessage(string text)
    {
        onInfoMessageHooks.Raise(this, text);
        infoMessageReceived?.Invoke(text);
    }
}
