/*
 * Checks the screen rectangle a RectTransform derives from its anchors, pivot, size, offset and
 * scale. The theory places one child in a fixed parent for each row of Layouts, while the fact
 * follows scale from a box down to its child. The constructor makes a new player before each case,
 * and each test then builds its own canvas.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public class RectTransformTests
{
    public RectTransformTests() => UiScene.NewPlayer();

    // Parent 200x100 at (20, 10) on screen.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → screen rect
        { new(0, 0), new(0, 0), new(0, 0), new(50, 20), new(5, 6), new Rect(25, 16, 50, 20) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 10), Vector2.Zero, new Rect(100, 55, 40, 10) },
        { new(1, 1), new(1, 1), new(1, 1), new(30, 30), Vector2.Zero, new Rect(190, 80, 30, 30) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(20, 10, 200, 100) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -10), new(3, 0), new Rect(33, 15, 180, 90) },
        { new(0, 0), new(1, 0), new(0, 0), new(0, 25), Vector2.Zero, new Rect(20, 10, 200, 25) },
    };

    /// <summary>
    /// Take the row with size (-20, -10) and offset (3, 0). The anchors span the whole parent, so
    /// the size is 200 - 20 = 180 by 100 - 10 = 90. The pivot lands on the parent's centre plus the
    /// offset, (123, 60), and the corner is (123 - 90, 60 - 45) = (33, 15).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScreenRect_FollowsAnchorsPivotSizeAndOffset(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var canvas = UiScene.Canvas();
        var parent = UiScene.Rect(canvas.Transform, "parent", 20, 10, 200, 100);
        var child = new SceneObject("child", new RectTransform());
        child.Transform.SetParent(parent.Transform);
        var rt = (RectTransform)child.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) = (aMin, aMax, pivot, size, pos);
        Assert.Equal(expected, rt.ScreenRect);
    }

    [Fact]
    public void ScreenRect_RootStretchesOverTheScreen_ScaleShrinksAroundThePivot_ZeroScaleIsEmpty()
    {
        var canvas = UiScene.Canvas();
        Assert.Equal(new Rect(0, 0, 720, 1280), ((RectTransform)canvas.Transform).ScreenRect);

        var box = UiScene.Rect(canvas.Transform, "box", 100, 100, 100, 100);
        var rt = (RectTransform)box.Transform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(150, 150); // centre at (150, 150)
        // Halves 100 to 50 around the pivot, so the left edge is 150 - 25 = 125.
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(125, 125, 50, 50), rt.ScreenRect);

        var inner = UiScene.Rect(box.Transform, "inner", 0, 0, 40, 40); // scaled with its parent
        // The child starts at its parent's scaled corner, and its 40 units become 40 * 0.5 = 20.
        Assert.Equal(new Rect(125, 125, 20, 20), ((RectTransform)inner.Transform).ScreenRect);

        box.SetActiveByZeroScale();
        Assert.Equal(0, rt.ScreenRect.Width);
    }
}

internal static class ScaleHelpers
{
    /// <summary>
    /// Only the scale changes; the object's active state is left alone.
    /// </summary>
    public static void SetActiveByZeroScale(this SceneObject o) => o.Transform.LocalScale = Vector3.Zero;
}
