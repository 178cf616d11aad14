using Raylib_cs;

namespace Sunacre.Engine.Raylib;

/// <summary>Mesh commands: the frame's triangles of one texture and material as one batch.</summary>
public sealed partial class RaylibRenderer
{
    private const int GlTriangles = 0x0004;
    // Well below the batch's capacity, and a multiple of three so no triangle is split.
    private const int VerticesPerChunk = 3 * 1024;

    private void DrawMesh(RenderList list, in DrawCommand c)
    {
        var texture = c.Texture is null ? Rlgl.GetTextureIdDefault() : Uploaded(c.Texture)?.Id ?? 0;
        if (texture == 0) return;
        var vertices = list.Vertices.Slice(c.First, c.Count);
        Rlgl.SetTexture(texture);
        for (var start = 0; start < vertices.Length; start += VerticesPerChunk)
        {
            var n = Math.Min(VerticesPerChunk, vertices.Length - start);
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.Begin(GlTriangles);
            // Beginning another mode resets the draw's texture to the default one: set it after.
            Rlgl.SetTexture(texture);
            for (var i = start; i < start + n; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
