/*
 * Answers whether points and shapes meet, using the world bounds, centres, radii and outlines that
 * the colliders store. Overlap is the entry for a pair of colliders: it rejects on bounds, then
 * picks a test by the two shape types. Boxes join the polygon tests through their four corners.
 * Nothing here refreshes a shape, so callers must do that first.
 */
using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Overlap tests between world-space 2D shapes. Touching edges count for points, not for shapes.</summary>
internal static class Geometry2D
{
    /// <summary>
    /// A distance in world units; it is squared where compared with squared distances.
    /// </summary>
    private const float Epsilon = 1e-5f;

    /// <summary>Even-odd rule; a point on an edge (within a small tolerance) is inside.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (SegmentDistanceSquared(p, a, b) <= Epsilon * Epsilon) return true;
            // Only an edge with its ends on different sides of p.Y counts, so the division is
            // never by zero. In the unit square, (0.5, 0.5) has the edge at x = 1 to its right and
            // the one at x = 0 to its left: one flip, inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length segment falls back to the
        // distance to a.
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether the segments cross at a point inside both (not merely touching at an end).</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Each sign tells the side of one segment on which an end of the other lies. Zero means on
        // the line and fails the strict comparisons, so collinear or end-touching segments do not
        // cross.
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>Edges cross, or one outline lies inside the other.</summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3) return false;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsCross(a[j], a[i], b[l], b[k])) return true;
        // With no crossing, one outline may still hold the other. The centroids catch identical
        // outlines: two equal unit squares share all corners and edges, yet (0.5, 0.5) lies
        // strictly inside both.
        return StrictlyInside(a, b[0]) || StrictlyInside(b, a[0]) || StrictlyInside(a, Centroid(b)) || StrictlyInside(b, Centroid(a));
    }

    private static bool StrictlyInside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Edge points are ruled out first because PolygonContains accepts them.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentDistanceSquared(p, poly[i], poly[j]) <= Epsilon * Epsilon) return false;
        return PolygonContains(poly, p);
    }

    /// <summary>
    /// The mean of the corners, not the centre of area.
    /// </summary>
    private static Vector2 Centroid(ReadOnlySpan<Vector2> poly)
    {
        var sum = Vector2.Zero;
        foreach (var p in poly) sum += p;
        return sum / poly.Length;
    }

    public static bool PolygonCircle(ReadOnlySpan<Vector2> poly, Vector2 center, float radius)
    {
        if (poly.Length < 3) return false;
        // Needed for a small circle deep inside, which comes near no edge.
        if (PolygonContains(poly, center)) return true;
        var r2 = radius * radius;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentDistanceSquared(center, poly[i], poly[j]) < r2) return true;
        return false;
    }

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        // Bounds first: every shape has them, and most pairs end here.
        if (a.worldMax.X <= b.worldMin.X || b.worldMax.X <= a.worldMin.X ||
            a.worldMax.Y <= b.worldMin.Y || b.worldMax.Y <= a.worldMin.Y) return false;
        switch (a, b)
        {
            // The bounds of a box are its exact shape, so passing the bounds check settles it.
            case (BoxCollider2D, BoxCollider2D): return true;
            case (CircleCollider2D ca, CircleCollider2D cb):
                var r = ca.worldRadius + cb.worldRadius;
                return Vector2.DistanceSquared(ca.worldCenter, cb.worldCenter) < r * r;
            case (CircleCollider2D c, BoxCollider2D box): return CircleBox(c, box);
            case (BoxCollider2D box, CircleCollider2D c): return CircleBox(c, box);
            case (CircleCollider2D c, PolygonCollider2D p): return PolygonCircle(p.worldPoints, c.worldCenter, c.worldRadius);
            case (PolygonCollider2D p, CircleCollider2D c): return PolygonCircle(p.worldPoints, c.worldCenter, c.worldRadius);
            // Left for polygon pairs and a polygon with a box; an empty outline from Outline makes
            // the answer false.
            default: return PolygonsOverlap(Outline(a), Outline(b));
        }
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D box)
    {
        // The box point nearest the centre; a centre inside the box is its own nearest point, at
        // distance zero.
        var closest = Vector2.Clamp(c.worldCenter, box.worldMin, box.worldMax);
        return Vector2.DistanceSquared(closest, c.worldCenter) < c.worldRadius * c.worldRadius;
    }

    private static ReadOnlySpan<Vector2> Outline(Collider2D c) => c switch
    {
        BoxCollider2D box => box.corners,
        PolygonCollider2D p => p.worldPoints,
        _ => ReadOnlySpan<Vector2>.Empty,
    };
}
