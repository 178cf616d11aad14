using System.Numerics;

namespace Sunacre.Engine;

/// <summary>One graphic under the pointer, with the canvas order that ranked it.</summary>
public readonly record struct GraphicHit(Graphic Graphic, int SortingOrder);

/// <summary>
/// The UI event system: ray casts of the pointer against the graphics of the enabled root canvases, topmost
/// first (higher canvas sorting order, then later in the hierarchy), and delivery of enter, exit, down, up and
/// click to the selectable that owns the topmost hit. The most recently enabled one is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static EventSystem? current;
    private readonly List<GraphicHit> hits = [];
    private readonly List<Canvas> order = [];
    private Selectable? hovered, pressed;
    private bool wasDown;

    public static EventSystem? Current => IsAlive(current) && current!.IsActiveAndEnabled ? current : null;

    protected internal override void OnEnabled() => current = this;

    protected internal override void OnDisabled()
    {
        if (current == this) current = null;
    }

    /// <summary>Whether any ray-cast target is under the pointer.</summary>
    public bool IsPointerOverUI() => RaycastAll(Pointer.Position).Count > 0;

    /// <summary>
    /// Every hit ray-cast target at <paramref name="position"/>, topmost first. The list is the event system's
    /// own and is reused by the next cast.
    /// </summary>
    public IReadOnlyList<GraphicHit> RaycastAll(Vector2 position)
    {
        hits.Clear();
        order.Clear();
        var canvases = UIRegistry.Canvases;
        for (var k = 0; k < canvases.Count; k++)
            if (IsAlive(canvases[k]) && canvases[k].IsActiveAndEnabled && canvases[k].IsRootCanvas) order.Add(canvases[k]);
        // Insertion sort: stable for equal orders (earlier enabled stays below), and no allocation.
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].SortingOrder > c.SortingOrder) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var start = hits.Count;
            Collect(order[i].Transform, position, order[i].SortingOrder);
            hits.Reverse(start, hits.Count - start); // later in the hierarchy draws on top
        }
        return hits;
    }

    private void Collect(Transform t, Vector2 p, int sortingOrder)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject.Components;
        for (var k = 0; k < components.Count; k++) // by index: an interface's enumerator would be allocated per object
            if (components[k] is Graphic { IsDestroyed: false, IsActiveAndEnabled: true, RaycastTarget: true } g && g.IsHitAt(p.X, p.Y))
                hits.Add(new GraphicHit(g, sortingOrder));
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), p, sortingOrder);
    }

    /// <summary>Delivers pointer changes since the last call: the window backend calls it once per frame.</summary>
    public void ProcessPointer()
    {
        var top = RaycastAll(Pointer.Position);
        var target = top.Count > 0 ? top[0].Graphic.SceneObject.GetComponentInParent<Selectable>() : null;
        if (target is not null && !target.IsActiveAndEnabled) target = null;
        if (target != hovered)
        {
            if (IsAlive(hovered)) hovered!.PointerExit();
            hovered = target;
            hovered?.PointerEnter();
        }
        var down = Pointer.IsDown;
        if (down && !wasDown && target is not null)
        {
            pressed = target;
            target.PointerDown();
        }
        else if (!down && wasDown && IsAlive(pressed))
        {
            var p = pressed!;
            pressed = null;
            p.PointerUp();
            if (p == target) p.Click();
        }
        wasDown = down;
    }

    protected internal override void OnFrame() => ProcessPointer();
}
