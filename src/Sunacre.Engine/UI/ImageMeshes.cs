using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The meshes of the image types, in own units (y up) with uv spread over the sprite's region, given as
/// (u left, v bottom, u right, v top) with v up.
/// </summary>
internal static class ImageMeshes
{
    /// <summary>Nine quads: corners unstretched, edges stretched one way, the centre both ways (left out when not filled).</summary>
    public static void Sliced(UIMesh mesh, Rect r, Color32 c, Vector4 uv, Vector4 border, Vector2 texSize, bool fillCenter)
    {
        // Border in texels (left, top, right, bottom) is one unit per texel; a rectangle smaller than its
        // borders shrinks them in proportion so the corners never overlap.
        float l = border.X, t = border.Y, rr = border.Z, b = border.W;
        var sx = l + rr > r.Width && l + rr > 0 ? r.Width / (l + rr) : 1;
        var sy = t + b > r.Height && t + b > 0 ? r.Height / (t + b) : 1;
        Span<float> xs = [r.X, r.X + l * sx, r.XMax - rr * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b * sy, r.YMax - t * sy, r.YMax];
        var u0 = uv.X; var u3 = uv.Z; var v0 = uv.Y; var v3 = uv.W;
        Span<float> us = [u0, u0 + l / texSize.X, u3 - rr / texSize.X, u3];
        Span<float> vs = [v0, v0 + b / texSize.Y, v3 - t / texSize.Y, v3];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], c, us[x], vs[y], us[x + 1], vs[y + 1]);
            }
    }

    public static void Filled(UIMesh mesh, Rect r, Color32 c, Vector4 uv, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var du = (u1 - u0) * amount;
                if (origin == FillOrigin.Right) mesh.AddQuad(r.XMax - w, r.Y, r.XMax, r.YMax, c, u1 - du, v0, u1, v1);
                else mesh.AddQuad(r.X, r.Y, r.X + w, r.YMax, c, u0, v0, u0 + du, v1);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var dv = (v1 - v0) * amount;
                if (origin == FillOrigin.Top) mesh.AddQuad(r.X, r.YMax - h, r.XMax, r.YMax, c, u0, v1 - dv, u1, v1);
                else mesh.AddQuad(r.X, r.Y, r.XMax, r.Y + h, c, u0, v0, u1, v0 + dv);
                return;
            }
        }
        var (centre, low, span) = Sector(r, method, origin & 3);
        var sweep = span * amount;
        var start = clockwise ? low + span : low;
        var dir = clockwise ? -1f : 1f;
        Fan(mesh, r, c, u0, v0, u1, v1, centre, start, dir, sweep);
    }

    /// <summary>The centre of a radial fill and its range of angles (degrees, counter-clockwise from +x).</summary>
    private static (Vector2 Centre, float Low, float Span) Sector(Rect r, FillMethod method, int origin)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax, cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        return method switch
        {
            FillMethod.Radial90 => origin switch
            {
                0 => (new Vector2(x0, y0), 0, 90),
                1 => (new Vector2(x0, y1), 270, 90),
                2 => (new Vector2(x1, y1), 180, 90),
                _ => (new Vector2(x1, y0), 90, 90),
            },
            FillMethod.Radial180 => origin switch
            {
                0 => (new Vector2(cx, y0), 0, 180),
                1 => (new Vector2(x0, cy), 270, 180),
                2 => (new Vector2(cx, y1), 180, 180),
                _ => (new Vector2(x1, cy), 90, 180),
            },
            // The sweep starts at the origin edge's middle, so the range is centred on it.
            _ => (new Vector2(cx, cy), origin switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 }, 360),
        };
    }

    /// <summary>Triangles from the centre over the rectangle's boundary, from <paramref name="start"/> for <paramref name="sweep"/> degrees.</summary>
    private static void Fan(UIMesh mesh, Rect r, Color32 c, float u0, float v0, float u1, float v1, Vector2 centre, float start, float dir, float sweep)
    {
        Span<(float Rel, Vector2 P)> points = stackalloc (float, Vector2)[6];
        var n = 0;
        points[n++] = (0, Boundary(r, centre, start));
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            var rel = ((angle - start) * dir % 360 + 360) % 360;
            if (rel > 1e-3f && rel < sweep - 1e-3f) points[n++] = (rel, corner);
        }
        points[n++] = (sweep, Boundary(r, centre, start + dir * sweep));
        // Insertion sort by the angle from the start: at most six points.
        for (var i = 1; i < n; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && points[j].Rel > p.Rel) { points[j + 1] = points[j]; j--; }
            points[j + 1] = p;
        }
        var centreIndex = mesh.VertexCount;
        mesh.AddVertex(At(r, c, u0, v0, u1, v1, centre));
        for (var i = 0; i < n; i++) mesh.AddVertex(At(r, c, u0, v0, u1, v1, points[i].P));
        for (var i = 0; i + 1 < n; i++)
        {
            // Keep the triangles counter-clockwise whichever way the fill turns.
            if (dir > 0) mesh.AddTriangle(centreIndex, centreIndex + 1 + i, centreIndex + 2 + i);
            else mesh.AddTriangle(centreIndex, centreIndex + 2 + i, centreIndex + 1 + i);
        }
    }

    private static MeshVertex At(Rect r, Color32 c, float u0, float v0, float u1, float v1, Vector2 p)
    {
        var fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        var fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new MeshVertex(new Vector3(p, 0), c, new Vector2(u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy));
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 centre, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = float.MaxValue;
        if (MathF.Abs(d.X) > 1e-6f) t = Math.Min(t, ((d.X > 0 ? r.XMax : r.X) - centre.X) / d.X);
        if (MathF.Abs(d.Y) > 1e-6f) t = Math.Min(t, ((d.Y > 0 ? r.YMax : r.Y) - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = centre + d * t;
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}
