using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The UI event system. It casts the pointer into the UI and the world (<see cref="RaycastAll(Vector2)"/>) and
/// turns the frame's input, transition by transition, into events for receivers (see EventReceivers.cs): hover
/// enter and exit, down, up, click, the drag sequence (potential drag, begin, drag, end), drop and scroll from
/// the pointer; move, submit, cancel, key and text for the selected object, which select and deselect announce.
/// The most recently enabled one is <see cref="Current"/>; the input system hands it the input.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private static EventSystem? current;
    private readonly List<PointerHit> hits = [];
    private readonly List<Canvas> order = [];
    private readonly List<Raycaster> modules = [];
    private readonly PointerEvent castEvent = new();
    private readonly EventData baseEvent = new();
    private SceneObject? selected;
    private bool selecting;

    public static EventSystem? Current => IsAlive(current) && current!.IsActiveAndEnabled ? current : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The object keys, text, move, submit and cancel go to; the focused control.</summary>
    public SceneObject? SelectedObject => IsAlive(selected) ? selected : null;

    protected internal override void OnEnabled()
    {
        current = this;
        InputSystem.Ensure();
    }

    protected internal override void OnDisabled()
    {
        if (current == this) current = null;
    }

    /// <summary>Whether a UI graphic that takes pointer casts is under the pointer.</summary>
    public bool IsPointerOverUI()
    {
        var all = RaycastAll(Pointer.Position);
        for (var i = 0; i < all.Count; i++) if (all[i].Graphic is not null) return true;
        return false;
    }

    /// <summary>
    /// Selects <paramref name="target"/> (none clears): deselect to the old object, then select to the new one.
    /// A selection made by a select or deselect receiver while one is in progress is ignored.
    /// </summary>
    public void SetSelected(SceneObject? target)
    {
        if (selecting) return;
        if (target is not null && target.IsDestroyed) target = null;
        if (target == SelectedObject) return;
        selecting = true;
        try
        {
            var old = SelectedObject;
            selected = null;
            baseEvent.Reset();
            baseEvent.EventSystem = this;
            EventDispatch.Send<IDeselectReceiver, EventData>(old, baseEvent, static (r, e) => r.OnDeselect(e));
            selected = target;
            baseEvent.Reset();
            EventDispatch.Send<ISelectReceiver, EventData>(target, baseEvent, static (r, e) => r.OnSelect(e));
        }
        finally { selecting = false; }
    }

    /// <summary>
    /// Every hit at <paramref name="position"/>, topmost first: UI graphics (higher canvas order, then later in
    /// the hierarchy), then what the other ray casters find. The list is the event system's own and is reused by
    /// the next cast.
    /// </summary>
    public IReadOnlyList<PointerHit> RaycastAll(Vector2 position)
    {
        castEvent.Position = position;
        RaycastAll(castEvent, hits);
        return hits;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit for the pointer of <paramref name="e"/>, topmost first.</summary>
    public void RaycastAll(PointerEvent e, List<PointerHit> results)
    {
        results.Clear();
        CastCanvases(e.Position, results);
        SortModules();
        foreach (var m in modules) m.Raycast(e, results);
    }

    private void SortModules()
    {
        modules.Clear();
        foreach (var r in Raycaster.Enabled_())
            if (r is not GraphicRaycaster && IsAlive(r) && r.IsActiveAndEnabled) modules.Add(r);
        // Stable insertion sort: higher camera depth first, then higher priority; enabling order breaks ties.
        for (var i = 1; i < modules.Count; i++)
        {
            var m = modules[i];
            var j = i - 1;
            while (j >= 0 && Before(m, modules[j])) { modules[j + 1] = modules[j]; j--; }
            modules[j + 1] = m;
        }

        static bool Before(Raycaster a, Raycaster b)
        {
            var da = a.EventCamera?.Depth ?? float.MinValue;
            var db = b.EventCamera?.Depth ?? float.MinValue;
            return da != db ? da > db : a.SortOrderPriority > b.SortOrderPriority;
        }
    }

    private void CastCanvases(Vector2 position, List<PointerHit> results)
    {
        order.Clear();
        var canvases = UIRegistry.Canvases;
        for (var k = 0; k < canvases.Count; k++) // by index: an interface's enumerator would be allocated
            if (IsAlive(canvases[k]) && canvases[k].IsActiveAndEnabled && canvases[k].IsRootCanvas && GraphicRaycaster.Casts(canvases[k])) order.Add(canvases[k]);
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
            var start = results.Count;
            var module = order[i].SceneObject.GetComponent<GraphicRaycaster>();
            Collect(order[i].Transform, position, order[i].SortingOrder, module, results);
            results.Reverse(start, results.Count - start); // later in the hierarchy draws on top
        }
        for (var i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.Index = i;
            results[i] = h;
        }
    }

    private static void Collect(Transform t, Vector2 p, int sortingOrder, Raycaster? module, List<PointerHit> results)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsDestroyed: false, IsActiveAndEnabled: true, RaycastTarget: true } g && Hits(g, p))
                results.Add(new PointerHit
                {
                    SceneObject = g.SceneObject, Graphic = g, Module = module, SortingOrder = sortingOrder,
                    ScreenPosition = p, WorldPosition = new Vector3(p, 0), WorldNormal = -Vector3.UnitZ,
                });
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A canvas with its own sorting is cast as a root of its own, at its own order.
            if (child.SceneObject.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) continue;
            Collect(child, p, sortingOrder, module, results);
        }
    }

    /// <summary>
    /// The graphic's own test, then from its object up to its root canvas: every hit-test filter, every mask
    /// (the pointer reaches only what the mask shows) and every transparency group that does not block casts
    /// (up to one that ignores the groups above it).
    /// </summary>
    private static bool Hits(Graphic g, Vector2 p)
    {
        if (!g.IsHitAt(p.X, p.Y)) return false;
        var groups = true;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var canvas = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                switch (c)
                {
                    case IHitTestFilter f when !f.IsHitValid(p, g): return false;
                    case RectMask m when !m.Contains(p.X, p.Y): return false;
                    case TransparencyGroup tg when groups:
                        if (!tg.BlocksRaycasts) return false;
                        if (tg.IgnoreParentGroups) groups = false;
                        break;
                    case Canvas: canvas = true; break;
                }
            }
            if (canvas && t.Parent?.SceneObject.GetComponentInParent<Canvas>() is null) break;
        }
        return true;
    }

    /// <summary>One transition of the frame's input, in order.</summary>
    internal void Deliver(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove: PointerMoved(e.Value); break;
            case InputEventKind.PointerDown: PointerPressed((PointerButton)e.Code, e.Value); break;
            case InputEventKind.PointerUp: PointerReleased((PointerButton)e.Code, e.Value); break;
            case InputEventKind.Scroll: Scrolled(e.Value); break;
            case InputEventKind.KeyDown: KeyChanged((Key)e.Code, down: true, repeat: false); break;
            case InputEventKind.KeyRepeat: KeyChanged((Key)e.Code, down: true, repeat: true); break;
            case InputEventKind.KeyUp: KeyChanged((Key)e.Code, down: false, repeat: false); break;
            case InputEventKind.Text: Typed(e.Code); break;
        }
    }

    /// <summary>After the frame's input: hover follows UI that moved under a still pointer; the selected object updates.</summary>
    internal void AfterInput()
    {
        RefreshHover();
        if (SelectedObject is { } s)
        {
            baseEvent.Reset();
            baseEvent.EventSystem = this;
            EventDispatch.Send<IUpdateSelectedReceiver, EventData>(s, baseEvent, static (r, e) => r.OnUpdateSelected(e));
        }
    }
}
