namespace Outbreak.Client.UI.Party;

/// <summary>The member slots of a party panel, kept between frames so that a steady party costs no
/// allocation; slots are added or dropped only when the number of members changes.</summary>
public sealed class PartyMemberEntries
{
    readonly List<PartyMemberEntry> entries = new();

    public int Count { get; private set; }

    public PartyMemberEntry this[int index] => index < Count ? entries[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The slot at <paramref name="index"/>, the slots past it dropped; made when missing.</summary>
    internal PartyMemberEntry At(int index)
    {
        while (entries.Count <= index) entries.Add(new PartyMemberEntry());
        Count = index + 1;
        return entries[index];
    }

    internal void Clear() => Count = 0;
}
