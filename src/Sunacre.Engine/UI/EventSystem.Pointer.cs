/*
 * Turns pointer moves, presses, releases and scrolling into hover, click, drag and drop events.
 * Each button's record carries its state from press through drag to release, so the handlers rely
 * on fields that earlier ones left there. Prepare brings a record up to date and casts for the
 * object under the pointer before the handlers decide who receives what. Hover is a single path
 * from the deepest object to its root, which UpdateHover alone changes.
 */
using System.Numerics;

namespace Sunacre.Engine;

// The pointer half of the event system: one record per button, hover kept for the left one.
public sealed partial class EventSystem
{
    /// <summary>
    /// The order must match the values of PointerButton, which index this array; PointerMoved also
    /// takes index 0 as the left button.
    /// </summary>
    private readonly PointerEvent[] buttons = [new() { Button = PointerButton.Left }, new() { Button = PointerButton.Right }, new() { Button = PointerButton.Middle }];
    private readonly List<PointerHit> pointerHits = [];
    // The hovered objects, deepest first: the object under the pointer and its ancestors.
    private readonly List<SceneObject> hovered = [];
    /// <summary>
    /// Both coordinates negative stands for no known position, and RefreshHover then does nothing
    /// unless something is hovered.
    /// </summary>
    private Vector2 pointerAt = new(-1, -1);

    /// <summary>The record of a button (left, right, middle), as receivers last saw it.</summary>
    public PointerEvent GetPointerEvent(PointerButton button) => buttons[(int)button];

    /// <summary>The deepest object the pointer is over, or none.</summary>
    public SceneObject? HoveredObject => hovered.Count > 0 && IsAlive(hovered[0]) ? hovered[0] : null;

    private PointerHit Cast(PointerEvent e)
    {
        RaycastAll(e, pointerHits);
        for (var i = 0; i < pointerHits.Count; i++)
            if (pointerHits[i].IsValid) return pointerHits[i];
        return default;
    }

    private PointerEvent Prepare(PointerButton button, Vector2 at)
    {
        var e = buttons[(int)button];
        e.Reset();
        e.EventSystem = this;
        // Must come before Position is overwritten: going from (10, 10) to (14, 10) gives (4, 0).
        e.Delta = at - e.Position;
        e.Position = at;
        e.ScrollDelta = Vector2.Zero;
        e.CurrentHit = Cast(e);
        return e;
    }

    private void PointerMoved(Vector2 at)
    {
        pointerAt = at;
        var left = Prepare(PointerButton.Left, at);
        UpdateHover(left, left.CurrentHit.SceneObject);
        for (var b = 0; b < buttons.Length; b++)
        {
            var e = b == 0 ? left : buttons[b];
            if (!e.IsPressed) continue;
            // Other buttons reuse the left one's hit, so a move casts only once however many are
            // held.
            if (b != 0)
            {
                e.Reset();
                e.Delta = at - e.Position;
                e.Position = at;
                e.CurrentHit = left.CurrentHit;
            }
            Drag(e);
        }
    }

