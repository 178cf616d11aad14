/*
 * Drives scroll views and sliders with scripted pointer and key input and checks the offsets,
 * values and notifications that result. Input is posted first and takes effect when player.Step
 * runs a frame, so the order is post, step, assert. ScrollViewTests shares one prepared view and a
 * list of reported changes, and its Drag helper plays a gesture over several frames. The hit test
 * queries RaycastAll directly without stepping, and the slider tests build a slider each.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

/// <summary>A 300x300 vertical scroll view over a 300x1000 content, driven by scripted pointer input.</summary>
public class ScrollViewTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the player exists by the time the
    /// canvas is built.
    /// </summary>
    private readonly HeadlessPlayer player = UiScene.NewPlayer();
    private readonly ScrollView view;
    private readonly List<Vector2> changes = [];

    public ScrollViewTests()
    {
        var canvas = UiScene.Canvas();
        var viewObject = UiScene.Rect(canvas.Transform, "view", 0, 0, 300, 300);
        viewObject.AddComponent<Image>();
        var content = UiScene.Rect(viewObject.Transform, "content", 0, 0, 300, 1000);
        view = viewObject.AddComponent<ScrollView>();
        view.Content = (RectTransform)content.Transform;
        view.Horizontal = false;
        view.OnValueChanged.AddListener(changes.Add);
        UiScene.EventSystem();
        // Runs the first frame, then drops any change it reported, so that tests count only their
        // own.
        player.Step();
        changes.Clear();
    }

    /// <summary>
    /// Presses at fromY, then moves in equal parts, one frame each: Drag(250, 150) visits 225, 200,
    /// 175 and 150. The button is still down on return, so the caller must release it to end the
    /// gesture.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 4)
    {
        Pointer.Position = new Vector2(150, fromY);
        Pointer.IsDown = true;
        player.Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.Position = new Vector2(150, fromY + (toY - fromY) * i / steps);
            player.Step();
        }
    }

    [Fact]
    public void Drag_MovesTheContent_ThenItCoastsAndSlowsDown_AndReportsEachFrameItMoved()
    {
        Drag(250, 150);
        Assert.Equal(100, view.ContentOffset.Y, 3);
        // The content can travel 1000 - 300 = 700, and 1 means the top, so an offset of 100 gives
        // 1 - 100/700, about 0.857.
        Assert.Equal(1 - 100f / 700, view.VerticalNormalizedPosition, 3);
        Assert.True(view.Velocity.Y > 0);
        Pointer.IsDown = false;
        player.Step();
        var released = view.ContentOffset.Y;
        player.RunFrames(3);
        var coasted = view.ContentOffset.Y;
        Assert.True(coasted > released, "the content coasts on after the release");
        player.RunFrames(200);
        Assert.Equal(Vector2.Zero, view.Velocity);
        var rest = view.ContentOffset.Y;
        // Emptied once the content is at rest, so that any report from the next three frames would
        // show up.
        changes.Clear();
        player.RunFrames(3);
        Assert.Equal(rest, view.ContentOffset.Y);
        Assert.Empty(changes);
    }

    [Fact]
    public void PullPastTheTop_StretchesLessThanThePointerMoved_AndSpringsBack()
    {
        Drag(50, 150);
        // Pulling down at the top makes the offset negative; the sign is turned to compare it with
        // the 100 pixels the pointer moved.
        var pulled = -view.ContentOffset.Y;
        Assert.InRange(pulled, 1, 99);
        Pointer.IsDown = false;
        player.RunFrames(30);
        Assert.Equal(0, view.ContentOffset.Y, 1);
        Assert.Equal(1, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ClampedMovement_NeverPassesTheEnds()
    {
        view.MovementType = ScrollMovement.Clamped;
        Drag(50, 250);
        Assert.Equal(0, view.ContentOffset.Y, 3);
        Pointer.IsDown = false;
        player.Step();
        // Position 0 is the bottom end, an offset of 700, so the wheel step further down that
        // follows has nowhere to go.
        view.VerticalNormalizedPosition = 0;
        player.Step();
        Assert.Equal(700, view.ContentOffset.Y, 3);
        Pointer.Position = new Vector2(150, 150);
        Pointer.Scroll(-3);
        player.Step();
        Assert.Equal(700, view.ContentOffset.Y, 3);
    }

    [Fact]
    public void Wheel_ScrollsByStepsTowardTheBottom_AndNormalizedPosition_SetsTheOffset()
    {
        Pointer.Position = new Vector2(150, 150);
        Pointer.Scroll(-1);
        Pointer.Scroll(-1);
        player.Step();
        Assert.Equal(2 * ScrollView.WheelStep, view.ContentOffset.Y, 3);
        // Both wheel steps fall in one frame: they add up in the offset but are reported as a
        // single change.
        Assert.Single(changes);
        Assert.Equal(view.NormalizedPosition, changes[0]);

        // The offset follows at once, without a frame: half of 700 is 350. The other way round, 70
        // of 700 gives 1 - 0.1 = 0.9.
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, view.ContentOffset.Y, 3);
        view.ContentOffset = new Vector2(0, 70);
        Assert.Equal(0.9f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ADragOverAButtonInTheContent_ScrollsAndDoesNotClick()
    {
        var item = UiScene.Image(view.Content!, "item", 0, 0, 300, 100).SceneObject;
        var clicks = 0;
        item.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // After moving up by about 30 the item still covers the pointer at y 20. The release is
        // therefore over the same button, and only the drag can keep it from clicking.
        Drag(50, 20);
        Pointer.IsDown = false;
        player.Step();
        Assert.Equal(0, clicks);
        Assert.True(view.ContentOffset.Y > 20);
    }
}

public class ScrollViewHitTests
{
    [Fact]
    public void ContentScrolledOutOfTheViewport_DoesNotTakeThePointer()
    {
        UiScene.NewPlayer();
        var canvas = UiScene.Canvas();
        var below = UiScene.Image(canvas.Transform, "below", 0, 0, 720, 1280);
        var view = UiScene.Rect(canvas.Transform, "view", 0, 0, 300, 300);
        var content = UiScene.Rect(view.Transform, "content", 0, 0, 300, 1000);
        // Spans y 400 to 500 while the view ends at 300, so the point (50, 450) is inside the item
        // but outside the viewport.
        var item = UiScene.Image(content.Transform, "item", 0, 400, 300, 100);
        view.AddComponent<ScrollView>().Content = (RectTransform)content.Transform;
        var es = UiScene.EventSystem();
        Assert.Same(below, es.RaycastAll(new Vector2(50, 450))[0].Graphic);
        ((RectTransform)content.Transform).AnchoredPosition = new Vector2(0, -300);
        // Moved up by 300, the item spans y 100 to 200 inside the view and takes the pointer ahead
        // of the image behind it.
        Assert.Same(item, es.RaycastAll(new Vector2(50, 150))[0].Graphic);
    }
}

public class SliderTests
{
    private readonly HeadlessPlayer player = UiScene.NewPlayer();

    /// <summary>
    /// The slider is 200 by 100. A press at x 150 is 150/200 = 0.75 from the left and so 0.25 from
    /// the right; y 25 is 0.25 from the top and 0.75 from the bottom.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150, 50, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 150, 50, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0, 25, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 0, 25, 0.75f)]
    public void PressSetsTheValueUnderThePointer_AndTheFillFollows(SliderDirection direction, float x, float y, float expected)
    {
        var canvas = UiScene.Canvas();
        var o = UiScene.Rect(canvas.Transform, "slider", 0, 0, 200, 100);
        o.AddComponent<Image>();
        var fill = UiScene.Rect(o.Transform, "fill", 0, 0, 0, 0);
        var slider = o.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = (RectTransform)fill.Transform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        UiScene.EventSystem();

        Pointer.Position = new Vector2(x, y);
        Pointer.Click();
        player.Step();
        Assert.Equal(expected, slider.Value, 3);
        // A click is a press and a release, yet the value may be reported only once.
        Assert.Equal(new[] { expected }, seen);
        var vertical = direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        var fr = fill.Transform as RectTransform;
        // The fill shows the value through its anchors: their distance along the slider's axis
        // equals the value.
        var span = vertical ? fr!.AnchorMax.Y - fr.AnchorMin.Y : fr!.AnchorMax.X - fr.AnchorMin.X;
        Assert.Equal(expected, span, 3);
    }

    [Fact]
    public void Value_IsClamped_WholeNumbersRound_KeysStep_AndWithoutNotifyStaysQuiet()
    {
        var o = UiScene.Rect(UiScene.Canvas().Transform, "slider", 0, 0, 200, 100);
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        // NaN must not get through the clamp; it ends up as 0.
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4, slider.Value);
        slider.SetValueWithoutNotify(7);
        // Listeners get the value after clamping and rounding (42 arrives as 10, 3.6 as 4), and
        // the silent 7 is missing.
        Assert.Equal(new[] { 10f, 0f, 4f }, seen);
        Assert.Equal(0.7f, slider.NormalizedValue, 3);

        var es = UiScene.EventSystem();
        // Keys go to the selected object, so the slider must be selected before Right can step it
        // from 7 to 8.
        es.SetSelected(o);
        Keyboard.Press(Key.Right);
        player.Step();
        Assert.Equal(8, slider.Value);
    }
}
