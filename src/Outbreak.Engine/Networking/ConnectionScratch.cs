namespace Outbreak.Engine.Networking;

/// <summary>
/// A reusable list of connections for a loop that asks for each connection some places ahead, filled
/// in the enumeration order of a set or of a dictionary's values. It holds each reference in a struct:
/// storing a reference into an array of a class type checks the type of the stored object, which reads
/// the object, a wait for memory per connection before the loop has asked for it. Storing a struct
/// checks nothing, so filling the list reads the set's entries only.
/// </summary>
internal sealed class ConnectionScratch
{
    struct Slot
    {
        public NetworkConnection connection;
    }

    Slot[] slots = new Slot[64];

    /// <summary>Connections held since the last <see cref="Fill(HashSet{NetworkConnection})"/>.</summary>
    public int count { get; private set; }

    public NetworkConnection this[int index] => slots[index].connection;

    public void Fill(HashSet<NetworkConnection> set)
    {
        Reserve(set.Count);
        Slot[] into = slots;
        int n = 0;
        foreach (NetworkConnection c in set) into[n++].connection = c;
        count = n;
    }

    public void Fill(Dictionary<int, NetworkConnection>.ValueCollection values)
    {
        Reserve(values.Count);
        Slot[] into = slots;
        int n = 0;
        foreach (NetworkConnection c in values) into[n++].connection = c;
        count = n;
    }

    /// <summary>Lets go of the connections, so that the list keeps none of them alive.</summary>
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
