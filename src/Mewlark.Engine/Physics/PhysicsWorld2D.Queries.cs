/*
 * Finds which colliders contain a world point by testing the whole collider list, so the cost
 * grows with its length. Both queries sync transforms first, then convert the point to metres.
 * Preferred ranks overlapping hits for both.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Physics;

// Queries: which collider lies under a point.
internal sealed partial class PhysicsWorld2D
{

    internal Collider2D OverlapPoint(Vector2 worldPoint)
    {
        SyncTransforms();
        var p = Physics2D.ToMetres(worldPoint);
        Collider2D best = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ContainsPoint(p)) continue;
            if (best == null || Preferred(c, best)) best = c;
        }
        return best;
    }

    /// <summary>
    /// Appends to results without clearing it: entries already there keep their places, and the
    /// count returned covers the new hits alone.
    /// </summary>
    internal int OverlapPointAll(Vector2 worldPoint, List<Collider2D> results)
    {
        SyncTransforms();
        var p = Physics2D.ToMetres(worldPoint);
        int start = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ContainsPoint(p)) continue;
            int j = results.Count;
            results.Add(c);
            // Insertion sort, preferred hit first: with areas 4 then 1, the 1 shifts the 4 up a
            // slot and stops at start.
            while (j > start && Preferred(c, results[j - 1])) { results[j] = results[j - 1]; j--; }
            results[j] = c;
        }
        return results.Count - start;
    }

    /// <summary>Whether <paramref name="a"/> is the tighter hit: smaller area, then drawn on top, then enabled later.</summary>
    private static bool Preferred(Collider2D a, Collider2D b)
    {
        // The tolerance is relative: areas 1 and 1.00005 count as equal, so drawing or enable
        // order decides.
        float tol = 1e-4f * MathF.Max(a.area, b.area);
        if (a.area < b.area - tol) return true;
        if (a.area > b.area + tol) return false;
        var ra = a.gameObject.GetComponent<Renderer>();
        var rbr = b.gameObject.GetComponent<Renderer>();
        if (ra != null && rbr != null)
        {
            if (ra.sortingLayer != rbr.sortingLayer) return ra.sortingLayer > rbr.sortingLayer;
            if (ra.sortingOrder != rbr.sortingOrder) return ra.sortingOrder > rbr.sortingOrder;
        }
        return a.enableSeq > b.enableSeq;
    }
}
