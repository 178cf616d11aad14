using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Desktop;

/// <summary>
/// The latest script error over the game's frame: where it happened, Lua's message and traceback (the C# stack
/// only with --debug), and how often it happened. A click on it dismisses it until a different error comes.
/// </summary>
public sealed class ErrorOverlay : IDeskLayer
{
    public static readonly Color Panel = new(0.32f, 0.05f, 0.06f, 0.94f);
    public static readonly Color Title = new(1f, 0.86f, 0.4f);
    public static readonly Color Body = new(1f, 0.95f, 0.93f);
    public static readonly Color Trace = new(0.9f, 0.75f, 0.72f);
    private const float Margin = 12, TitleSize = 20, BodySize = 16, TraceSize = 14;

    private int dismissed;
    private Rect shownAt;

    public bool WantsText => false;

    /// <summary>The error shown now, or null.</summary>
    public ZrScriptError? Shown => ZrScriptErrors.Latest is { } e && e.Sequence > dismissed ? e : null;

    public void Dismiss()
    {
        if (ZrScriptErrors.Latest is { } e) dismissed = e.Sequence;
    }

    public bool Frame(DeskInput input)
    {
        if (Shown is null || input.Click is not { } at || !shownAt.Contains(at.X, at.Y)) return false;
        Dismiss();
        return true;
    }

    public void Draw(RenderList list, float width, float height)
    {
        if (Shown is not { } e) return;
        var inner = width - 2 * Margin;
        var lines = new List<(string text, float size, Color colour)>();
        var title = "Script error in " + e.Where + (e.Count > 1 ? $"  (x{e.Count})" : "");
        foreach (var l in TextLayout.Wrap(title, inner, TitleSize)) lines.Add((l, TitleSize, Title));
        foreach (var l in TextLayout.Wrap(e.Message, inner, BodySize)) lines.Add((l, BodySize, Body));
        var trace = e.Traceback;
        if (ZrScriptErrors.ShowHostFrames) trace += "\nC# stack:\n" + e.HostStack;
        foreach (var l in TextLayout.Wrap(trace, inner, TraceSize)) lines.Add((l, TraceSize, Trace));
        lines.Add(("", TraceSize, Trace));
        lines.Add(("Click here to dismiss.", TraceSize, Title));

        // Top of the screen, at most three quarters of it; what does not fit is cut, the log has it all.
        var maxHeight = height * 0.75f;
        var y = Margin;
        var shown = new List<(string text, float size, Color colour, float y)>();
        foreach (var (text, size, colour) in lines)
        {
            if (y + size * 1.25f > maxHeight - Margin && shown.Count > 0) break;
            shown.Add((text, size, colour, y));
            y += size * 1.25f;
        }
        shownAt = new Rect(0, 0, width, y + Margin);
        list.FillRect(shownAt, Panel);
        foreach (var (text, size, colour, at) in shown)
            if (text.Length > 0) list.Text(text, Margin, at, size, colour);
    }
}
