using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport (the scroll view's own rectangle unless one is set) by drags,
/// with inertia after release, and by the wheel. Elastic ends let the content be pulled past its edges and
/// spring back. Positions for scripts use y up, as the game's layouts do: <see cref="ContentOffset"/> is the
/// content's anchored position with y up (a positive y shows content further down), and
/// <see cref="NormalizedPosition"/> runs from 0 (left, bottom) to 1 (right, top). <see cref="OnValueChanged"/>
/// raises the normalised position once per frame in which the content moved, after the per-frame calls.
/// Content scrolled out of the viewport does not take the pointer.
/// </summary>
public class ScrollView : Behaviour, IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver,
    IHitTestFilter
{
    /// <summary>Layout units one wheel step scrolls at a sensitivity of 1.</summary>
    public const float WheelStep = 40;

    [Serialized] private RectTransform? content;
    [Serialized] private RectTransform? viewport;
    [Serialized] private bool horizontal = true;
    [Serialized] private bool vertical = true;
    [Serialized] private ScrollMovement movementType = ScrollMovement.Elastic;
    [Serialized] private float elasticity = 0.1f;
    [Serialized] private bool inertia = true;
    [Serialized] private float decelerationRate = 0.135f;
    [Serialized] private float scrollSensitivity = 1;

    private Vector2 velocity, pointerStart, contentStart, prevPosition, prevContentSize, prevViewSize;
    private bool dragging, notified;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public ScrollMovement MovementType { get => movementType; set => movementType = value; }
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>The fraction of its speed the content keeps after a second of coasting.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }
    /// <summary>Speed of the content in layout units per second, y up.</summary>
    public Vector2 Velocity { get => new(velocity.X, -velocity.Y); set => velocity = new Vector2(value.X, -value.Y); }
    public bool IsDragging => dragging;

    /// <summary>The rectangle that shows the content.</summary>
    public RectTransform? ViewRect => IsAlive(viewport) ? viewport : Transform as RectTransform;

    /// <summary>The content's anchored position with y up.</summary>
    public Vector2 ContentOffset
    {
        get => IsAlive(content) ? new Vector2(content!.AnchoredPosition.X, -content.AnchoredPosition.Y) : Vector2.Zero;
        set { if (IsAlive(content)) content!.AnchoredPosition = new Vector2(value.X, -value.Y); }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public bool IsHitValid(Vector2 screenPosition, Graphic graphic) =>
        ViewRect is not { } v || v.ScreenRect.Contains(screenPosition.X, screenPosition.Y);

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private bool Ready => IsAlive(content) && ViewRect is not null;

    // Bounds in screen pixels: (min corner, max corner), a content smaller than the view grown to the view's size
    // about its pivot, so a short list stays where its pivot puts it.
    private (Vector2 min, Vector2 max) ContentBounds(Vector2 move)
    {
        var c = content!.ScreenRect;
        var v = ViewRect!.ScreenRect;
        var min = new Vector2(c.X, c.Y) + move;
        var max = min + new Vector2(c.Width, c.Height);
        for (var axis = 0; axis < 2; axis++)
        {
            var size = axis == 0 ? c.Width : c.Height;
            var view = axis == 0 ? v.Width : v.Height;
            if (size >= view) continue;
            var grow = view - size;
            var pivot = axis == 0 ? content.Pivot.X : content.Pivot.Y;
            if (axis == 0) { min.X -= grow * pivot; max.X += grow * (1 - pivot); }
            else { min.Y -= grow * pivot; max.Y += grow * (1 - pivot); }
        }
        return (min, max);
    }

    /// <summary>How far the content (moved by <paramref name="screenMove"/>) must go back to sit inside the view, in screen pixels.</summary>
    private Vector2 Offset(Vector2 screenMove)
    {
        if (movementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var (min, max) = ContentBounds(screenMove);
        var v = ViewRect!.ScreenRect;
        var vmin = new Vector2(v.X, v.Y);
        var vmax = vmin + new Vector2(v.Width, v.Height);
        var off = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > vmin.X) off.X = vmin.X - min.X;
            else if (max.X < vmax.X) off.X = vmax.X - max.X;
        }
        if (vertical)
        {
            if (min.Y > vmin.Y) off.Y = vmin.Y - min.Y;
            else if (max.Y < vmax.Y) off.Y = vmax.Y - max.Y;
        }
        return off;
    }

    private float GetNormalized(int axis)
    {
        if (!Ready) return 0;
        var (min, max) = ContentBounds(Vector2.Zero);
        var v = ViewRect!.ScreenRect;
        if (axis == 0)
        {
            var hidden = (max.X - min.X) - v.Width;
            if (hidden <= 0.001f) return v.X > min.X + 0.001f ? 1 : 0;
            return (v.X - min.X) / hidden;
        }
        var hiddenY = (max.Y - min.Y) - v.Height;
        if (hiddenY <= 0.001f) return v.Y + v.Height < max.Y - 0.001f ? 1 : 0;
        return (max.Y - (v.Y + v.Height)) / hiddenY;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Ready || float.IsNaN(value)) return;
        var (min, max) = ContentBounds(Vector2.Zero);
        var v = ViewRect!.ScreenRect;
        var scale = RectLayout.ParentScale(content!);
        var pos = content!.AnchoredPosition;
        if (axis == 0)
        {
            var hidden = (max.X - min.X) - v.Width;
            var target = v.X - value * hidden;
            pos.X += (target - min.X) / scale.X;
        }
        else
        {
            var hidden = (max.Y - min.Y) - v.Height;
            var target = v.Y + v.Height + value * hidden;
            pos.Y += (target - max.Y) / scale.Y;
        }
        content.AnchoredPosition = pos;
    }

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !Ready) return;
        // From the press, so the content stays under the finger across the drag threshold.
        pointerStart = e.PressPosition;
        contentStart = content!.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || !Ready) return;
        var scale = RectLayout.ParentScale(content!);
        var target = contentStart + (e.Position - pointerStart) / scale;
        var pos = content!.AnchoredPosition;
        if (horizontal) pos.X = target.X;
        if (vertical) pos.Y = target.Y;
        var off = Offset((pos - content.AnchoredPosition) * scale) / scale;
        pos += off;
        if (movementType == ScrollMovement.Elastic)
        {
            var view = RectLayout.Size(ViewRect!);
            if (off.X != 0) pos.X -= Rubber(off.X, view.X);
            if (off.Y != 0) pos.Y -= Rubber(off.Y, view.Y);
        }
        content.AnchoredPosition = pos;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) dragging = false;
    }

    public void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !Ready) return;
        // Wheel steps have y up; the content's anchored position has y down.
        var d = new Vector2(e.ScrollDelta.X, e.ScrollDelta.Y);
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var pos = content!.AnchoredPosition;
        pos += new Vector2(d.X, d.Y) * scrollSensitivity * WheelStep;
        if (movementType == ScrollMovement.Clamped)
        {
            var scale = RectLayout.ParentScale(content);
            pos += Offset((pos - content.AnchoredPosition) * scale) / scale;
        }
        content.AnchoredPosition = pos;
        e.Use();
    }

    /// <summary>Pulling past an end moves the content less and less, never beyond the view's size.</summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    protected internal override void OnAfterFrame()
    {
        if (!Ready) return;
        var dt = Time.UnscaledDeltaTime;
        var scale = RectLayout.ParentScale(content!);
        var off = Offset(Vector2.Zero) / scale;
        var pos = content!.AnchoredPosition;
        if (!dragging && dt > 0 && (off != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? off.X : off.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                if (movementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            if (!horizontal) velocity.X = 0;
            if (!vertical) velocity.Y = 0;
            if (movementType == ScrollMovement.Clamped) pos += Offset((pos - content.AnchoredPosition) * scale) / scale;
            content.AnchoredPosition = pos;
        }
        if (dragging && inertia && dt > 0)
        {
            var now = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, Math.Clamp(dt * 10, 0, 1));
        }
        var contentSize = RectLayout.Size(content);
        var viewSize = RectLayout.Size(ViewRect!);
        if (!notified || content.AnchoredPosition != prevPosition || contentSize != prevContentSize || viewSize != prevViewSize)
        {
            notified = true;
            prevPosition = content.AnchoredPosition;
            prevContentSize = contentSize;
            prevViewSize = viewSize;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>A critically damped spring toward <paramref name="target"/> that arrives in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }
}
