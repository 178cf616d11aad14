using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Where renderers are. A renderer under a canvas lives in the UI's space: screen pixels with y up from the
/// bottom edge, placed from its nearest rectangle transform's pivot plus the local offsets of the plain
/// transforms below it. Any other renderer lives in the world at its transform's position.
/// </summary>
public static class EffectSpace
{
    public static bool IsInCanvas(Transform t) => t.SceneObject.GetComponentInParent<Canvas>() is not null;

    /// <summary>The point of <paramref name="t"/> in its renderer space.</summary>
    public static Vector3 PositionOf(Transform t)
    {
        if (!IsInCanvas(t)) return t.Position;
        // The point in each transform's own space, carried up to the first rectangle transform (rotation ignored).
        var p = Vector3.Zero;
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at is RectTransform rt)
            {
                var r = rt.ScreenRect;
                var pivot = new Vector2(r.X + rt.Pivot.X * r.Width, r.Y + rt.Pivot.Y * r.Height);
                var s = rt.LossyScale;
                return new Vector3(pivot.X + p.X * s.X, Device.ScreenHeight - pivot.Y + p.Y * s.Y, p.Z);
            }
            p = at.LocalPosition + at.LocalScale * p;
        }
        return t.Position;
    }

    /// <summary>A UI rectangle (screen pixels, y down) in the UI's renderer space: min x, min y, max x, max y.</summary>
    public static Vector4 FromScreen(Rect r) =>
        new(r.X, Device.ScreenHeight - r.YMax, r.XMax, Device.ScreenHeight - r.Y);
}
