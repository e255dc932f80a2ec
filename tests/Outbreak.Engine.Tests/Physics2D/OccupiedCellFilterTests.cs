/*
 * Runs an OccupiedCellFilter beside an exact dictionary of the occupied cells and compares the two
 * after each round of random changes. The filter may answer "maybe" for an empty cell, but must
 * not deny an occupied one. Eight growing rounds are followed by four that mostly remove cells,
 * and at the end the remaining cells are removed too.
 */
using Outbreak.Engine.Physics2D;

namespace Outbreak.Engine.Tests.Physics2D;

public class OccupiedCellFilterTests
{
    /// <summary>Cells taken and left at random, as a grid's colliders take and leave them, with the
    /// slots growing on the way: an occupied cell is never reported empty, and once every cell is left
    /// again every cell is reported empty.</summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 3000)]
    public void Occupied_cells_are_never_reported_empty_as_cells_come_and_go(int seed, int range)
    {
        Random random = new(seed);
        Dictionary<long, List<Collider2D>> cells = new();
        OccupiedCellFilter filter = new();
        List<(int x, int y)> taken = new();

        for (int round = 0; round < 12; round++)
        {
            // Grow for the first rounds, then shrink.
            int changes = round < 8 ? 400 : -600;
            for (int i = 0; i < Math.Abs(changes); i++)
            {
                // A shrinking round still adds in about a quarter of its draws, so additions and
                // removals mix: of 600 draws some 450 remove and 150 try to add.
                if (changes > 0 || taken.Count == 0 || random.Next(4) == 0)
                {
                    (int x, int y) cell = (random.Next(-range, range), random.Next(-range, range));
                    // A cell already taken is skipped, so each occupied cell has one Add, matched
                    // later by one Remove.
                    if (!cells.TryAdd(Key(cell), new List<Collider2D>())) continue;
                    // The cell is already in the dictionary here, so both the count and the keys
                    // include it.
                    filter.Add(cell.x, cell.y, cells.Count, cells.Keys);
                    taken.Add(cell);
                }
                else
                {
                    int at = random.Next(taken.Count);
                    (int x, int y) cell = taken[at];
                    // The last entry fills the gap, which spares shifting the list; its order does
                    // not matter.
                    taken[at] = taken[^1];
                    taken.RemoveAt(taken.Count - 1);
                    cells.Remove(Key(cell));
                    filter.Remove(cell.x, cell.y);
                }
            }
            foreach ((int x, int y) in taken) Assert.True(filter.MayBeOccupied(x, y), $"round {round}: cell ({x}, {y}) is occupied");
            if (taken.Count > 100)
            {
                int maybe = 0, empty = 0;
                for (int i = 0; i < 2000; i++)
                {
                    (int x, int y) cell = (random.Next(-range, range), random.Next(-range, range));
                    if (cells.ContainsKey(Key(cell))) continue;
                    empty++;
                    if (filter.MayBeOccupied(cell.x, cell.y)) maybe++;
                }
                // Fewer than a quarter of the empty cells may be "maybe": with 1900 empty ones,
                // 474 pass and 475 fail.
                Assert.True(maybe * 4 < empty, $"round {round}: {maybe} of {empty} empty cells may be occupied");
            }
        }

        foreach ((int x, int y) cell in taken.ToArray())
        {
            cells.Remove(Key(cell));
            filter.Remove(cell.x, cell.y);
        }
        // The stride limits the work: range 40 gives stride 1 and tests all 80 x 80 cells, range
        // 3000 gives stride 60 and 100 x 100 samples.
        for (int x = -range; x < range; x += Math.Max(1, range / 50))
            for (int y = -range; y < range; y += Math.Max(1, range / 50))
                Assert.False(filter.MayBeOccupied(x, y), $"cell ({x}, {y}) was left");
    }

    /// <summary>
    /// The cast to uint keeps a negative y from filling the upper half with ones: (1, -1) becomes
    /// 0x00000001FFFFFFFF, while a sign-extended -1 would erase x.
    /// </summary>
    static long Key((int x, int y) cell) => ((long)cell.x << 32) | (uint)cell.y;
}
