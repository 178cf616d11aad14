namespace Sunacre.Engine;

/// <summary>
/// Draws the UI: the enabled root canvases, lower sorting order first (equal orders in the order they were
/// enabled), each canvas's graphics in hierarchy order, so that what is hit first is what is drawn on top.
/// </summary>
internal static class UIDrawPass
{
    private static readonly List<Canvas> order = [];

    public static void Draw(RenderList list)
    {
        order.Clear();
        foreach (var c in UIRegistry.Canvases)
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled && c.IsRootCanvas) order.Add(c);
        // Insertion sort: stable and allocation-free, as the event system's.
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].SortingOrder > c.SortingOrder) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        // Renderers under canvases draw between the canvases their sorting orders fall between.
        var below = int.MinValue;
        for (var i = 0; i < order.Count; i++)
        {
            var upTo = order[i].SortingOrder == int.MinValue ? int.MinValue : order[i].SortingOrder - 1;
            if (upTo > below) CameraPass.DrawCanvasRenderers(list, below, upTo);
            Walk(order[i].Transform, list);
            below = Math.Max(below, upTo);
        }
        CameraPass.DrawCanvasRenderers(list, below, int.MaxValue);
        order.Clear();
    }

    private static void Walk(Transform t, RenderList list)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is not Graphic { IsDestroyed: false, IsActiveAndEnabled: true } g) continue;
            try { g.Draw(list); }
            catch (Exception e) { Log.Exception(e, $"{g.GetType().Name}.Draw"); }
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), list);
    }
}
