namespace Outbreak.Engine.Physics2D;

/// <summary>
/// Tells a spatial hash, without a dictionary look-up, that a cell holds no colliders: a count per
/// slot of the occupied cells that hash to it. A slot at 0 means every cell that hashes to it is
/// empty; any other count means "maybe", and the cell is looked up as before. The slots grow with
/// the cells, kept at about one occupied cell in eight to sixteen slots, so that most empty cells
/// find an empty slot.
/// </summary>
internal sealed class OccupiedCellFilter
{
    const int MinSlotBits = 6;
    // The slots are counted afresh, exactly, once the occupied cells pass one in this many slots.
    const int SlotsPerCellAtGrowth = 8;
    const int SlotsPerCellAfterGrowth = 16;

    // A count that reached the top stays there: the cells of its slot are always looked up.
    byte[] counts = new byte[1 << MinSlotBits];
    int shift = 32 - MinSlotBits;

    /// <summary>A cell became occupied; <paramref name="occupiedCells"/> is how many are now, this one
    /// included, and <paramref name="allCells"/> gives them all when the slots have to grow.</summary>
    public void Add(int x, int y, int occupiedCells, Dictionary<long, List<Collider2D>>.KeyCollection allCells)
    {
        if ((long)occupiedCells * SlotsPerCellAtGrowth > counts.Length)
        {
            Grow(occupiedCells, allCells);
            return;
        }
        ref byte count = ref counts[Slot(x, y)];
        if (count != byte.MaxValue) count++;
    }

    /// <summary>A cell became empty.</summary>
    public void Remove(int x, int y)
    {
        ref byte count = ref counts[Slot(x, y)];
        if (count != byte.MaxValue) count--;
    }

    /// <summary>False only when the cell is certainly empty.</summary>
    public bool MayBeOccupied(int x, int y) => counts[Slot(x, y)] != 0;

    void Grow(int occupiedCells, Dictionary<long, List<Collider2D>>.KeyCollection allCells)
    {
        int bits = MinSlotBits;
        while ((1L << bits) < (long)occupiedCells * SlotsPerCellAfterGrowth && bits < 30) bits++;
        counts = new byte[1 << bits];
        shift = 32 - bits;
        foreach (long key in allCells)
        {
            ref byte count = ref counts[Slot((int)(key >> 32), (int)key)];
            if (count != byte.MaxValue) count++;
        }
    }

    // Multiplicative hashing: neighbouring cells, in a row or a column, land in far-apart slots.
    int Slot(int x, int y) => (int)(((uint)x * 0x9E3779B1u + (uint)y * 0x85EBCA6Bu) >> shift);
}
