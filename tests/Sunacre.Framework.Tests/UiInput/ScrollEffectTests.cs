/*
 * Drives the scrolling components on the headless player and checks where their items end up. One
 * builder makes a carousel, whose items hold a value v that decides their position, and the other
 * a scroll view with a centring component. A drag or click starts an animation that needs frames
 * to finish, so tests wait on the component's own flag with RunUntil before they check the final
 * place. The position and rotation effects need no pointer and are checked after plain steps.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>The carousel, centring and the position effect, driven by scripted pointer drags on the headless player.</summary>
public sealed class ScrollEffectTests
{
    private readonly UiWorld world = new();

    /// <summary>Five 80x80 items under a 500x100 strip; without curves x = (value − 0.5) × 500 from the strip's top left.</summary>
    private (ZrScrollCycleEffect carousel, ZrScrollCycleEffectItem[] items) Carousel()
    {
        var strip = UiWorld.Rect(world.Canvas, "Strip", 100, 100, 500, 100);
        strip.AddComponent<Image>();
        var items = new ZrScrollCycleEffectItem[5];
        for (var i = 0; i < 5; i++)
        {
            var o = UiWorld.Rect(strip.Transform, "item" + i, 0, 0, 80, 80);
            o.AddComponent<Image>();
            items[i] = o.AddComponent<ZrScrollCycleEffectItem>();
        }
        // The effect is added after its items, so that they are there for it to collect, and the
        // step below lets it start before a test uses it.
        var carousel = strip.AddComponent<ZrScrollCycleEffect>();
        carousel.Rect = (RectTransform)strip.Transform;
        world.Player.Step();
        return (carousel, items);
    }

    /// <summary>
    /// Reads v in the order of Items, which changes as items wrap round, and not in the order of
    /// creation.
    /// </summary>
    private static float[] Values(ZrScrollCycleEffect c) => c.Items.Select(i => i.v).ToArray();

    [Fact]
    public void Refresh_SpreadsTheDefaultValues_TheThirdIsCurrent()
    {
        var (c, items) = Carousel();
        // Five values 0.2 apart around 0.5. The item at 0.5 is current, and (0.5 − 0.5) × 500 puts
        // it at x = 0.
        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }, Values(c), new FloatNear());
        Assert.Same(items[2], c.Current);
        Assert.Equal(0.9f, c.VMax, 4);
        Assert.Equal(0, ZrUiPlaceX(items[2]), 2);
    }

    private static float ZrUiPlaceX(ZrScrollCycleEffectItem item) => ((RectTransform)item.Transform).AnchoredPosition.X;

    [Fact]
    public void DragLeft_WrapsTheFirstItemToTheEnd_SnapsBack_AndAnnouncesWhenTheAnimationEnds()
    {
        var (c, items) = Carousel();
        var announced = new List<string>();
        foreach (var item in items) item.LuaFunc = o => announced.Add(o.Name);
        var moveEnds = new List<ZrScrollCycleEffectItem>();
        c.MoveEnd = moveEnds.Add;

        // Moving 70 pixels left on a 500 wide strip changes the values by −0.14. Item 0 falls from
        // 0.1 to −0.04 and is moved to 0.2 behind the last item. The pointer stays down, so no
        // snap has started yet.
        world.Drag(new Vector2(400, 150), new Vector2(330, 150), steps: 5, release: false);
        Assert.True(c.isDraging);
        Assert.Same(items[0], c.Items[^1]);
        Assert.Equal(c.Items[^2].v + 0.2f, items[0].v, 4);
        Assert.Empty(announced); // items passing the middle during a drag are not announced

        Pointer.IsDown = false;
        world.Player.Step();
        Assert.True(c._anim);
        // The drag gave −0.14, so another −0.06 completes one grid step of −0.2 and brings item 3
        // from 0.7 to 0.5.
        Assert.Equal(-0.06f, c.AddV, 3);
        world.Player.RunUntil(() => !c._anim, 200);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }, Values(c), new FloatNear());
        Assert.Same(items[3], c.Current);
        Assert.Equal(new[] { items[3] }, moveEnds);
        Assert.Equal(new[] { "item3" }, announced);
    }

    [Theory]
    [InlineData(-5f, -0.03f)]
    [InlineData(5f, 0.17f)]
    public void DragEnd_SnapsTheFirstItemAtOrAboveVMinToTheGrid_InTheDragsDirection(float dragX, float shift)
    {
        var (c, _) = Carousel();
        // The values become 0.13, 0.33 and so on. A left drag snaps 0.13 back to 0.1, a shift of
        // −0.03; a right drag takes it on to 0.3, a shift of 0.17.
        foreach (var item in c.Items) item.v += 0.03f;
        // The drag field and OnEndDrag are used directly, so the sign of the drag is all that
        // differs between the rows.
        c.drag = new Vector2(dragX, 0);
        c.OnEndDrag(new PointerEvent());
        Assert.True(c._anim);
        Assert.Equal(shift, c.AddV, 4);
    }

    [Fact]
    public void ClickOnAnItem_BringsItToTheMiddle()
    {
        var (c, items) = Carousel();
        var at = ((RectTransform)items[4].Transform).ScreenRect;
        // Half of the 80 pixel size is added on both axes, so the click lands in the middle of the
        // item.
        Pointer.Position = new Vector2(at.X + 40, at.Y + 40);
        Pointer.Click();
        world.Player.Step();
        // Item 4 stands at 0.9 and needs 0.5 − 0.9 = −0.4 to reach the middle.
        Assert.Equal(-0.4f, c.AddV, 4);
        world.Player.RunUntil(() => !c._anim, 200);
        Assert.Equal(0.5f, items[4].v, 3);
        Assert.Same(items[4], c.Current);
    }

    [Fact]
    public void LargerItems_AreDrawnOverSmallerOnes()
    {
        var (c, items) = Carousel();
        c.ScaleCurve = new KeyframeCurve(new Keyframe(0, 0.5f), new Keyframe(0.5f, 1), new Keyframe(1, 0.5f));
        // A drag of 0 moves nothing but makes each item apply the new curve to its present value.
        foreach (var item in items) item.Drag(0);
        world.Player.Step();
        // Scales 0.6, 0.8, 1, 0.8 for the values 0.1 .. 0.7: the middle item goes after the others, the ends first.
        Assert.Equal(3, items[2].Transform.SiblingIndex);
        Assert.Equal(0, items[0].Transform.SiblingIndex);
    }

    /// <summary>A 400-wide horizontal scroll view over five 200-wide children.</summary>
    private (ScrollView view, ZrCenterOnChild center, List<string> centred) Centring()
    {
        var view = world.ScrollView(400, 200, vertical: false);
        // Five children of 200 need a content width of 1000, which is more than the 400 of the
        // view and leaves room to scroll.
        RectLayout.SetSize(view.Content!, 0, 1000);
        for (var i = 0; i < 5; i++) UiWorld.Rect(view.Content!, "child" + i, i * 200, 0, 200, 200).AddComponent<Image>();
        var center = view.SceneObject.AddComponent<ZrCenterOnChild>();
        var centred = new List<string>();
        center.onCenter = o => centred.Add(o.Name);
        return (view, center, centred);
    }

    [Fact]
    public void CenterOn_GlidesTheChildToTheMiddle_AndNeighboursStopAtTheEnds()
    {
        var (view, center, centred) = Centring();
        Assert.Equal(200, center.start);
        // Child 2 spans 400 to 600 in the content, so its middle at 500 needs an offset of 200 −
        // 500 = −300 to reach the middle of the view.
        Assert.Equal(100 - 200 * 2, center.CenterPosition(2));
        center.CenterOn(2);
        world.Player.RunUntil(() => !center.centering, 500);
        Assert.Equal(-300, view.ContentOffset.X, 1);
        var middle = ((RectTransform)view.Content!.GetChild(2)).ScreenRect;
        Assert.Equal(200, middle.X + middle.Width / 2, 1);

        // From child 2 the three moves go to 3, to 4, and then stay on 4. The last one still calls
        // onCenter, which is why child4 is listed twice.
        center.RightMove();
        center.RightMove();
        center.RightMove();
        Assert.Equal(4, center.index);
        center.LeftMove();
        Assert.Equal(new[] { "child2", "child3", "child4", "child4", "child3" }, centred);
    }

    [Fact]
    public void DragEnd_CentresTheNearestChild()
    {
        var (view, center, centred) = Centring();
        // Dragging by −250 leaves the content at about −250. Child 2 is centred at −300, 50 away,
        // and child 1 at −100, 150 away, so child 2 wins.
        world.Drag(new Vector2(350, 100), new Vector2(100, 100));
        Assert.Equal(new[] { "child2" }, centred);
        world.Player.RunUntil(() => !center.centering, 500);
        Assert.Equal(-300, view.ContentOffset.X, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(7f, 3f)]
    [InlineData(-4f, 3f)]
    public void PositionEffect_PushesItemsAlongTheAxis_LikePointsOnACircle(float x, float pushed)
    {
        var centre = new SceneObject("centre");
        var item = new SceneObject("item");
        item.Transform.SetParent(centre.Transform);
        item.Transform.LocalPosition = new Vector3(x, 0, 0);
        var effect = item.AddComponent<ZrScrollPositionEffect>();
        effect.axis = ZrScrollPositionEffect.Axis.y;
        effect.sensitity = 2;
        world.Player.Step();
        // The item is displaced on x and pushed on y. The expected push is multiplied by the
        // sensitity of 2, so x = 7 with a push of 3 ends at y = 6.
        Assert.Equal(pushed * 2, item.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void RotationEffect_KeepsTheTargetOnTheCircle_FacingOutward_AndWithoutACentreLogsOnce()
    {
        var centre = new SceneObject("centre");
        var origin = new SceneObject("origin");
        origin.Transform.LocalPosition = new Vector3(0, 5, 0);
        var mover = new SceneObject("mover");
        mover.Transform.LocalPosition = new Vector3(3, 0, 0);
        var target = new SceneObject("target");
        var effect = mover.AddComponent<ZrScrollRotationEffect>();
        effect.center = centre.Transform;
        effect.orgin = origin.Transform;
        effect.target = target.Transform;
        world.Player.Step();
        // The radius is the distance from center to orgin, here from (0, 0, 0) to (0, 5, 0).
        Assert.Equal(5, effect.radius, 4);
        // Just the direction of the mover counts, not its distance: it stands at (3, 0, 0), and
        // the target is put 5 units along that line.
        Assert.Equal(new Vector3(5, 0, 0), target.Transform.Position);
        var facing = Vector3.Transform(Vector3.UnitZ, target.Transform.Rotation);
        // The target's own z axis, turned by its rotation, must point along +x, away from the
        // centre.
        Assert.Equal(1, facing.X, 3);

        var log = new MemoryLogSink();
        // Sinks are registered globally, so this one is removed in the finally block even when an
        // assertion fails.
        Log.AddSink(log);
        try
        {
            new SceneObject("lost").AddComponent<ZrScrollRotationEffect>();
            // No center is set on this effect; three frames with a single matching line show that
            // the message is not repeated in each frame.
            world.Player.RunFrames(3);
            Assert.Single(log.Lines, l => l.Contains("请给一个圆心"));
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearness within a tolerance gives
        /// no way to compute one, so it is constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
