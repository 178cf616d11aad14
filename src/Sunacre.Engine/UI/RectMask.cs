namespace Sunacre.Engine;

/// <summary>
/// Clips the graphics of its object and everything below to its rectangle on screen (a scissor rectangle); a
/// mask inside a mask clips to the intersection of both.
/// </summary>
public class RectMask : Behaviour
{
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The clip rectangle on screen; empty without a rectangle transform.</summary>
    public Rect ScreenRect => RectTransform?.ScreenRect ?? default;

    /// <summary>Whether a screen point is inside this mask's rectangle (what the pointer may reach of its content).</summary>
    public bool Contains(float x, float y) => ScreenRect.Contains(x, y);
}
