/*
 * Builds small scene trees by hand and checks what the visual helper components do to them. The
 * depth and effect components write sorting orders relative to a canvas, the particle mask writes
 * its rectangle into materials, and the scaler changes particle values and the object's scale. The
 * sorting and mask tests change an input and step the player, because these components do their
 * work in the frame loop. The scaler is checked right after its property is set, without a step.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiFx;

/// <summary>Depth, effect-ordering, particle-mask and particle-scale helpers on a headless 720x1280 screen.</summary>
public sealed class EffectHelperTests
{
    private readonly HeadlessPlayer player = new(frameStep: 0.1f);

    public EffectHelperTests()
    {
        Device.ScreenWidth = 720;
        // The height enters the expected values of the mask test, where y is flipped as 1280 - y.
        Device.ScreenHeight = 1280;
    }

    /// <summary>
    /// The RectTransform is passed to the constructor because the cast and Stretch below need it.
    /// The canvas is parented before it is stretched.
    /// </summary>
    private static Canvas NewCanvas(int order, Transform? parent = null)
    {
        var o = new SceneObject("canvas", new RectTransform());
        if (parent is not null) o.Transform.SetParent(parent);
        ((RectTransform)o.Transform).Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// The object is switched off last, so the renderer is attached and given its order while the
    /// object is still active.
    /// </summary>
    private static T Child<T>(Transform parent, string name, int order = 0, bool active = true) where T : Renderer, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        var r = o.AddComponent<T>();
        r.SortingOrder = order;
        o.SetActive(active);
        return r;
    }

    [Fact]
    public void DepthAdapter_FollowsItsTargetWithAnOffset_AndRemovesWhatItAdded()
    {
        var target = NewCanvas(10);
        var panel = new SceneObject("panel", new RectTransform());
        panel.Transform.SetParent(target.Transform);
        var adapter = panel.AddComponent<ZrUIDepthAdapter>();
        adapter.SetOffset(5);
        // The adapter works during the step: the target's order 10 plus the offset 5 gives 15.
        player.Step();
        Assert.Same(target, adapter.GetTargetCanvas());
        Assert.True(adapter.canvas!.OverrideSorting);
        Assert.Equal(15, adapter.canvas.SortingOrder);

        target.SortingOrder = 20;
        player.Step();
        Assert.Equal(25, adapter.canvas.SortingOrder);

        var other = NewCanvas(100);
        // The offset stays when the target changes, hence 100 + 5.
        adapter.ChangeTargetCanvas(other);
        player.Step();
        Assert.Equal(105, adapter.canvas.SortingOrder);

        adapter.Remove();
        // Removal is checked after a step. The canvas has to go as well, since the adapter had
        // added it to the panel.
        player.Step();
        Assert.Null(panel.GetComponent<ZrUIDepthAdapter>());
        Assert.Null(panel.GetComponent<Canvas>());
    }

    [Fact]
    public void UIDepth_SetsItsCanvasOrOnlyItsActiveRenderers()
    {
        var root = NewCanvas(0);
        // The panel has no Canvas of its own, so the one read further down must come from
        // ZrUIDepth.
        var panel = new SceneObject("panel", new RectTransform());
        panel.Transform.SetParent(root.Transform);
        var depth = panel.AddComponent<ZrUIDepth>();
        depth.order = 42;

        var group = new SceneObject("group");
        var shown = Child<SpriteRenderer>(group.Transform, "shown", 3);
        var hidden = Child<ParticleSystem>(group.Transform, "hidden", 3, active: false);
        var d2 = group.AddComponent<ZrUIDepth>();
        // In this mode the order goes to the renderers below the object. The inactive one is
        // passed over and keeps its 3.
        d2.isUI = false;
        d2.order = 7;
        player.Step();

        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(42, canvas.SortingOrder);
        Assert.True(canvas.IsRootCanvas, "a canvas with its own sorting sorts apart from its parent");
        Assert.Equal((7, 3), (shown.SortingOrder, hidden.SortingOrder));
    }

    [Fact]
    public void UIEffect_RanksRenderersAboveTheCanvas_TheSameEveryFrame()
    {
        var canvas = NewCanvas(100);
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(canvas.Transform);
        var r = new Renderer[] { Child<ParticleSystem>(fx.Transform, "a", 7), Child<SpriteRenderer>(fx.Transform, "b", 0),
                        Child<LineRenderer>(fx.Transform, "c", 3, active: false), Child<SpriteRenderer>(fx.Transform, "d", 0) };
        var effect = fx.AddComponent<ZrUIEffect>();
        player.Step();
        Assert.Same(canvas, effect.Canvas);
        // The order is the canvas order plus a rank among the distinct initial orders: 0, 3 and 7
        // become ranks 1, 2 and 3, so 7 gives 103 and both zeros give 101. The inactive renderer
        // is ranked too.
        Assert.Equal([103, 101, 102, 101], r.Select(x => x.SortingOrder));
        player.RunFrames(3);
        // Guards against ranks being added again to orders that were already raised.
        Assert.Equal([103, 101, 102, 101], r.Select(x => x.SortingOrder));

        effect.SetOffset(10);
        canvas.SortingOrder = 0;
        player.Step();
        // Canvas 0 plus offset 10 plus the same ranks, so 7 now gives 13.
        Assert.Equal([13, 11, 12, 11], r.Select(x => x.SortingOrder));
    }

    [Fact]
    public void UIEffect_FitsEachSpriteMaskRangeAroundItsRenderers()
    {
        var canvas = NewCanvas(3);
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(canvas.Transform);
        var mask = Child<SpriteMask>(fx.Transform, "mask", 50);
        var effect = fx.AddComponent<ZrUIEffect>();
        // The list is filled as soon as the component is attached, before a frame has run.
        Assert.Equal([mask], effect.maskList);
        // Added after the lists were made: it keeps its order, but the mask's range still takes it in.
        Child<SpriteRenderer>(mask.Transform, "late", 9, active: false);
        player.Step();

        // The mask's initial 50 is replaced: it holds rank 1 above the canvas order 3.
        Assert.Equal(4, mask.SortingOrder);
        Assert.True(mask.IsCustomRangeActive);
        // The back bound is one below the mask's own 4, and the front bound is the 9 of the late
        // renderer, although that one is inactive.
        Assert.Equal((3, 9), (mask.BackSortingOrder, mask.FrontSortingOrder));
    }

    [Fact]
    public void RendererCompare_OrdersBySortingOrder()
    {
        var o = new SceneObject("o");
        var (a, b) = (o.AddComponent<SpriteRenderer>(), o.AddComponent<LineRenderer>());
        a.SortingOrder = 2;
        b.SortingOrder = 1;
        Assert.Equal((1, -1, 0), (RendererCompare.Instance.Compare(a, b), RendererCompare.Instance.Compare(b, a), RendererCompare.Instance.Compare(a, a)));
    }

    [Fact]
    public void ParticleUIMask_WritesItsRectangleIntoEachRenderersOwnMaterial_AndFollowsResizes()
    {
        var canvas = NewCanvas(0);
        var maskObject = new SceneObject("mask", new RectTransform());
        maskObject.Transform.SetParent(canvas.Transform);
        var rt = (RectTransform)maskObject.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 200);
        // On screen the rectangle covers x 100 to 400 and y 200 to 600. Measured from the bottom,
        // y runs from 1280 - 600 = 680 to 1280 - 200 = 1080.
        rt.SizeDelta = new Vector2(300, 400);
        var shared = new Material("Particles/Clip");
        var a = Child<ParticleSystem>(maskObject.Transform, "a");
        var b = Child<ParticleSystem>(maskObject.Transform, "b", active: false);
        // Both systems start with the same material, so that a write into the shared one would be
        // seen.
        a.Material = b.Material = shared;
        var mask = maskObject.AddComponent<ZrParticleUIMask>();
        player.Step();

        // Screen y runs down from the top; the renderers' space runs up from the bottom of the 1280-pixel screen.
        Assert.Equal([100f, 680f, 400f, 1080f], mask.corners);
        // The second system is inactive and must still get the values, or it would be clipped
        // wrongly once it is shown.
        foreach (var r in new[] { a, b })
            Assert.Equal([100f, 680f, 400f, 1080f], new[] { "_MinX", "_MinY", "_MaxX", "_MaxY" }.Select(r.Material!.GetFloat));
        Assert.NotSame(shared, a.Material);
        Assert.False(shared.HasProperty("_MinX"));

        rt.SizeDelta = new Vector2(50, 60);
        player.Step();
        // The top edge stays at 1080 and the lower one moves to 1280 - 260 = 1020.
        Assert.Equal([100f, 1020f, 150f, 1080f], new[] { "_MinX", "_MinY", "_MaxX", "_MaxY" }.Select(b.Material!.GetFloat));
        Assert.True(a.TryGetClip(out var clip));
        Assert.Equal(new Vector4(100, 1020, 150, 1080), clip);

        // Drawn, the particles are clipped to the mask's rectangle on screen.
        player.Renderer = new Silent();
        a.Emit(1);
        player.Step();
        var commands = player.LastRenderList.Commands;
        // The particle is found by its colour. Its index must be above 0, because the clip is
        // looked up in the command just before it.
        var dot = commands.ToList().FindIndex(c => c.Kind == DrawKind.Rect && c.Color == a.StartColor);
        Assert.True(dot > 0);
        // The clip is back in screen coordinates, with y measured from the top: 1280 - 1080 = 200.
        Assert.Equal((DrawKind.PushClip, new Rect(100, 200, 50, 60)), (commands[dot - 1].Kind, commands[dot - 1].Rect));
    }

    private sealed class Silent : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    [Fact]
    public void ParticleScaler_ScalesLocallyScaledSystemsAndTheObject_AndBack()
    {
        var root = new SceneObject("fx");
        var local = Child<ParticleSystem>(root.Transform, "local");
        var follows = Child<ParticleSystem>(root.Transform, "follows");
        // This system takes its size from the transform hierarchy, so scaling its values as well
        // would count the factor twice.
        follows.ScalingMode = ParticleScaling.Hierarchy;
        foreach (var ps in new[] { local, follows }) (ps.StartSize, ps.GravityModifier, ps.StartSpeed) = (1.5f, 0.5f, 4f);
        var scaler = root.AddComponent<ZrParticleScaler>();

        scaler.ScaleMultiplier = 2;
        Assert.Equal((3f, 1f, 8f), (local.StartSize, local.GravityModifier, local.StartSpeed));
        Assert.Equal((1.5f, 0.5f, 4f), (follows.StartSize, follows.GravityModifier, follows.StartSpeed));
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Changing the values must not leave the system stopped.
        Assert.True(local.IsPlaying);

        scaler.ScaleMultiplier = 1;
        // Going back to 1 must restore the starting values exactly, without drift from the earlier
        // doubling.
        Assert.Equal((1.5f, 0.5f, 4f), (local.StartSize, local.GravityModifier, local.StartSpeed));
        Assert.Equal(Vector3.One, root.Transform.LocalScale);

        // With both flags off, the 0.5 set below may change size and speed, but neither gravity
        // nor the object's scale.
        scaler.isTransformScale = scaler.isPsGravityScale = false;
        // Half of float.Epsilon is lost when added to 1, so this sets the current value again. It
        // must have no effect, or 1.5 * 0.5 = 0.75 would not come out afterwards.
        scaler.ScaleMultiplier = 1 + float.Epsilon / 2;
        scaler.ScaleMultiplier = 0.5f;
        Assert.Equal((0.75f, 0.5f, 2f), (local.StartSize, local.GravityModifier, local.StartSpeed));
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.Equal(0.5f, scaler.ScaleMultiplier);
    }
}
