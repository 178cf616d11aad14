/*
 * Reads a frame's mesh commands back as axis-aligned quads that tests can compare by rectangle,
 * colour and texture region. All walks a command's vertex range in groups of six and reduces each
 * group to the bounds of its positions and uvs, so a slanted shape comes back as its bounding box.
 * Commands of other kinds are passed over, and the result keeps the list's draw order.
 */
namespace Sunacre.Engine.Tests.UI;

/// <summary>A frame's mesh triangles read back as quads (six vertices each), with their batch's texture.</summary>
internal readonly record struct DrawnQuad(Rect Rect, Color32 Color, Texture? Texture, Rect Source)
{
    public bool IsEmpty => Rect.Width <= 0 || Rect.Height <= 0;

    public static DrawnQuad[] All(RenderList list, bool includeEmpty = false)
    {
        var result = new List<DrawnQuad>();
        var vertices = list.Vertices;
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Mesh) continue;
            // A tail of fewer than six vertices is left out: First 12 and Count 15 give groups at
            // 12 and 18.
            for (var i = c.First; i + 5 < c.First + c.Count; i += 6)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                for (var k = i; k < i + 6; k++)
                {
                    var v = vertices[k];
                    x0 = Math.Min(x0, v.X); x1 = Math.Max(x1, v.X); y0 = Math.Min(y0, v.Y); y1 = Math.Max(y1, v.Y);
                    u0 = Math.Min(u0, v.Uv0.X); u1 = Math.Max(u1, v.Uv0.X); v0 = Math.Min(v0, v.Uv0.Y); v1 = Math.Max(v1, v.Uv0.Y);
                }
                // Uvs become texels: u from 0.25 to 0.75 on a texture 40 wide gives X 10 and Width
                // 20.
                var source = c.Texture is { } t ? new Rect(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height) : default;
                // The first vertex's colour stands for the whole quad, so a gradient doesn't show.
                var q = new DrawnQuad(new Rect(x0, y0, x1 - x0, y1 - y0), vertices[i].Color, c.Texture, source);
                if (includeEmpty || !q.IsEmpty) result.Add(q);
            }
        }
        return result.ToArray();
    }
}
