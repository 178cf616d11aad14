using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Sizes of rectangle transforms in their own layout units (screen pixels before the scales of the transform
/// and its ancestors), for controls that lay out or scroll content.
/// </summary>
public static class RectLayout
{
    /// <summary>The product of the local scales of the transform and its rectangle-transform ancestors.</summary>
    public static Vector2 Scale(RectTransform rt)
    {
        var s = Vector2.One;
        for (Transform? t = rt; t is RectTransform r; t = t.Parent) s *= new Vector2(r.LocalScale.X, r.LocalScale.Y);
        return new Vector2(NonZero(s.X), NonZero(s.Y));
    }

    /// <summary>The scale the parent applies to this transform's anchored position and size delta.</summary>
    public static Vector2 ParentScale(RectTransform rt) => rt.Parent is RectTransform p ? Scale(p) : Vector2.One;

    /// <summary>Width and height in the transform's own layout units.</summary>
    public static Vector2 Size(RectTransform rt)
    {
        var r = rt.ScreenRect;
        var s = Scale(rt);
        return new Vector2(r.Width / MathF.Abs(s.X), r.Height / MathF.Abs(s.Y));
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) in layout units, whatever the anchors span.</summary>
    public static void SetSize(RectTransform rt, int axis, float size)
    {
        var parent = rt.Parent is RectTransform p ? Size(p) : new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        var span = axis == 0 ? (rt.AnchorMax.X - rt.AnchorMin.X) * parent.X : (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Y;
        var d = rt.SizeDelta;
        if (axis == 0) d.X = size - span;
        else d.Y = size - span;
        rt.SizeDelta = d;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
}
