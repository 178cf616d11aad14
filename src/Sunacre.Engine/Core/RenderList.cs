namespace Sunacre.Engine;

public enum DrawKind { Clear, Rect, Text }

/// <summary>One draw command, in screen pixels with the origin at the top left.</summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float Size = 0);

/// <summary>
/// What one frame draws, in order. The engine fills it (UI, sprites, drawables); a backend draws it. Reused
/// from frame to frame, so building it allocates nothing in steady state.
/// </summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> commands = new(256);

    public IReadOnlyList<DrawCommand> Commands => commands;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    public void Clear() => commands.Clear();
    public void FillRect(Rect rect, Color color) => commands.Add(new(DrawKind.Rect, rect, color));
    public void Text(string text, float x, float y, float size, Color color) =>
        commands.Add(new(DrawKind.Text, new Rect(x, y, 0, size), color, text, size));
}
