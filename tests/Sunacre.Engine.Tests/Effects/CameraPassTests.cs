/*
 * Checks the draw commands a frame produces for cameras, canvases, sprites, masks and render
 * targets, with no real drawing. The constructor installs a backend that does nothing, fixes the
 * screen at 200x100 and attaches a log sink, which Dispose detaches. Tests build a scene with
 * NewCamera and Dot, step the player, then read the result through Commands or directly from the
 * player's last render list. World coordinates have y up and command rectangles have y down, so
 * most expected rectangles involve a flip.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.Effects;

/// <summary>What cameras, canvases and masks put in the frame's render list, on a 200x100 screen.</summary>
public sealed class CameraPassTests : IDisposable
{
    /// <summary>
    /// It keeps nothing, whatever its name: the tests read player.LastRenderList instead.
    /// </summary>
    private sealed class Recorder : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    private readonly HeadlessPlayer player = new();
    private readonly List<string> log = [];
    private readonly ILogSink sink;

    public CameraPassTests()
    {
        player.Renderer = new Recorder();
        // The size is static state on Device, so it is set for each test. The expected pixel
        // positions are worked out from it.
        Device.ScreenWidth = 200;
        Device.ScreenHeight = 100;
        sink = new Assets.ListSink(log);
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    /// <summary>
    /// The size is half the visible height in world units: 50 on a screen 100 pixels high is one
    /// pixel a unit, and 25 is two. With size 50 at (100, 50), a world point (x, y) lands on pixel
    /// (x, 100 - y).
    /// </summary>
    private static Camera NewCamera(string name, float depth, Color background, float size = 50, Vector3 at = default)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.BackgroundColor = background;
        c.OrthographicSize = size;
        c.Transform.LocalPosition = at;
        return c;
    }

    /// <summary>A one-particle system: a square of <paramref name="size"/> at <paramref name="at"/>, held still.</summary>
    private static ParticleSystem Dot(string name, Vector3 at, float size, Color color, int order = 0, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent);
        // Set after the parent, so the position is an offset from the parent.
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        (ps.RateOverTime, ps.StartSpeed, ps.StartSize, ps.StartColor, ps.StartLifetime) = (0, 0, size, color, 1000);
        ps.SortingOrder = order;
        // Emitted last, so that the particle is born with the size and colour set above. The zero
        // rate adds no others, and the lifetime of 1000 outlasts the few frames a test runs.
        ps.Emit(1);
        return ps;
    }

    /// <summary>
    /// Each read copies the latest frame's commands, so tests that compare indexes keep one copy in
    /// a local.
    /// </summary>
    private DrawCommand[] Commands => player.LastRenderList.Commands.ToArray();

    [Fact]
    public void Cameras_DrawInDepthOrder_EachTheLayersItSees_WithItsProjection()
    {
        var back = NewCamera("back", depth: 1, Color.Red, size: 50, at: new Vector3(100, 50, 0));
        var front = NewCamera("front", depth: 5, Color.Blue, size: 25, at: new Vector3(0, 0, 0));
        // With a depth-only clear this camera adds no blue background, which would otherwise cover
        // what the back camera drew.
        front.ClearFlags = CameraClear.DepthOnly;
        var onBoth = Dot("both", new Vector3(100, 50, 0), 10, Color.Green);
        var onlyBack = Dot("back only", new Vector3(20, 20, 0), 4, Color.White);
        onlyBack.SceneObject.Layer = 8;
        // Clears bit 8 alone, so the camera sees every layer except the one onlyBack is on.
        front.CullingMask = ~(1 << 8);
        player.Step();

        var c = Commands;
        Assert.Equal(DrawKind.Rect, c[0].Kind);
        Assert.Equal((new Rect(0, 0, 200, 100), Color.Red), (c[0].Rect, c[0].Color));
        // The back camera: one world unit is one pixel, its centre the screen's centre, y up.
        Assert.Contains(c, x => x.Color == Color.White && x.Rect == new Rect(18, 78, 4, 4));
        // A square of 10 centred on pixel (100, 50) starts at (95, 45).
        Assert.Contains(c, x => x.Color == Color.Green && x.Rect == new Rect(95, 45, 10, 10));
        // The front camera: 2 pixels a unit around the origin, and it does not see layer 8.
        Assert.Equal(2, c.Count(x => x.Color == Color.Green));
        // From the origin, (100, 50) is 200 pixels right and 100 up of the screen's centre, so the
        // square is centred on (300, -50). It lies off the screen and is listed all the same.
        Assert.Contains(c, x => x.Color == Color.Green && x.Rect == new Rect(100 + 200 - 10, 50 - 100 - 10, 20, 20));
        Assert.Single(c, x => x.Color == Color.White);
        Assert.DoesNotContain(c, x => x.Color == Color.Blue);
        Assert.Equal([back, front], Camera.AllCameras);
    }

    [Fact]
    public void SortingLayersAndOrders_DecideTheDrawOrder()
    {
        NewCamera("cam", 0, Color.Black, at: new Vector3(100, 50, 0));
        // The sorting layer is compared before the order: red has the lowest order, -5, yet is
        // drawn last because its layer comes after the default one.
        var top = Dot("top", new Vector3(10, 10, 0), 2, Color.Red, order: -5);
        top.SortingLayerName = "Effects";
        Dot("middle", new Vector3(10, 10, 0), 2, Color.Green, order: 3);
        Dot("bottom", new Vector3(10, 10, 0), 2, Color.Blue, order: 1);
        player.Step();
        // The skipped first command is the camera's background.
        var colours = Commands.Skip(1).Select(x => x.Color).ToArray();
        Assert.Equal([Color.Blue, Color.Green, Color.Red], colours);
    }

    [Fact]
    public void RenderersUnderCanvases_DrawBetweenTheCanvasesTheirOrdersFallBetween()
    {
        Canvas NewCanvas(int order, Color color)
        {
            var o = new SceneObject("canvas", new RectTransform());
            ((RectTransform)o.Transform).Stretch();
            var c = o.AddComponent<Canvas>();
            c.SortingOrder = order;
            var img = new SceneObject("img", new RectTransform());
            img.Transform.SetParent(o.Transform);
            ((RectTransform)img.Transform).Stretch();
            img.AddComponent<Image>().Color = color;
            return c;
        }
        var low = NewCanvas(0, Color.Red);
        NewCanvas(10, Color.Blue);
        var fx = new SceneObject("fx", new RectTransform());
        fx.Transform.SetParent(low.Transform);
        var rt = (RectTransform)fx.Transform;
        // With both anchors at zero the rectangle hangs from its parent's top left corner, so the
        // anchored position (40, 30) is the pivot's place in pixels, y down.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(40, 30);
        // Order 5 falls between the canvases of order 0 and 10, and the 11 below falls above both.
        // Sharing the red canvas's hierarchy must not tie either to its order.
        var between = Dot("between", Vector3.Zero, 6, Color.Green, order: 5, parent: fx.Transform);
        Dot("above", new Vector3(10, 0, 0), 2, Color.White, order: 11, parent: fx.Transform);
        player.Step();

        var c = Commands;
        int Index(Func<DrawCommand, bool> f) => Array.FindIndex(c, x => f(x));
        // Canvas images arrive as Mesh commands, so the first one belongs to the red canvas and
        // the last one, found below, to the blue.
        var red = Index(x => x.Kind == DrawKind.Mesh && c.Length > 0);
        var green = Index(x => x.Color == Color.Green);
        var white = Index(x => x.Color == Color.White);
        Assert.True(green > red && white > green, string.Join(", ", c.Select(x => x.Kind)));
        // At the rectangle's pivot (40, 30 from the top left), local offsets up and right from there.
        Assert.Equal(new Rect(37, 27, 6, 6), c[green].Rect);
        // The offset (10, 0) puts the centre at (50, 30), and half the size of 2 is taken off each
        // way.
        Assert.Equal(new Rect(49, 29, 2, 2), c[white].Rect);
        var blueBatch = Array.FindLastIndex(c, x => x.Kind == DrawKind.Mesh);
        Assert.True(green < blueBatch && blueBatch < white);
        // Effect space has y up from the bottom of the screen, so 30 from the top becomes 100 - 30
        // = 70.
        Assert.Equal(new Vector3(40, 70, 0), EffectSpace.PositionOf(between.Transform));
    }

    [Fact]
    public void SpriteRenderer_DrawsItsSpriteAtThePivot_SizedByPixelsPerUnitAndScale()
    {
        NewCamera("cam", 0, Color.Black, at: new Vector3(100, 50, 0));
        var texture = new Texture("t", 8, 8);
        var s = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        s.Sprite = new Sprite("s", texture, new Rect(0, 0, 8, 4), new Vector2(0, 0), pixelsPerUnit: 2);
        // The pivot at world (10, 20) lands on pixel (10, 100 - 20), which is where the expected
        // rectangle starts.
        s.Transform.LocalPosition = new Vector3(10, 20, 0);
        s.Transform.LocalScale = new Vector3(3, 3, 1);
        player.Step();
        // 4x2 units, times 3; the pivot (0, 0) is the sprite's top-left corner.
        Assert.Contains(Commands, x => x.Kind == DrawKind.Quad && x.Texture == texture && x.Rect == new Rect(10, 80, 12, 6));
    }

    [Fact]
    public void CanvasWithItsOwnSorting_IsDrawnAndHitOnce_AtItsOwnOrder()
    {
        // Builds a canvas filled by one image and returns the image, not the canvas. With own set,
        // the canvas sorts by its own order even when nested.
        Image Panel(Transform? parent, int order, bool own, Color color)
        {
            var o = new SceneObject("panel", new RectTransform());
            if (parent is not null) o.Transform.SetParent(parent);
            ((RectTransform)o.Transform).Stretch();
            var c = o.AddComponent<Canvas>();
            (c.SortingOrder, c.OverrideSorting) = (order, own);
            var img = new SceneObject("img", new RectTransform());
            img.Transform.SetParent(o.Transform);
            ((RectTransform)img.Transform).Stretch();
            var image = img.AddComponent<Image>();
            image.Color = color;
            return image;
        }
        var outer = Panel(null, 0, own: false, Color.Red);
        // The outer image's parent is the outer canvas, so this canvas is nested inside it, beside
        // the image.
        var inner = Panel(outer.Transform.Parent, 20, own: true, Color.Blue);
        // Order 10 sits between the outer 0 and the inner 20, so the inner panel comes out on top
        // only if its own order is used.
        Panel(null, 10, own: false, Color.Green);
        var events = new SceneObject("events").AddComponent<EventSystem>();
        player.Step();

        var hits = events.RaycastAll(new Vector2(5, 5));
        // All three images cover the point (5, 5). A fourth hit would mean that the nested canvas
        // was also walked as part of its parent.
        Assert.Equal(3, hits.Count);
        Assert.Same(inner, hits[0].Graphic);
        Assert.Equal(20, hits[0].SortingOrder);
        // Three quads, the inner panel's last (over the canvas of order 10), not also inside its parent's walk.
        var vertices = player.LastRenderList.Vertices;
        // Each quad is two triangles, or 6 vertices: red takes 0 to 5, green 6 to 11 and blue 12
        // to 17, so index 11 is green's last.
        Assert.Equal(18, vertices.Length);
        Assert.Equal(Color.Blue.ToColor32(), vertices[^1].Color);
        Assert.Equal(Color.Green.ToColor32(), vertices[11].Color);
    }

    [Fact]
    public void SpriteMask_ClipsRenderersInItsCustomRange()
    {
        NewCamera("cam", 0, Color.Black, at: new Vector3(100, 50, 0));
        // At one pixel a unit with a centred pivot, the mask covers 40x20 around its position (50,
        // 50), which gives the clip rectangle (30, 40, 40, 20).
        var maskSprite = new Sprite("m", new Texture("m", 40, 20), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        var mask = new SceneObject("mask").AddComponent<SpriteMask>();
        mask.Sprite = maskSprite;
        mask.Transform.LocalPosition = new Vector3(50, 50, 0);
        mask.IsCustomRangeActive = true;
        (mask.BackSortingOrder, mask.FrontSortingOrder) = (2, 5);
        // The range leaves out its back order and takes in its front one: with 2 and 5, order 5 is
        // masked and order 2 is not.
        var inside = Dot("in range", new Vector3(50, 50, 0), 4, Color.Green, order: 5);
        var below = Dot("below range", new Vector3(50, 50, 0), 4, Color.Red, order: 2);
        // Order 3 is within the range, but its mask interaction is left at the default, so it is
        // drawn unclipped.
        var free = Dot("not masked", new Vector3(50, 50, 0), 4, Color.Blue, order: 3);
        inside.MaskInteraction = below.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        player.Step();

        var c = Commands;
        var green = Array.FindIndex(c, x => x.Color == Color.Green);
        // The clip is pushed just before the masked draw and popped just after, so it cannot reach
        // its neighbours.
        Assert.Equal(DrawKind.PushClip, c[green - 1].Kind);
        Assert.Equal(new Rect(30, 40, 40, 20), c[green - 1].Rect);
        Assert.Equal(DrawKind.PopClip, c[green + 1].Kind);
        foreach (var other in new[] { Color.Red, Color.Blue })
            Assert.NotEqual(DrawKind.PushClip, c[Array.FindIndex(c, x => x.Color == other) - 1].Kind);
        Assert.True(mask.Covers(inside));
        Assert.False(mask.Covers(below));
        mask.IsCustomRangeActive = false;
        // Without the custom range the order no longer matters, and order 2 is covered as well.
        Assert.True(mask.Covers(below));
    }

    [Fact]
    public void RenderTarget_TakesTheCamerasDrawing_NotTheScreen_AndEmptyTargetsWarnOnce()
    {
        var target = new RenderTarget(64, 32);
        // The projection follows the target's height, not the screen's: 32 pixels over 2 x 16
        // units is one pixel a unit. The dot at the camera's centre lands on (32, 16), so its
        // square of 2 starts at (31, 15).
        var cam = NewCamera("offscreen", 0, Color.Yellow, size: 16, at: new Vector3(100, 50, 0));
        cam.TargetTexture = target;
        Dot("dot", new Vector3(100, 50, 0), 2, Color.Green);
        player.Step();

        Assert.DoesNotContain(Commands, x => x.Color == Color.Yellow || x.Color == Color.Green);
        Assert.True(target.HasContent);
        Assert.Equal(Color.Yellow, target.Content.Background);
        Assert.Contains(target.Content.Commands, x => x.Color == Color.Green && x.Rect == new Rect(31, 15, 2, 2));
        // The target holds recorded commands here and no pixels, so reading them back throws.
        Assert.Throws<InvalidOperationException>(() => target.ReadPixels(new Rect(0, 0, 4, 4)));

        var empty = new RenderTarget(0, 0);
        Assert.False(empty.IsValid);
        // A camera with an invalid target draws nowhere. It must not fall back to the screen, and
        // three frames give one warning in all.
        cam.TargetTexture = empty;
        player.RunFrames(3);
        Assert.Single(log, t => t.Contains("RenderTarget: size 0x0"));
        Assert.DoesNotContain(log, t => t.Contains("'offscreen'"));
        Assert.DoesNotContain(Commands, x => x.Color == Color.Yellow);

        // Both values are refused, each with its own message, and the last good size of 16 stays.
        cam.OrthographicSize = -1;
        cam.OrthographicSize = float.NaN;
        Assert.Equal(16, cam.OrthographicSize);
        Assert.Equal(2, log.Count(t => t.Contains("orthographic size")));
    }
}
