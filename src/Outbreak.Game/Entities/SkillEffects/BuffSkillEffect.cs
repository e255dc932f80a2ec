using Outbreak.Engine.Networking;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>
/// A visual that follows its target for as long as the buff it shows runs down. When the buff ends
/// (its remaining time reaches 0), is removed or is refreshed (its remaining time goes up), or the target is gone, the server removes
/// the effect; a refresh spawns a new one, so exactly one follows each buff.
/// </summary>
public class BuffSkillEffect : SkillEffect
{
    /// <summary>The name of the buff shown (the buff skill's name); replicated after the base fields.</summary>
    public readonly SyncVar<string?> _buffName = new();

    /// <summary>The buff's remaining time seen in the previous frame.</summary>
    [NotConfigurable] public float lastRemainingTime = float.PositiveInfinity;

    public string? buffName
    {
        get => _buffName.value;
        set => _buffName.value = value;
    }

    protected override void Update()
    {
        Entity? on = target;
        if (on != null && buffName != null)
        {
            int index = on.GetBuffIndexByName(buffName);
            if (index != -1)
            {
                float remaining = on.buffs[index].BuffTimeRemaining(networkTime);
                // An expired buff that is still listed (its entity's buffs are cleaned only while it is
                // observed) has ended as well.
                if (remaining > 0 && lastRemainingTime >= remaining)
                {
                    gameObject.position = CentreOf(on);
                    lastRemainingTime = remaining;
                    return;
                }
            }
        }
        if (isServer) DestroySelf();
    }
}
