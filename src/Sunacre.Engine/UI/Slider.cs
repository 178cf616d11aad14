using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill (its anchors span the
/// filled part of its parent) and a handle (anchored at the value). Pressing or dragging over the slider's
/// rectangle sets the value under the pointer; left and right (or up and down) keys step it by a tenth, or by 1
/// for whole numbers. Every change raises <see cref="OnValueChanged"/> with the new value.
/// </summary>
public class Slider : Selectable, IPotentialDragReceiver, IDragReceiver, IMoveReceiver
{
    [Serialized] private RectTransform? fillRect;
    [Serialized] private RectTransform? handleRect;
    [Serialized] private SliderDirection direction = SliderDirection.LeftToRight;
    [Serialized] private float minValue;
    [Serialized] private float maxValue = 1;
    [Serialized] private bool wholeNumbers;
    [Serialized] private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => Clamp(value); set => Set(value, true); }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        var next = Clamp(v);
        var changed = next != value;
        value = next;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        // Anchors run from the top left, so bottom-to-top fills from the larger y as right-to-left from the larger x.
        var screenReversed = Reversed;
        if (IsAlive(fillRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (screenReversed) min = With(min, axis, 1 - t);
            else max = With(max, axis, t);
            fillRect!.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (IsAlive(handleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = screenReversed ? 1 - t : t;
            handleRect!.AnchorMin = With(min, axis, at);
            handleRect.AnchorMax = With(max, axis, at);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    /// <summary>Where the value runs: the handle's parent, else the fill's, else the slider's own rectangle.</summary>
    private Rect Track =>
        (handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? Transform as RectTransform)?.ScreenRect ?? default;

    private void SetFromPointer(PointerEvent e)
    {
        var r = Track;
        var size = Vertical ? r.Height : r.Width;
        if (size <= 0) return;
        var along = Vertical ? (e.Position.Y - r.Y) / size : (e.Position.X - r.X) / size;
        along = Math.Clamp(along, 0, 1);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable) SetFromPointer(e);
    }

    public void OnMove(MoveEvent e)
    {
        if (!IsInteractable) return;
        var step = wholeNumbers ? 1 : (maxValue - minValue) * 0.1f;
        var sign = (e.MoveDir, Vertical) switch
        {
            (MoveDirection.Right, false) or (MoveDirection.Up, true) => 1,
            (MoveDirection.Left, false) or (MoveDirection.Down, true) => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (Reversed) sign = -sign;
        Value = Value + sign * step;
        e.Use();
    }
}
