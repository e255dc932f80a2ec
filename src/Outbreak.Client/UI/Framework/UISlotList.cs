using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Framework;

/// <summary>The slot widgets of a list panel, balanced to the number of entries every frame
/// (<see cref="UIUtils.BalanceSlots"/>): a new widget is made by <c>create</c> with its index.</summary>
public sealed class UISlotList<T>(Container container, Func<int, T> create, Func<T, Widget> rootOf)
{
    readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Balance(int amount)
    {
        if (items.Count == Math.Max(0, amount)) return;
        UIUtils.BalanceSlots(items, amount, () => create(items.Count));
        UIUtils.BalanceSlots(container.Widgets, items.Count, () => rootOf(items[container.Widgets.Count]));
    }
}
