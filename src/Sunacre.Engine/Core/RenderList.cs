namespace Sunacre.Engine;

public enum DrawKind { Clear, Rect, Text, Quad, PushClip, PopClip }

/// <summary>
/// One draw command, in screen pixels with the origin at the top left. A quad draws <see cref="Source"/> (texture
/// pixels, top-left origin) of <see cref="Texture"/> stretched over <see cref="Rect"/>, multiplied by the colour.
/// A clip command carries the clip rectangle in force after it; a pop with <see cref="Size"/> 0 ends clipping.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float Size = 0,
    Texture? Texture = null, Rect Source = default);

/// <summary>
/// What one frame draws, in order. The engine fills it (UI, sprites, drawables); a backend draws it. Reused
/// from frame to frame, so building it allocates nothing in steady state.
/// </summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> commands = new(256);
    private readonly List<Rect> clips = new(8);

    public IReadOnlyList<DrawCommand> Commands => commands;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>The clip rectangle in force, when any.</summary>
    public Rect? CurrentClip => clips.Count > 0 ? clips[^1] : null;

    public void Clear()
    {
        commands.Clear();
        clips.Clear();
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
