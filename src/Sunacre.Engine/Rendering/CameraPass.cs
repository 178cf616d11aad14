using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Draws renderers. Each frame, before the UI: every enabled camera in depth order draws the world's renderers
/// (those not under a canvas) on the layers it sees, lower sorting layer first, then lower order, equal ones
/// in the order they were enabled; a camera with a render target draws into it instead of the screen.
/// Renderers under a canvas draw with the UI, in the UI's space (<see cref="DrawCanvasRenderers"/>).
/// </summary>
internal static class CameraPass
{
    private static readonly List<Renderer> sorted = [];
    private static readonly List<Camera> cameras = [];
    private static readonly List<LineVertex> lineMesh = [];
    private static bool warnedOutside;

    public static void Draw(RenderList screen)
    {
        cameras.Clear();
        cameras.AddRange(Camera.Sorted());
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            try
            {
                if (IsAliveTarget(c)) c.Render();
                else DrawWorld(c, screen, clear: true);
            }
            catch (Exception e) { Log.Exception(e, $"Camera '{c.Name}'", c); }
        }
        cameras.Clear();
    }

    private static bool IsAliveTarget(Camera c) => EngineObject.IsAlive(c.TargetTexture);

    /// <summary>The renderers <paramref name="camera"/> sees, drawn into <paramref name="list"/> with its view.</summary>
    public static void DrawWorld(Camera camera, RenderList list, bool clear)
    {
        camera.CheckSize();
        var view = camera.View;
        if (clear && camera.ClearFlags == CameraClear.SolidColor)
            list.FillRect(new Rect(0, 0, view.Width, view.Height), camera.BackgroundColor);
        Collect(camera, 0, 0);
        for (var i = 0; i < sorted.Count; i++) DrawOne(sorted[i], list, view, inCanvas: false);
        sorted.Clear();
    }

    /// <summary>
    /// The renderers under canvases whose sorting order lies in (<paramref name="above"/>, <paramref name="upTo"/>],
    /// in the UI's space; the UI pass calls it between canvases so each draws between the canvases it sorts between.
    /// </summary>
    public static void DrawCanvasRenderers(RenderList list, int above, int upTo)
    {
        // Collected and sorted once per list and frame; each call draws its slice of orders.
        if (canvasFrame != Time.FrameCount || canvasList != list)
        {
            Collect(null, int.MinValue, int.MaxValue);
            inCanvas.Clear();
            inCanvas.AddRange(sorted);
            sorted.Clear();
            (canvasFrame, canvasList) = (Time.FrameCount, list);
        }
        var view = View.Screen;
        for (var i = 0; i < inCanvas.Count; i++)
        {
            var r = inCanvas[i];
            if (r.SortingOrder > above && r.SortingOrder <= upTo && EngineObject.IsAlive(r)) DrawOne(r, list, view, inCanvas: true);
        }
    }

    private static readonly List<Renderer> inCanvas = [];
    private static long canvasFrame = -1;
    private static RenderList? canvasList;

    /// <summary>With a camera, the world renderers it sees; without, the canvas renderers of orders (above, upTo].</summary>
    private static void Collect(Camera? camera, int above, int upTo)
    {
        sorted.Clear();
        foreach (var r in RendererRegistry.Renderers)
        {
            if (!EngineObject.IsAlive(r) || !r.IsActiveAndEnabled || r is SpriteMask) continue;
            var wanted = camera is not null
                ? camera.Sees(r.SceneObject.Layer) && !EffectSpace.IsInCanvas(r.Transform)
                : (r.SortingOrder > above || above == int.MinValue) && r.SortingOrder <= upTo && EffectSpace.IsInCanvas(r.Transform);
            if (wanted) sorted.Add(r);
        }
        for (var i = 1; i < sorted.Count; i++)
        {
            var r = sorted[i];
            var j = i - 1;
            while (j >= 0 && Before(r, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = r;
        }
    }

    private static bool Before(Renderer a, Renderer b)
    {
        var la = SortingLayers.GetLayerValue(a.SortingLayerID);
        var lb = SortingLayers.GetLayerValue(b.SortingLayerID);
        return la != lb ? la < lb : a.SortingOrder < b.SortingOrder;
    }

    private static void DrawOne(Renderer r, RenderList list, in View view, bool inCanvas)
    {
        var masked = r.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask && PushMask(r, list, view, inCanvas);
        if (r.MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask && !warnedOutside)
        {
            warnedOutside = true;
            Log.Warning($"Renderer '{r.Name}': drawing outside sprite masks is not supported; drawn unmasked", r);
        }
        try
        {
            switch (r)
            {
                case ParticleSystem p: p.DrawTo(list, view); break;
                case LineRenderer l: DrawLine(l, list, view); break;
                case SpriteRenderer s: DrawSprite(s, list, view); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{r.GetType().Name}.Draw", r); }
        finally { if (masked) list.PopClip(); }
    }

    /// <summary>Clips to the bounds of the masks that cover <paramref name="r"/>; false when none does.</summary>
    private static bool PushMask(Renderer r, RenderList list, in View view, bool inCanvas)
    {
        var any = false;
        Vector4 b = default;
        foreach (var m in RendererRegistry.Renderers)
        {
            if (m is not SpriteMask mask || !mask.IsActiveAndEnabled || !mask.Covers(r) || EffectSpace.IsInCanvas(mask.Transform) != inCanvas) continue;
            var mb = mask.Bounds;
            b = any ? new Vector4(Math.Min(b.X, mb.X), Math.Min(b.Y, mb.Y), Math.Max(b.Z, mb.Z), Math.Max(b.W, mb.W)) : mb;
            any = true;
        }
        if (any) list.PushClip(view.ToPixels(b.X, b.Y, b.Z, b.W));
        return any;
    }

    private static void DrawSprite(SpriteRenderer s, RenderList list, in View view)
    {
        var sprite = s.Sprite;
        if (!EngineObject.IsAlive(sprite) || !EngineObject.IsAlive(sprite!.Texture) || s.Color.A <= 0) return;
        var scale = s.Transform.LossyScale;
        var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
        var w = sprite.Rect.Width / ppu * MathF.Abs(scale.X);
        var h = sprite.Rect.Height / ppu * MathF.Abs(scale.Y);
        var at = EffectSpace.PositionOf(s.Transform);
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        var minX = at.X - sprite.Pivot.X * w;
        var maxY = at.Y + sprite.Pivot.Y * h;
        list.Quad(sprite.Texture, sprite.Rect, view.ToPixels(minX, maxY - h, minX + w, maxY), s.Color);
    }

    private static void DrawLine(LineRenderer l, RenderList list, in View view)
    {
        l.BuildMesh(lineMesh);
        if (lineMesh.Count > 0) LineDrawing.Draw(l, lineMesh, list, view);
        lineMesh.Clear();
    }
}
