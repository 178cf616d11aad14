using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// An endless carousel of the children of <see cref="Rect"/>: each item has a value on a track that drags and
/// animations shift; items leaving one end re-enter at the other; curves map a value to position, scale and
/// transparency. After a drag the carousel snaps to the step grid and raises <see cref="MoveEnd"/> with the
/// current item (the one nearest the middle, value 0.5). Larger items are drawn over smaller ones.
/// </summary>
public sealed class ZrScrollCycleEffect : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IPointerClickReceiver
{
    public RectTransform? Rect;
    public float Width = 500, Height = 100;
    public float MaxScale = 1;
    public float StartValue = 0.1f;
    public float AddValue = 0.2f;
    public float VMin = 0.1f, VMax = 0.9f;
    // Without a curve: x follows the value across the track, y stays 0, scale and transparency stay 1.
    public KeyframeCurve? PositionXCurve, PositionYCurve, ScaleCurve, AlphaCurve;
    public float _anim_speed = 1;
    public bool timelyDisplay;
    [NotSerialized] public ZrScrollCycleEffectItem? Current;
    [NotSerialized] public Action<ZrScrollCycleEffectItem>? MoveEnd;

    [NotSerialized] public bool _anim, isDraging;
    [NotSerialized] public Vector2 start_point, drag;
    [NotSerialized] public float v;
    [NotSerialized] public List<ZrScrollCycleEffectItem> Items = [];
    private readonly List<ZrScrollCycleEffectItem> GotoFirstItems = [], GotoLaserItems = [], SortValues = [];
    [NotSerialized] public int index;
    [NotSerialized] public float AddV, Vk, CurrentV, Vtotal, VT;

    public float GetPositionX(float v) => (PositionXCurve?.Evaluate(v) ?? v - 0.5f) * Width;
    public float GetPositionY(float v) => (PositionYCurve?.Evaluate(v) ?? 0) * Height;
    public float GetScale(float v) => (ScaleCurve?.Evaluate(v) ?? 1) * MaxScale;
    public float GetAlpha(float v) => AlphaCurve?.Evaluate(v) ?? 1;

    public bool IsAnim() => _anim && !timelyDisplay;
    public bool IsDraging() => isDraging && !timelyDisplay;

    protected override void OnStarted() => Refresh();

    public void Refresh()
    {
        if (!IsAlive(Rect)) return;
        var n = Rect!.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var item = Rect.GetChild(i).SceneObject.GetComponent<ZrScrollCycleEffectItem>();
            if (item is null) continue;
            Items.Add(item);
            item.Init(this);
            item.Drag(StartValue + AddValue * i);
            if (item.v - 0.5f < 0.05f) Current = item;
        }
        VMax = StartValue + AddValue * (n >= 5 ? n - 1 : 4);
        if (Current is not null)
        {
            MoveEnd?.Invoke(Current);
            Current.ShowCurrent();
        }
    }

    public void Check(float v)
    {
        if (Items.Count == 0) return;
        if (v < 0)
        {
            GotoLaserItems.Clear();
            foreach (var item in Items) if (item.v < VMin - AddValue * 0.5f) GotoLaserItems.Add(item);
            foreach (var item in GotoLaserItems)
            {
                Items.Remove(item);
                item.v = Items.Count > 0 ? Items[^1].v + AddValue : item.v;
                Items.Add(item);
            }
        }
        else if (v > 0)
        {
            GotoFirstItems.Clear();
            for (var i = Items.Count - 1; i >= 0; i--) if (Items[i].v > VMax + AddValue * 0.5f) GotoFirstItems.Add(Items[i]);
            foreach (var item in GotoFirstItems)
            {
                Items.Remove(item);
                item.v = Items.Count > 0 ? Items[0].v - AddValue : item.v;
                Items.Insert(0, item);
            }
        }
    }

    /// <summary>Moves <paramref name="item"/> to the end of the track, one step after the last item.</summary>
    public void ToLaster(ZrScrollCycleEffectItem item)
    {
        if (!Items.Remove(item)) return;
        item.v = Items.Count > 0 ? Items[^1].v + AddValue : item.v;
        Items.Add(item);
    }

    public void AnimToEnd(float k)
    {
        if (k == 0) return;
        AddV = k;
        Vtotal = 0;
        Vk = MathF.Sign(k);
        _anim = true;
    }

    /// <summary>Brings the item of <paramref name="obj"/> to the middle, unless the pointer dragged.</summary>
    public void JumpTo(SceneObject? obj)
    {
        if (drag.LengthSquared() > 1 || obj is null || obj.IsDestroyed) return;
        var item = obj.GetComponentInParent<ZrScrollCycleEffectItem>();
        if (item is null || !Items.Contains(item)) return;
        AnimToEnd(0.5f - item.v);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        start_point = e.Position;
        drag = Vector2.Zero;
        _anim = false;
        isDraging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        drag = e.Position - start_point;
        var scale = IsAlive(Rect) ? RectLayout.Scale(Rect!).X : 1;
        v = e.Delta.X / scale / Width;
        foreach (var item in Items) item.Drag(v);
        Check(v);
    }

    public void OnEndDrag(PointerEvent e)
    {
        float shift = 0;
        foreach (var item in Items)
        {
            if (item.v < VMin) continue;
            var r = (item.v - VMin) % AddValue;
            shift = drag.X >= 0 ? AddValue - r : -r;
            break;
        }
        drag = Vector2.Zero;
        isDraging = false;
        if (shift != 0) AnimToEnd(shift);
    }

    public void OnPointerClick(PointerEvent e) => JumpTo(e.PressHit.SceneObject);

    protected override void OnFrame()
    {
        if (!_anim) return;
        CurrentV = Time.DeltaTime * _anim_speed * Vk;
        VT = Vtotal + CurrentV;
        var ended = Vk > 0 ? VT >= AddV : VT <= AddV;
        if (ended) CurrentV = AddV - Vtotal;
        foreach (var item in Items) item.Drag(CurrentV);
        foreach (var item in Items) if (item.v - 0.5f < 0.05f) Current = item;
        Check(CurrentV);
        Vtotal = VT;
        if (!ended) return;
        _anim = false;
        if (Current is null) return;
        MoveEnd?.Invoke(Current);
        Current.ShowCurrent();
    }

    protected override void OnAfterFrame()
    {
        SortValues.Clear();
        foreach (var item in Items)
        {
            if (item.v < 0.1f || item.v > 0.9f) continue;
            // After every item whose scale is less than or equal to its own.
            var at = SortValues.Count;
            while (at > 0 && SortValues[at - 1].sv > item.sv) at--;
            SortValues.Insert(at, item);
        }
        for (var i = 0; i < SortValues.Count; i++)
            if (SortValues[i].Transform.SiblingIndex != i) SortValues[i].Transform.SiblingIndex = i;
    }
}
