using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The hit-test hook: a component on a graphic's object, or on one of its ancestors, that can refuse a hit the
/// graphic's rectangle would give (a polygon hit area, a round button). A hit counts only when every filter on
/// the way up to the canvas accepts it.
/// </summary>
public interface IHitTestFilter
{
    /// <summary>Whether a pointer at <paramref name="screenPosition"/> (pixels, top left origin) hits <paramref name="graphic"/>.</summary>
    bool IsHitValid(Vector2 screenPosition, Graphic graphic);
}
