using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Hands a line's triangles to the render list, in the target's pixels, with its sprite stretched along it.</summary>
internal static class LineDrawing
{
    public static void Draw(LineRenderer line, List<LineVertex> triangles, RenderList list, in View view)
    {
        var sprite = line.Sprite;
        var textured = EngineObject.IsAlive(sprite) && EngineObject.IsAlive(sprite!.Texture);
        // Without a sprite the backend's white texel carries the colours alone.
        var uv = textured ? sprite!.Uv : new Vector4(0, 0, 1, 1);
        var dst = list.AddTriangles(textured ? sprite!.Texture : null, null, triangles.Count);
        for (var i = 0; i < triangles.Count; i++)
        {
            var v = triangles[i];
            var p = view.ToPixels(v.Position);
            dst[i] = new ScreenVertex
            {
                X = p.X,
                Y = p.Y,
                Color = v.Color.ToColor32(),
                Uv0 = new Vector2(uv.X + (uv.Z - uv.X) * v.Uv.X, uv.Y + (uv.W - uv.Y) * v.Uv.Y),
            };
        }
    }
}
