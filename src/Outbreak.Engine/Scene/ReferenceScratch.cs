namespace Outbreak.Engine.Scene;

/// <summary>
/// A reusable list of references for a loop over a set's members (or a dictionary's values) in the
/// set's enumeration order, for example one that asks for each member some places ahead. It holds
/// each reference in a struct: storing a reference into an array of a class type checks the type of
/// the stored object, which reads the object, a wait for memory per member before the loop has asked
/// for it. Storing a struct checks nothing, so filling the list reads the set's entries only.
/// </summary>
internal sealed class ReferenceScratch<T> where T : class
{
    struct Slot
    {
        public T item;
    }

    Slot[] slots = new Slot[64];

    /// <summary>References held since the last fill.</summary>
    public int count { get; private set; }

    public T this[int index] => slots[index].item;

    public void Fill(HashSet<T> set)
    {
        Reserve(set.Count);
        Slot[] into = slots;
        int n = 0;
        foreach (T item in set) into[n++].item = item;
        count = n;
    }

    public void Fill<TKey>(Dictionary<TKey, T>.ValueCollection values) where TKey : notnull
    {
        Reserve(values.Count);
        Slot[] into = slots;
        int n = 0;
        foreach (T item in values) into[n++].item = item;
        count = n;
    }

    /// <summary>Lets go of the references, so that the list keeps nothing alive.</summary>
    public void Clear()
    {
        Array.Clear(slots, 0, count);
        count = 0;
    }

    void Reserve(int needed)
    {
        Clear();
        if (slots.Length < needed) slots = new Slot[Math.Max(needed, slots.Length * 2)];
    }
}
