namespace Sunacre.Engine;

/// <summary>
/// Draws the UI: the enabled root canvases, lower sorting order first (equal orders in the order they were
/// enabled), each canvas's graphics in hierarchy order, so that what is hit first is what is drawn on top.
/// Graphics draw their cached meshes; consecutive ones of one texture and material share a batch.
/// </summary>
internal static class UIDrawPass
{
    private static readonly List<Canvas> order = [];

    /// <summary>The transparency groups' alpha and the canvas's channels where the walk is; defaults outside it.</summary>
    internal static float CurrentAlpha { get; private set; } = 1;
    internal static CanvasChannels CurrentChannels { get; private set; } = CanvasChannels.Uv1 | CanvasChannels.Uv2;

    public static void Draw(RenderList list)
    {
        order.Clear();
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled && c.IsRootCanvas) order.Add(c);
        }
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
            Walk(order[i].Transform, list, 1f, order[i].AdditionalChannels);
            below = Math.Max(below, upTo);
        }
        CameraPass.DrawCanvasRenderers(list, below, int.MaxValue);
        order.Clear();
        CurrentAlpha = 1;
        CurrentChannels = CanvasChannels.Uv1 | CanvasChannels.Uv2;
    }

    private static void Walk(Transform t, RenderList list, float alpha, CanvasChannels channels)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var components = o.Components;
        var clipped = false;
        for (var k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Canvas { IsDestroyed: false, IsActiveAndEnabled: true } nested:
                    channels = nested.AdditionalChannels;
                    break;
                case TransparencyGroup { IsDestroyed: false, IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask { IsDestroyed: false, IsActiveAndEnabled: true } mask when !clipped:
                    list.PushClip(mask.ScreenRect);
                    clipped = true;
                    break;
            }
        }
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is not Graphic { IsDestroyed: false, IsActiveAndEnabled: true } g) continue;
            CurrentAlpha = alpha;
            CurrentChannels = channels;
            try { g.Draw(list); }
            catch (Exception e) { Log.Exception(e, $"{g.GetType().Name}.Draw"); }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A canvas with its own sorting is drawn in its own place among the roots.
            if (child.SceneObject.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) continue;
            Walk(child, list, alpha, channels);
        }
        if (clipped) list.PopClip();
    }
}
