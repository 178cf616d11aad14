using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Positions as the scroll effects see them, y up: a rectangle transform's place is its layout (the middle of
/// its rectangle on screen, its anchored position locally); any other transform's is its 3D position.
/// </summary>
internal static class ZrUiPlace
{
    public static Vector3 World(Transform t)
    {
        if (t is not RectTransform rt) return t.Position;
        var r = rt.ScreenRect;
        return new Vector3(r.X + r.Width / 2, -(r.Y + r.Height / 2), t.Position.Z);
    }

    public static Vector3 Local(Transform t) =>
        t is RectTransform rt ? new Vector3(rt.AnchoredPosition.X, -rt.AnchoredPosition.Y, t.LocalPosition.Z) : t.LocalPosition;

    public static void SetLocal(Transform t, Vector3 p)
    {
        if (t is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(p.X, -p.Y);
            if (t.LocalPosition.Z != p.Z) t.LocalPosition = t.LocalPosition with { Z = p.Z };
        }
        else t.LocalPosition = p;
    }

    /// <summary>The top-left corner of <paramref name="child"/> relative to that of <paramref name="parent"/>, in the parent's layout units, y up.</summary>
    public static Vector2 TopLeftIn(RectTransform child, RectTransform parent)
    {
        var c = child.ScreenRect;
        var p = parent.ScreenRect;
        var s = RectLayout.Scale(parent);
        return new Vector2((c.X - p.X) / s.X, -(c.Y - p.Y) / s.Y);
    }
}
