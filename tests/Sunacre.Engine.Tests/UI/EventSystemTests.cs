/*
 * Checks what the event system finds under a point and how a button reacts to the pointer. The
 * query tests build a canvas with images and call the event system directly, without stepping a
 * frame. The click test instead posts pointer state and steps the player, since button states and
 * clicks come from processed input.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts on its own
    /// player.
    /// </summary>
    private readonly HeadlessPlayer player = UiScene.NewPlayer();

    [Theory]
    [InlineData(15, 15, true)]   // inside
    [InlineData(10, 10, true)]   // top-left corner is inside
    [InlineData(60, 15, false)]  // right edge is outside
    [InlineData(5, 15, false)]
    [InlineData(-1, -1, false)]
    public void IsPointerOverUI_ByPosition(float x, float y, bool over)
    {
        var canvas = UiScene.Canvas();
        UiScene.Image(canvas.Transform, "img", 10, 10, 50, 50);
        var es = UiScene.EventSystem();
        // No frame runs between this and the query, so the answer must come from the current
        // position and the scene as it stands.
        Pointer.Position = new Vector2(x, y);
        Assert.Equal(over, es.IsPointerOverUI());
    }

    [Fact]
    public void IsPointerOverUI_IgnoresNonTargets_DisabledGraphics_InactiveObjects_AndDisabledCanvases()
    {
        var canvas = UiScene.Canvas();
        var img = UiScene.Image(canvas.Transform, "img", 0, 0, 100, 100);
        var es = UiScene.EventSystem();
        Pointer.Position = new Vector2(50, 50);
        Assert.True(es.IsPointerOverUI());

        img.RaycastTarget = false;
        Assert.False(es.IsPointerOverUI());
        // Each switch is put back before the next one is turned off, so that each false result has
        // a single cause.
        img.RaycastTarget = true;

        img.Enabled = false;
        Assert.False(es.IsPointerOverUI());
        img.Enabled = true;

        img.SceneObject.SetActive(false);
        Assert.False(es.IsPointerOverUI());
        img.SceneObject.SetActive(true);

        canvas.Enabled = false;
        Assert.False(es.IsPointerOverUI());
        canvas.Enabled = true;
        Assert.True(es.IsPointerOverUI());
    }

    [Fact]
    public void RaycastAll_HigherCanvasOrderFirst_ThenLaterSiblingFirst()
    {
        // Created before the low canvas, so creation order alone can't explain why its popup comes
        // first.
        var high = UiScene.Canvas("high", order: 5);
        var low = UiScene.Canvas("low", order: 1);
        var back = UiScene.Image(low.Transform, "back", 0, 0, 100, 100);
        var front = UiScene.Image(low.Transform, "front", 0, 0, 100, 100);
        var popup = UiScene.Image(high.Transform, "popup", 0, 0, 100, 100);
        var es = UiScene.EventSystem();

        var hits = es.RaycastAll(new Vector2(10, 10)).Select(h => h.Graphic).ToArray();
        Assert.Equal(new Graphic[] { popup, front, back }, hits);

        // 0 is now below the other canvas's 1, so the popup drops to last, while the two siblings
        // keep their order.
        high.SortingOrder = 0;
        hits = es.RaycastAll(new Vector2(10, 10)).Select(h => h.Graphic).ToArray();
        Assert.Equal(new Graphic[] { front, back, popup }, hits);
    }

    [Fact]
    public void Click_PressAndReleaseOverButton_RaisesOnce_NotWhenReleasedElsewhereOrNotInteractable()
    {
        var canvas = UiScene.Canvas();
        var img = UiScene.Image(canvas.Transform, "btn", 0, 0, 100, 100);
        var button = img.SceneObject.AddComponent<Button>();
        UiScene.EventSystem();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // One call is one frame: position and button are set first, then the step delivers them
        // together.
        void Press(float x, float y, bool down) { Pointer.Position = new Vector2(x, y); Pointer.IsDown = down; player.Step(); }

        // A frame with the button up comes first, so the hover state is seen before the press.
        Press(50, 50, false);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Press(50, 50, true);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(ColorBlock.Default.PressedColor, img.TintColor);
        Press(50, 50, false);
        Assert.Equal(1, clicks);

        Press(50, 50, true);
        // The press began on the button, but a click also needs the release to land there; the
        // count stays at 1.
        Press(500, 500, false); // released outside
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Normal, button.State);

        button.Interactable = false;
        Press(50, 50, true);
        Press(50, 50, false);
        // The same press and release that clicked earlier now adds nothing.
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.DisabledColor, img.TintColor);
    }

    [Fact]
    public void Current_IsTheEnabledEventSystem()
    {
        // Must come before the event system is created, to show that the player doesn't start with
        // a current one.
        Assert.Null(EventSystem.Current);
        var es = UiScene.EventSystem();
        Assert.Same(es, EventSystem.Current);
        es.Enabled = false;
        Assert.Null(EventSystem.Current);
    }
}
