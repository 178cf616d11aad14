/*
 * Turns the line's positions into a flat ribbon of triangles. BuildMesh first checks the points
 * and measures the length, then walks the points again, placing a left and a right edge vertex at
 * each and joining them to the previous pair. At supplies points in the renderer space without z,
 * Width the thickness and Normal the direction and stretch of the offset.
 */
using System.Numerics;

namespace Sunacre.Engine;

public sealed partial class LineRenderer
{
    /// <summary>
    /// Fills <paramref name="triangles"/> (cleared first) with the line's triangles in the renderer space, three
    /// vertices each, two per segment. Lines of fewer than two points, or with a point that is not a number, give
    /// none (the latter with one warning); a negative width is taken as 0, with one warning.
    /// </summary>
    public void BuildMesh(List<LineVertex> triangles)
    {
        // Cleared before the early returns, so a line that can't be drawn leaves no old triangles.
        triangles.Clear();
        var n = positions.Length;
        if (n < 2) return;
        var closed = loop && n > 2;
        // A closed line visits its first point again at the end: 3 positions give 4 points, 3
        // segments and 18 vertices.
        var points = n + (closed ? 1 : 0);

        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Warn(2, $"point {i} is {p}, not a number; the line is not drawn");
                return;
            }
        }
        for (var i = 1; i < points; i++) total += Vector2.Distance(At(i - 1), At(i));
        // Only warns; Width does the clamping to 0.
        if (startWidth < 0 || endWidth < 0) Warn(4, $"width {startWidth} to {endWidth} is negative; 0 used");

        var along = 0f;
        Vector2 prevLeft = default, prevRight = default;
        Color prevColor = default;
        float prevU = 0;
        for (var i = 0; i < points; i++)
        {
            var p = At(i);
            if (i > 0) along += Vector2.Distance(At(i - 1), p);
            // Progress goes by length, not index: points at x 0, 1 and 4 get t 0, 0.25 and 1. With
            // no length at all, the index is used to avoid dividing by zero.
            var t = total > 0 ? along / total : (points > 1 ? i / (float)(points - 1) : 0);
            var half = Width(t) / 2;
            var normal = Normal(i, points, closed, out var miter);
            var offset = normal * half * miter;
            var left = p + offset;
            var right = p - offset;
            var color = Color.Lerp(startColor, endColor, t);
            if (i > 0)
            {
                triangles.Add(new LineVertex(prevLeft, prevColor, new Vector2(prevU, 0)));
                triangles.Add(new LineVertex(left, color, new Vector2(t, 0)));
                triangles.Add(new LineVertex(right, color, new Vector2(t, 1)));
                triangles.Add(new LineVertex(prevLeft, prevColor, new Vector2(prevU, 0)));
                triangles.Add(new LineVertex(right, color, new Vector2(t, 1)));
                triangles.Add(new LineVertex(prevRight, prevColor, new Vector2(prevU, 1)));
            }
            (prevLeft, prevRight, prevColor, prevU) = (left, right, color, t);
        }
    }

    private Vector2 At(int i)
    {
        // The modulo maps the extra closing index back to point 0.
        var p = PointInSpace(i % positions.Length);
        return new Vector2(p.X, p.Y);
    }

    private float Width(float t)
    {
        var w = (startWidth + (endWidth - startWidth) * t) * (widthCurve?.Evaluate(t) ?? 1f);
        // The comparison is false for NaN, so that also ends as 0.
        return w > 0 && float.IsFinite(w) ? w : 0;
    }

    /// <summary>The unit normal at point i (left of the direction of travel) and how far the corner's miter reaches.</summary>
    private Vector2 Normal(int i, int points, bool closed, out float miter)
    {
        miter = 1;
        // On a closed line the last point repeats the first, so the neighbour before point 0 is
        // points - 2. Both ends then get the same normal and meet without a gap.
        var before = i > 0 ? Direction(i - 1, i) : closed ? Direction(points - 2, 0) : Vector2.Zero;
        var after = i < points - 1 ? Direction(i, i + 1) : closed ? Direction(0, 1) : Vector2.Zero;
        // Open ends and coincident neighbours borrow the other side's direction.
        if (before == Vector2.Zero) before = after;
        if (after == Vector2.Zero) after = before;
        if (before == Vector2.Zero) return new Vector2(0, 1);
        var n0 = Perp(before);
        var sum = before + after;
        // The line doubles straight back, so the directions cancel and their sum can't be
        // normalised.
        if (sum.LengthSquared() < 1e-12f) return n0;
        var n = Perp(Vector2.Normalize(sum));
        var cos = Vector2.Dot(n, n0);
        // Dividing by the cosine keeps the width constant through a corner: a right-angle turn has
        // cosine 0.707 and stretches by 1.414, if MaxMiter allows. The cap stops sharp corners
        // from growing long spikes.
        miter = cos > 1f / MaxMiter ? 1f / cos : MaxMiter;
        return n;
    }

    private Vector2 Direction(int a, int b)
    {
        var d = At(b) - At(a);
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);
}
