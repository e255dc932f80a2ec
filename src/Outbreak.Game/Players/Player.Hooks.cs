using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Every hook event the player raises (see <see cref="Utils.InvokeMany"/>), in one place: "Awake_",
/// "OnStartServer_", "OnStartLocalPlayer_", "Start_", "OnDestroy_", "OnLevelUp_", "DealDamageAt_"
/// (target, amount), "OnDeath_", "LateUpdate_" and "OnInfoMessage_" (text). The common entity
/// events are raised by <see cref="Entity"/> with its own type as well.
/// </summary>
public sealed partial class Player
{
    /// <summary>Server: raised once per level gained, after the level went up.</summary>
    public event Action<Player>? leveledUp;

    /// <summary>Owning client: an information message arrived (until the chat shows them).</summary>
    public event Action<string>? infoMessageReceived;

    void RaiseAwake() => Utils.InvokeMany(typeof(Player), this, "Awake_");

    void RaiseOnStartServer() => Utils.InvokeMany(typeof(Player), this, "OnStartServer_");

    void RaiseOnStartLocalPlayer() => Utils.InvokeMany(typeof(Player), this, "OnStartLocalPlayer_");

    void RaiseStart() => Utils.InvokeMany(typeof(Player), this, "Start_");

    void RaiseOnDestroy() => Utils.InvokeMany(typeof(Player), this, "OnDestroy_");

    void RaiseOnLevelUp()
    {
        Utils.InvokeMany(typeof(Player), this, "OnLevelUp_");
        leveledUp?.Invoke(this);
    }

    void RaiseDealDamageAt(Entity target, int amount) => Utils.InvokeMany(typeof(Player), this, "DealDamageAt_", target, amount);

    void RaiseOnDeath() => Utils.InvokeMany(typeof(Player), this, "OnDeath_");

    void RaiseLateUpdate() => Utils.InvokeMany(typeof(Player), this, "LateUpdate_");

    void RaiseOnInfoMessage(string text)
    {
        Utils.InvokeMany(typeof(Player), this, "OnInfoMessage_", text);
        infoMessageReceived?.Invoke(text);
    }
}
