using System.Runtime.CompilerServices;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// The components of an object that implement <see cref="ITriggerListener2D"/>, in component order,
/// with their places in the component list. Kept per collider and rebuilt when the object's
/// component list has changed since, so a delivery does not test every component's type.
/// </summary>
internal sealed class TriggerListeners
{
    Entry[] entries = [];
    int builtFor = -1;

    public int count { get; private set; }

    public ReadOnlySpan<Entry> current => entries.AsSpan(0, count);

    /// <summary>Brings the list up to date with the object's components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Refresh(GameObject go)
    {
        if (builtFor != go.componentsVersion) Rebuild(go);
    }

    void Rebuild(GameObject go)
    {
        IReadOnlyList<Component> components = go.components;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener2D listener) continue;
            if (n == entries.Length) Array.Resize(ref entries, Math.Max(2, n * 2));
            entries[n++] = new Entry(components[i], listener, i);
        }
        // Drop references to components that left the list.
        Array.Clear(entries, n, count > n ? count - n : 0);
        count = n;
        builtFor = go.componentsVersion;
    }

    public readonly record struct Entry(Component component, ITriggerListener2D listener, int index);
}
