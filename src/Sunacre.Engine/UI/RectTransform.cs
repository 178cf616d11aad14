using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A transform laid out in a parent rectangle, in screen pixels with the origin at the top left and y down
/// (as the render list draws). Anchors are fractions of the parent's rectangle, (0,0) its top-left corner; the
/// pivot is a fraction of the own rectangle. Size = anchor span + <see cref="SizeDelta"/>. A rectangle
/// transform without a rectangle-transform parent lays out in the whole screen.
/// </summary>
public class RectTransform : Transform
{
    [Serialized] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 sizeDelta = new(100, 100);
    [Serialized] private Vector2 anchoredPosition;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }
    /// <summary>Offset of the pivot from the anchors' reference point, in the parent's pixels.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>Stretches to the parent's whole rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle on screen, the local scales of this transform and its ancestors applied.</summary>
    public Rect ScreenRect => Layout(out _);

    /// <summary>The own rectangle in own units (before any scale), around the pivot, y up: what a mesh fills.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = LocalSize(out _, out _);
            return new Rect(0f - pivot.X * size.X, 0f - (1 - pivot.Y) * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// Where own units land on screen: a point (x, y) of <see cref="LocalRect"/> (y up) is drawn at
    /// <paramref name="origin"/> + (x * scale.X, -y * scale.Y). Scales may be negative (mirrored).
    /// </summary>
    public void GetScreenPlacement(out Vector2 origin, out Vector2 scale)
    {
        LocalSize(out origin, out scale);
    }

    /// <summary>Own size in own units, the pivot's point on screen and the scale from own units to pixels.</summary>
    internal Vector2 LocalSize(out Vector2 origin, out Vector2 scale)
    {
        var r = Layout(out scale);
        // Layout mirrors a negative scale into a well-formed rectangle; the pivot sits mirrored with it.
        var px = scale.X < 0 ? 1 - pivot.X : pivot.X;
        var py = scale.Y < 0 ? 1 - pivot.Y : pivot.Y;
        origin = new Vector2(r.X + px * r.Width, r.Y + py * r.Height);
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        return new Vector2(sx > 0 ? r.Width / sx : 0, sy > 0 ? r.Height / sy : 0);
    }

    private Rect Layout(out Vector2 scale)
    {
        Rect parent;
        Vector2 parentScale;
        if (Parent is RectTransform p) parent = p.Layout(out parentScale);
        else
        {
            parent = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
            parentScale = Vector2.One;
        }
        var min = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var own = new Vector2(LocalScale.X, LocalScale.Y);
        scale = parentScale * own;
        var size = ((max - min) + sizeDelta * parentScale) * own;
        var pivotAt = min + (max - min) * pivot + anchoredPosition * parentScale;
        var corner = pivotAt - size * pivot;
        // A negative scale mirrors; the rectangle itself stays well formed.
        return new Rect(Math.Min(corner.X, corner.X + size.X), Math.Min(corner.Y, corner.Y + size.Y), Math.Abs(size.X), Math.Abs(size.Y));
    }
}
