using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The mesh a graphic builds: vertices and triangles by index. Quads are four vertices in corner order 0, 1,
/// 2, 3 (bottom left, top left, top right, bottom right) and two triangles 0, 1, 2 and 2, 3, 0, so a quad's
/// triangle list is its corners 0, 1, 2, 2, 3, 0. Modifiers usually read the mesh as a triangle list
/// (<see cref="GetTriangles"/>), change it, <see cref="Clear"/> and <see cref="AddTriangles"/> it back.
/// Owned by one graphic and reused by every rebuild, so building allocates only when it grows.
/// </summary>
public sealed class UIMesh
{
    private MeshVertex[] vertices = new MeshVertex[4];
    private int[] indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<MeshVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVertex(in MeshVertex v)
    {
        if (VertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount++] = v;
    }

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => AddVertex(new MeshVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + 3));
        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>Four corners (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddQuad(in MeshVertex v0, in MeshVertex v1, in MeshVertex v2, in MeshVertex v3)
    {
        var start = VertexCount;
        AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad of one colour from (x0, y0) to (x1, y1), uv from (u0, v0) to (u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, Color32 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
        AddQuad(new MeshVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)),
            new MeshVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)),
            new MeshVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)),
            new MeshVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));

    public MeshVertex GetVertex(int index) => vertices[Check(index)];

    public void SetVertex(int index, in MeshVertex v) => vertices[Check(index)] = v;

    /// <summary>Replaces the contents of <paramref name="list"/> with the mesh as a triangle list (three entries a triangle).</summary>
    public void GetTriangles(List<MeshVertex> list)
    {
        list.Clear();
        if (list.Capacity < IndexCount) list.Capacity = IndexCount;
        for (var i = 0; i < IndexCount; i++) list.Add(vertices[indices[i]]);
    }

    /// <summary>Adds a triangle list (three entries a triangle; a trailing incomplete triangle is left out).</summary>
    public void AddTriangles(List<MeshVertex> list)
    {
        var n = list.Count - list.Count % 3;
        for (var i = 0; i < n; i += 3)
        {
            var start = VertexCount;
            AddVertex(list[i]);
            AddVertex(list[i + 1]);
            AddVertex(list[i + 2]);
            AddTriangle(start, start + 1, start + 2);
        }
    }

    private int Check(int index)
    {
        if ((uint)index >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Vertex {index} of a mesh of {VertexCount}.");
        return index;
    }
}
