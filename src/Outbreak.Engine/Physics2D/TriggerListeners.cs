using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// The components of an object that implement <see cref="ITriggerListener2D"/>, in component order,
/// with their places in the component list: one list per kind of call, holding only the listeners
/// whose type has its own version of that call (the interface's empty default would do nothing).
/// Kept per collider and rebuilt when the object's component list has changed since, so a delivery
/// does not test every component's type, and a stay costs nothing on an object whose listeners only
/// care about enters and exits.
/// </summary>
internal sealed class TriggerListeners
{
    Entry[] enters = [];
    Entry[] stays = [];
    Entry[] exits = [];
    int enterCount, stayCount, exitCount;
    int builtFor = -1;

    /// <summary>The listeners of <paramref name="call"/>, in component order.</summary>
    public ReadOnlySpan<Entry> For(TriggerCall call) => call switch
    {
        TriggerCall.Enter => enters.AsSpan(0, enterCount),
        TriggerCall.Stay => stays.AsSpan(0, stayCount),
        _ => exits.AsSpan(0, exitCount),
    };

    /// <summary>Brings the lists up to date with the object's components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Refresh(GameObject go)
    {
        if (builtFor != go.componentsVersion) Rebuild(go);
    }

    /// <summary>Whether the lists match the object's components (read only, unlike <see cref="Refresh"/>).</summary>
    public bool IsCurrent(GameObject go) => builtFor == go.componentsVersion;

    void Rebuild(GameObject go)
    {
        IReadOnlyList<Component> components = go.components;
        int enter = 0, stay = 0, exit = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener2D listener) continue;
            Entry entry = new(components[i], listener, components[i] as IDecidedStayListener2D, i);
            TriggerCalls calls = TriggerCallsOfType.Of(components[i].GetType());
            if ((calls & TriggerCalls.Enter) != 0) Append(ref enters, ref enter, entry);
            if ((calls & TriggerCalls.Stay) != 0) Append(ref stays, ref stay, entry);
            if ((calls & TriggerCalls.Exit) != 0) Append(ref exits, ref exit, entry);
        }
        // Drop references to components that left the list.
        ClearFrom(enters, enter, enterCount);
        ClearFrom(stays, stay, stayCount);
        ClearFrom(exits, exit, exitCount);
        (enterCount, stayCount, exitCount) = (enter, stay, exit);
        builtFor = go.componentsVersion;
    }

    static void Append(ref Entry[] entries, ref int count, Entry entry)
    {
        if (count == entries.Length) Array.Resize(ref entries, Math.Max(2, count * 2));
        entries[count++] = entry;
    }

    static void ClearFrom(Entry[] entries, int count, int previousCount)
    {
        if (previousCount > count) Array.Clear(entries, count, previousCount - count);
    }

    /// <param name="decided">The listener when its stays may go to decisions, else null.</param>
    public readonly record struct Entry(Component component, ITriggerListener2D listener, IDecidedStayListener2D? decided, int index);
}

internal enum TriggerCall { Enter, Stay, Exit }

/// <summary>The methods of <see cref="ITriggerListener2D"/> that a listener type implements itself.</summary>
[Flags]
internal enum TriggerCalls
{
    None = 0,
    Enter = 1,
    Stay = 2,
    Exit = 4,
}

/// <summary>Finds, once per listener type, which trigger calls it implements rather than leaving to
/// the interface's empty default.</summary>
internal static class TriggerCallsOfType
{
    // Concurrent because one process may run several worlds on several threads (a host, tests).
    static readonly ConcurrentDictionary<Type, TriggerCalls> cache = new();

    public static TriggerCalls Of(Type type) => cache.GetOrAdd(type, static t => Find(t));

    static TriggerCalls Find(Type type)
    {
        if (!typeof(ITriggerListener2D).IsAssignableFrom(type)) return TriggerCalls.None;
        InterfaceMapping map = type.GetInterfaceMap(typeof(ITriggerListener2D));
        TriggerCalls calls = TriggerCalls.None;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            // A method left to the interface's default maps to the interface's own method.
            if (map.TargetMethods[i].DeclaringType == typeof(ITriggerListener2D)) continue;
            calls |= map.InterfaceMethods[i].Name switch
            {
                nameof(ITriggerListener2D.OnTriggerEnter2D) => TriggerCalls.Enter,
                nameof(ITriggerListener2D.OnTriggerStay2D) => TriggerCalls.Stay,
                nameof(ITriggerListener2D.OnTriggerExit2D) => TriggerCalls.Exit,
                _ => TriggerCalls.None,
            };
        }
        return calls;
    }
}
