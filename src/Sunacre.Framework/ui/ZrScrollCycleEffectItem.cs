/*
 * Turns an item's track value into position, alpha, scale and selected look. The carousel calls
 * Init first, since Drag does nothing without a parent, then shifts the value through Drag.
 */
using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>One item of a <see cref="ZrScrollCycleEffect"/>: its value on the track places, scales and fades it; near the middle it is the current one.</summary>
public sealed class ZrScrollCycleEffectItem : Behaviour
{
    [NotSerialized] public ZrScrollCycleEffect? parent;
    [NotSerialized] public RectTransform? rect;
    [NotSerialized] public Image? img;
    public SceneObject? selectObj;
    public SceneObject? unSelectObj;
    /// <summary>
    /// The carousel also writes this directly when an item wraps round; the new place shows only at
    /// the next Drag.
    /// </summary>
    [NotSerialized] public float v;
    [NotSerialized] public float sv;
    [NotSerialized] public bool isSelect;
    [NotSerialized] public Action<SceneObject>? LuaFunc;

    public void Init(ZrScrollCycleEffect parent)
    {
        this.parent = parent;
        rect = Transform as RectTransform;
        img = SceneObject.GetComponent<Image>();
    }

    /// <summary>
    /// Adds a shift to v, so from 0 a first Drag of 0.1 + 0.2 * 2 lands on 0.5, the middle.
    /// </summary>
    public void Drag(float value)
    {
        if (parent is null) return;
        v += value;
        var z = ZrUiPlace.Local(Transform).Z;
        ZrUiPlace.SetLocal(Transform, new Vector3(parent.GetPositionX(v), parent.GetPositionY(v), z));
        if (IsAlive(img))
        {
            var c = img!.Color;
            img.Color = new Color(c.R, c.G, c.B, parent.GetAlpha(v));
        }
        var s = parent.GetScale(v);
        Transform.LocalScale = new Vector3(s, s, 1);
        sv = s;
        ShowCurrent();
    }

    public void ShowCurrent()
    {
        var selected = MathF.Abs(v - 0.5f) < 0.05f;
        if (IsAlive(selectObj)) selectObj!.SetActive(selected);
        if (IsAlive(unSelectObj)) unSelectObj!.SetActive(!selected);
        if (!selected) { isSelect = false; return; }
        if (LuaFunc is null || isSelect || parent is null) return;
        // Returning before isSelect is set lets the ShowCurrent call made once the carousel stops
        // still fire LuaFunc.
        if (parent.IsAnim() || parent.IsDraging()) return;
        isSelect = true;
        LuaFunc(SceneObject);
    }
}
