/*
 * Answers which registered colliders overlap a point, circle or axis-aligned box. Each public
 * method wraps its arguments in a QueryShape and calls Query, which brings the grids up to date,
 * gathers candidates from them and keeps those that pass the layer and trigger filter and the
 * shape test. The forms returning one collider or an array work in the shared scratch list and
 * empty it before returning; the others fill the caller's list. Matches are sorted by id, so a
 * single result is the one with the lowest id.
 */
using System.Numerics;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- overlap queries ------------------------------------------------------------------------

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Point(point), scratch, layerMask));

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Point(point), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Point(point), results, layerMask).Count;

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Circle(center, radius), scratch, layerMask));

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Circle(center, radius), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Circle(center, radius), results, layerMask).Count;

    /// <summary>Axis-aligned box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Box(new Bounds2D(center, size)), scratch, layerMask));

    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Box(new Bounds2D(center, size)), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Box(new Bounds2D(center, size)), results, layerMask).Count;

    static Collider2D[] ToArrayAndClear(List<Collider2D> list)
    {
        // The copy comes before the clear, because the list is the scratch that the next query
        // reuses.
        Collider2D[] result = list.ToArray();
        list.Clear();
        return result;
    }

    static Collider2D? First(List<Collider2D> list)
    {
        // Query has sorted the list by id: matches 7, 3 and 5 give 3, no match gives null.
        Collider2D? first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    List<Collider2D> Query(in QueryShape shape, List<Collider2D> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Without this, colliders moved since the last sync would still be looked up in their old
        // cells.
        Sync();
        candidates.Clear();
        grid.Gather(shape.area, candidates);
        // A query has no contact mask, so unlike SearchTrigger it looks in groupedGrid every time.
        groupedGrid.Gather(shape.area, candidates);
        if (queriesHitTriggers) triggerGrid.Gather(shape.area, candidates);
        foreach (Collider2D c in candidates)
            if (Accepts(c, layerMask, queriesHitTriggers) && shape.Test(c)) results.Add(c);
        candidates.Clear();
        // Puts the matches from the separate grids into one order; zero or one match needs no
        // sorting.
        if (results.Count > 1) results.Sort(ById);
        return results;
    }

    static readonly Comparison<Collider2D> ById = static (a, b) => a.id.CompareTo(b.id);
}
