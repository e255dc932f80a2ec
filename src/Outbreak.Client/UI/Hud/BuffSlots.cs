using Outbreak.Game.Entities;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// One slot per buff of an entity, in the order of its buff list, refreshed every frame without
/// allocating once the list has grown to the largest buff count seen.
/// </summary>
public sealed class BuffSlots
{
    static readonly Dictionary<int, string> iconByHash = new();

    readonly List<BuffSlot> slots = new();

    public IReadOnlyList<BuffSlot> all => slots;

    public int count => slots.Count;

    public BuffSlot this[int index] => slots[index];

    /// <summary>The entity's buffs now; none for no entity.</summary>
    public void Update(Entity? entity)
    {
        slots.Clear();
        if (entity == null) return;
        double now = entity.networkTime;
        for (int i = 0; i < entity.buffs.Count; i++)
        {
            Buff buff = entity.buffs[i];
            slots.Add(new BuffSlot(buff, buff.buffTime, buff.BuffTimeRemaining(now)));
        }
    }

    /// <summary>The icon frame of a buff: "skill:" + its name, made once per buff kind.</summary>
    public static string IconOf(Buff buff)
    {
        lock (iconByHash)
        {
            if (!iconByHash.TryGetValue(buff.hash, out string? icon))
            {
                icon = "skill:" + buff.name;
                iconByHash[buff.hash] = icon;
            }
            return icon;
        }
    }
}
