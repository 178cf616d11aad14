namespace Sunacre.Engine;

public enum DrawKind { Clear, Rect, Text, Quad, PushClip, PopClip, Mesh }

/// <summary>
/// One draw command, in screen pixels with the origin at the top left. A quad draws <see cref="Source"/> (texture
/// pixels, top-left origin) of <see cref="Texture"/> stretched over <see cref="Rect"/>, multiplied by the colour.
/// A clip command carries the clip rectangle in force after it; a pop with <see cref="Size"/> 0 ends clipping.
/// A mesh command draws the triangles <see cref="First"/> .. <see cref="First"/> + <see cref="Count"/> of
/// <see cref="RenderList.Vertices"/> with <see cref="Texture"/> (white when null) and <see cref="Material"/>
/// (the default UI material when null).
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float Size = 0,
    Texture? Texture = null, Rect Source = default, Material? Material = null, int First = 0, int Count = 0);

/// <summary>
/// What one frame draws, in order. The engine fills it (UI, sprites, drawables); a backend draws it. Reused
/// from frame to frame, so building it allocates nothing in steady state.
/// </summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> commands = new(256);
    private readonly List<Rect> clips = new(8);
    private ScreenVertex[] vertices = new ScreenVertex[4096];
    private int vertexCount;

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The vertices of this frame's mesh commands, three a triangle.</summary>
    public ReadOnlySpan<ScreenVertex> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>Mesh commands this frame: each is one draw of the backend (one batch).</summary>
    public int MeshBatchCount { get; private set; }
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>The clip rectangle in force, when any.</summary>
    public Rect? CurrentClip => clips.Count > 0 ? clips[^1] : null;

    public void Clear()
    {
        commands.Clear();
        clips.Clear();
        vertexCount = 0;
        MeshBatchCount = 0;
    }

    /// <summary>
    /// Room for <paramref name="count"/> triangle vertices drawn with this texture and material, to be filled by
    /// the caller. Directly after a mesh command of the same texture and material it extends that command, so
    /// consecutive graphics of one atlas draw in one batch.
    /// </summary>
    public Span<ScreenVertex> AddTriangles(Texture? texture, Material? material, int count)
    {
        if (count <= 0) return default;
        if (vertexCount + count > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        var start = vertexCount;
        vertexCount += count;
        var last = commands.Count - 1;
        if (last >= 0 && commands[last] is { Kind: DrawKind.Mesh } m && m.Texture == texture && m.Material == material && m.First + m.Count == start)
            commands[last] = m with { Count = m.Count + count };
        else
        {
            commands.Add(new DrawCommand(DrawKind.Mesh, default, default, Texture: texture, Material: material, First: start, Count: count));
            MeshBatchCount++;
        }
        return vertices.AsSpan(start, count);
    }

    public void FillRect(Rect rect, Color color) => commands.Add(new(DrawKind.Rect, rect, color));

    /// <summary>Text in the backend's own font; for text laid out in an engine font, see <see cref="Quad"/>.</summary>
    public void Text(string text, float x, float y, float size, Color color) =>
        commands.Add(new(DrawKind.Text, new Rect(x, y, 0, size), color, text, size));

    public void Quad(Texture texture, Rect source, Rect destination, Color tint) =>
        commands.Add(new(DrawKind.Quad, destination, tint, Texture: texture, Source: source));

    /// <summary>Clips what follows to <paramref name="rect"/>, within any clip already in force, until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        if (clips.Count > 0) rect = Intersect(clips[^1], rect);
        clips.Add(rect);
        commands.Add(new(DrawKind.PushClip, rect, default, Size: 1));
    }

    /// <summary>Restores the clip of before the matching <see cref="PushClip"/>; an unmatched pop does nothing.</summary>
    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        commands.Add(clips.Count > 0 ? new(DrawKind.PopClip, clips[^1], default, Size: 1) : new(DrawKind.PopClip, default, default));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var w = Math.Max(0, Math.Min(a.XMax, b.XMax) - x);
        var h = Math.Max(0, Math.Min(a.YMax, b.YMax) - y);
        return new Rect(x, y, w, h);
    }
}