    private void PointerPressed(PointerButton button, Vector2 at)
    {
        pointerAt = at;
        var e = Prepare(button, at);
        var over = e.CurrentHit.SceneObject;
        if (button == PointerButton.Left) UpdateHover(e, over);
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = at;
        e.PressHit = e.CurrentHit;
        e.IsPressed = true;

        // Pressing elsewhere than the selected control takes the selection away.
        if (EventDispatch.FindReceiver<ISelectReceiver>(over) != SelectedObject) SetSelected(null);

        // An object that takes clicks but not presses is still recorded as pressed, so that the
        // release can match it.
        var pressed = EventDispatch.SendUp<IPointerDownReceiver, PointerEvent>(over, e, static (r, x) => r.OnPointerDown(x))
                      ?? EventDispatch.FindReceiver<IPointerClickReceiver>(over);
        var now = Time.UnscaledTime;
        // A quick second press on the same object counts 2. A drag that cleared PointerPress
        // leaves LastPress null at release, so the next press starts again at 1.
        if (pressed is not null && pressed == e.LastPress && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = pressed;
        e.RawPointerPress = over;
        // Searched apart from the pressed object, since the two may differ: a button inside a
        // draggable panel takes the press while the panel takes the drag.
        e.PointerDrag = EventDispatch.FindReceiver<IDragReceiver>(over);
        if (e.PointerDrag is not null)
            EventDispatch.Send<IPotentialDragReceiver, PointerEvent>(e.PointerDrag, e, static (r, x) => r.OnInitializePotentialDrag(x));
    }

    private void PointerReleased(PointerButton button, Vector2 at)
    {
        pointerAt = at;
        var e = Prepare(button, at);
        if (!e.IsPressed) return;
        var over = e.CurrentHit.SceneObject;
        // A release where the pointer moved since the last move counts as a move first (drags see it).
        if (e.Delta != Vector2.Zero) Drag(e);
        e.Reset();

        EventDispatch.Send<IPointerUpReceiver, PointerEvent>(e.PointerPress, e, static (r, x) => r.OnPointerUp(x));
        var clickReceiver = EventDispatch.FindReceiver<IPointerClickReceiver>(over);
        // A click needs the release to find the same object as the press. An object that is both
        // pressed and dragged stays eligible, so letting go over it clicks rather than drops.
        if (e.PointerPress is not null && e.PointerPress == clickReceiver && e.EligibleForClick)
            EventDispatch.Send<IPointerClickReceiver, PointerEvent>(e.PointerPress, e, static (r, x) => r.OnPointerClick(x));
        else if (e.PointerDrag is not null && e.Dragging)
            EventDispatch.SendUp<IDropReceiver, PointerEvent>(over, e, static (r, x) => r.OnDrop(x));

        e.EligibleForClick = false;
        e.LastPress = e.PointerPress;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.IsPressed = false;
        // Dragging and PointerDrag are cleared only after this call, so OnEndDrag can still read
        // them.
        if (e.Dragging && e.PointerDrag is not null)
            EventDispatch.Send<IEndDragReceiver, PointerEvent>(e.PointerDrag, e, static (r, x) => r.OnEndDrag(x));
        e.Dragging = false;
        e.PointerDrag = null;
        if (button == PointerButton.Left) UpdateHover(e, over);
    }

    private void Drag(PointerEvent e)
    {
        if (!e.IsPressed || e.PointerDrag is null) return;
        if (!IsAlive(e.PointerDrag)) { e.PointerDrag = null; return; }
        if (!e.Dragging)
        {
            var moved = e.Position - e.PressPosition;
            // Compares squares to spare a root: with a threshold of 10, a move of (6, 8) gives
            // 100, which is not below 100, so the drag begins.
            if (e.UseDragThreshold && moved.LengthSquared() < DragThreshold * DragThreshold) return;
            e.Reset();
            EventDispatch.Send<IBeginDragReceiver, PointerEvent>(e.PointerDrag, e, static (r, x) => r.OnBeginDrag(x));
            e.Dragging = true;
        }
        if (e.Delta == Vector2.Zero && e.PointerPress == e.PointerDrag) return;
        // Once a drag runs the press is no click: the pressed object hears the release now.
        if (e.PointerPress != e.PointerDrag)
        {
            e.Reset();
            EventDispatch.Send<IPointerUpReceiver, PointerEvent>(e.PointerPress, e, static (r, x) => r.OnPointerUp(x));
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        e.Reset();
        EventDispatch.Send<IDragReceiver, PointerEvent>(e.PointerDrag, e, static (r, x) => r.OnDrag(x));
    }

    private void Scrolled(Vector2 steps)
    {
        var e = buttons[0];
        e.Reset();
        e.EventSystem = this;
        e.ScrollDelta = steps;
        // With nothing hovered, it casts at the record's last position instead.
        EventDispatch.SendUp<IScrollReceiver, PointerEvent>(HoveredObject ?? Cast(e).SceneObject, e, static (r, x) => r.OnScroll(x));
        e.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Casts again at the last known position, because objects can move, appear or vanish under a
    /// pointer that stays still.
    /// </summary>
    private void RefreshHover()
    {
        var e = buttons[0];
        if (pointerAt.X < 0 && pointerAt.Y < 0 && hovered.Count == 0) return;
        e.Reset();
        e.EventSystem = this;
        e.Position = pointerAt;
        e.CurrentHit = Cast(e);
        UpdateHover(e, e.CurrentHit.SceneObject);
    }

    /// <summary>Exits the objects left (deepest first) and enters the objects newly under the pointer (deepest first).</summary>
    private void UpdateHover(PointerEvent e, SceneObject? target)
    {
        if (target is not null && (target.IsDestroyed || !target.ActiveInHierarchy)) target = null;
        // HoveredObject is also null when the deepest hovered object is gone, so a null target
        // ends here only if the list is empty; otherwise the remaining ancestors still need their
        // exits.
        if (target == HoveredObject && (target is not null || hovered.Count == 0)) { e.PointerEnter = target; return; }

        // The deepest object both paths share stays hovered, with its ancestors.
        SceneObject? common = null;
        for (var t = target?.Transform; t is not null && common is null; t = t.Parent)
            if (hovered.Contains(t.SceneObject)) common = t.SceneObject;

        // With [label, button, panel] hovered and an icon in the same panel as target, common is
        // the panel and keep is 2: label and button exit, the list becomes [icon, panel], and only
        // the icon is entered.
        var keep = common is null ? hovered.Count : hovered.IndexOf(common);
        for (var i = 0; i < keep; i++)
        {
            e.Reset();
            EventDispatch.Send<IPointerExitReceiver, PointerEvent>(hovered[i], e, static (r, x) => r.OnPointerExit(x));
        }
        hovered.RemoveRange(0, keep);
        var at = 0;
        for (var t = target?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            hovered.Insert(at++, t.SceneObject);
        e.PointerEnter = target;
        // The second bound keeps the index valid if a receiver causes the list to shrink during
        // the loop.
        for (var i = 0; i < at && i < hovered.Count; i++)
        {
            e.Reset();
            EventDispatch.Send<IPointerEnterReceiver, PointerEvent>(hovered[i], e, static (r, x) => r.OnPointerEnter(x));
        }
    }
}
