using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The mesh side of a graphic. Order: something marks it dirty (<see cref="SetVerticesDirty"/>, a new size);
/// before the next render the player rebuilds it: <see cref="OnPopulateMesh"/>, then every mesh modifier of the
/// object in component order; the result is kept as a triangle list in own units. Drawing places those
/// triangles on screen with the tint and the group alpha, and rebuilds nothing.
/// </summary>
public abstract partial class Graphic
{
    private UIMesh? mesh;
    private MeshVertex[] triangles = [];
    private int triangleVertexCount;
    private bool verticesDirty = true;
    private Vector2 builtSize = new(float.NaN);
    internal bool queuedForRebuild;

    /// <summary>Bumped by every rebuild, so tests and tools can tell a cached mesh from a new one.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The texture the mesh's uv0 refers to; null draws in plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Asks for a rebuild of the mesh before the next render (modifiers run again).</summary>
    public void SetVerticesDirty()
    {
        verticesDirty = true;
        UIRebuildQueue.Add(this);
    }

    /// <summary>The mesh as drawn next, rebuilt first when dirty. Reused by the next rebuild: read it, do not keep it.</summary>
    public UIMesh Mesh
    {
        get
        {
            EnsureMesh();
            return mesh!;
        }
    }

    /// <summary>The drawn triangles (three entries a triangle), in own units; current after <see cref="EnsureMesh"/>.</summary>
    public ReadOnlySpan<MeshVertex> Triangles => triangles.AsSpan(0, triangleVertexCount);

    /// <summary>Fills the mesh for the current rectangle; the default is one quad of the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        var r = LocalRect;
        mesh.AddQuad(r.X, r.Y, r.XMax, r.YMax, color.ToColor32());
    }

    /// <summary>Rebuilds when dirty or when the rectangle's size changed since the last build.</summary>
    /// <returns>Whether it rebuilt.</returns>
    public bool EnsureMesh()
    {
        var size = RectTransform?.LocalSize(out _, out _) ?? Vector2.Zero;
        if (!verticesDirty && size == builtSize && mesh is not null && !IsMeshStale) return false;
        verticesDirty = false;
        builtSize = size;
        Rebuild();
        return true;
    }

    private void Rebuild()
    {
        mesh ??= new UIMesh();
        mesh.Clear();
        MeshVersion++;
        try { OnPopulateMesh(mesh); }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.OnPopulateMesh on '{SceneObject.Name}'");
            mesh.Clear();
        }
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier m || components[i].IsDestroyed) continue;
            try { m.ModifyMesh(mesh); }
            catch (Exception e) { Log.Exception(e, $"{m.GetType().Name}.ModifyMesh on '{SceneObject.Name}'"); }
        }
        Expand(mesh);
    }

    /// <summary>Indices to a plain triangle list; triangles naming a vertex that is not there are left out.</summary>
    private void Expand(UIMesh m)
    {
        var indices = m.Indices;
        var vertices = m.Vertices;
        if (triangles.Length < indices.Length) triangles = new MeshVertex[Math.Max(indices.Length, triangles.Length * 2)];
        var n = 0;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            triangles[n++] = vertices[a];
            triangles[n++] = vertices[b];
            triangles[n++] = vertices[c];
        }
        triangleVertexCount = n;
    }

    /// <summary>
    /// Adds the graphic to the frame: its kept mesh, faded by the transparency groups above it and with the
    /// canvas's vertex channels when drawn by the canvas walk (full alpha and every channel on its own). A
    /// graphic that draws nothing, or something else, overrides it.
    /// </summary>
    public virtual void Draw(RenderList list) => DrawMesh(list, UIDrawPass.CurrentAlpha, UIDrawPass.CurrentChannels);

    /// <summary>Drawn with its origin on a whole pixel, for meshes laid out in whole screen pixels (glyphs).</summary>
    protected virtual bool SnapToPixels => false;

    /// <summary>Whether the mesh depends on something that changed without marking it dirty (a font's atlas).</summary>
    protected virtual bool IsMeshStale => false;

    /// <summary>
    /// Adds the cached triangles to <paramref name="list"/>, placed on screen, tinted and faded by
    /// <paramref name="alpha"/>; uv1 and uv2 are passed only when <paramref name="channels"/> has them.
    /// </summary>
    internal void DrawMesh(RenderList list, float alpha, CanvasChannels channels)
    {
        EnsureMesh();
        var count = triangleVertexCount;
        if (count == 0 || RectTransform is not { } rt) return;
        var tint = TintColor;
        var a = tint.A * alpha;
        if (a <= 0) return;
        rt.LocalSize(out var origin, out var scale);
        if (SnapToPixels) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var dst = list.AddTriangles(MainTexture, Material, count);
        var src = triangles.AsSpan(0, count);
        var plain = tint.R == 1 && tint.G == 1 && tint.B == 1 && a >= 1;
        bool uv1 = (channels & CanvasChannels.Uv1) != 0, uv2 = (channels & CanvasChannels.Uv2) != 0;
        // Channels scaled by 256 multiply bytes without division; 1.0 maps to 256, which keeps 255 at 255.
        int tr = (int)(tint.R * 256), tg = (int)(tint.G * 256), tb = (int)(tint.B * 256), ta = (int)(Math.Clamp(a, 0, 1) * 256);
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            ref var o = ref dst[i];
            o.X = origin.X + v.Position.X * scale.X;
            o.Y = origin.Y - v.Position.Y * scale.Y;
            o.Color = plain ? v.Color : new Color32(Mul(v.Color.R, tr), Mul(v.Color.G, tg), Mul(v.Color.B, tb), Mul(v.Color.A, ta));
            o.Uv0 = new Vector2(v.Uv0.X, 1 - v.Uv0.Y);
            o.Uv1 = uv1 ? new Vector2(v.Uv1.X, 1 - v.Uv1.Y) : default;
            o.Uv2 = uv2 ? new Vector2(v.Uv2.X, 1 - v.Uv2.Y) : default;
        }
    }

    private static byte Mul(byte c, int by256) => (byte)Math.Clamp((c * by256 + 128) >> 8, 0, 255);

    protected internal override void OnEnabled() => SetVerticesDirty();
}
