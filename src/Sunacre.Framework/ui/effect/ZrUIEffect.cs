using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Keeps an effect's renderers just above the canvas it lives in: every frame their orders become the canvas's
/// order + <see cref="offset"/> + their rank (equal original orders share a rank, ranks count from 1), and its
/// sprite masks' ranges are fitted around the renderers below each mask. The renderers and masks are collected
/// once, when the component is created.
/// </summary>
public sealed class ZrUIEffect : Behaviour
{
    public Canvas? canvas;
    public int offset;
    public List<Renderer> list = [];
    public List<SpriteMask> maskList = [];
    private bool looked;
    private readonly List<Renderer> underMask = [];

    /// <summary>The reference canvas: the one set, else the nearest on the object or above it, looked up once.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!IsAlive(canvas) && !looked)
            {
                looked = true;
                canvas = SceneObject.GetComponentInParent<Canvas>();
            }
            return IsAlive(canvas) ? canvas : null;
        }
        set => canvas = value;
    }

    public void SetOffset(int offset) => this.offset = offset;

    public void SetCanvas(Canvas? canvas) => this.canvas = canvas;

    protected override void OnCreated()
    {
        list = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        // A stable sort: renderers of equal order keep their hierarchy order.
        list = [.. list.OrderBy(r => r, RendererCompare.Instance)];
        maskList = [.. SceneObject.GetComponentsInChildren<SpriteMask>(includeInactive: true)];
    }

    protected override void OnFrame()
    {
        var reference = Canvas;
        if (reference is null) return;
        var max = long.MinValue;
        var rank = 0;
        foreach (var r in list)
        {
            if (!IsAlive(r)) continue;
            if (r.SortingOrder > max)
            {
                max = r.SortingOrder;
                rank++;
            }
            r.SortingOrder = reference.SortingOrder + offset + rank;
        }
        for (var m = 0; m < maskList.Count; m++)
        {
            var mask = maskList[m];
            if (!IsAlive(mask)) continue;
            mask.IsCustomRangeActive = true;
            int front = 0, back = 0;
            underMask.Clear();
            CollectRenderers(mask.Transform, underMask);
            foreach (var r in underMask)
            {
                front = Math.Max(front, r.SortingOrder);
                // An order of 0 counts as unset, as the masks of this game's effects never hold one.
                if (back == 0 || r.SortingOrder < back) back = r.SortingOrder;
            }
            mask.FrontSortingOrder = front;
            mask.BackSortingOrder = back - 1;
        }
        underMask.Clear();
    }

    /// <summary>The renderers of the object and below, inactive ones included, into a list kept between frames.</summary>
    private static void CollectRenderers(Transform t, List<Renderer> into)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer { IsDestroyed: false } r) into.Add(r);
        for (var i = 0; i < t.ChildCount; i++) CollectRenderers(t.GetChild(i), into);
    }
}
