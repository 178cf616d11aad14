/*
 * Follows pointer input from posting to the receivers' callbacks: hover, press, click, drag, drop
 * and scroll, and what keeps a hit from counting. Most tests place recorders that share one log,
 * post input through Pointer, then call Frame, which steps the player and returns the lines logged
 * since the last call. Input has no effect on receivers until that step. The raycast tests skip it
 * and query the event system directly.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

/// <summary>The event system's pointer events, driven by input posted between frames on the headless player.</summary>
public class PointerEventTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the player exists before the canvas and event
    /// system are created.
    /// </summary>
    private readonly HeadlessPlayer player = UiScene.NewPlayer();
    private readonly List<string> log = [];
    private readonly Canvas canvas = UiScene.Canvas();
    private readonly EventSystem es = UiScene.EventSystem();

    private EventRecorder Recorder(Transform parent, string name, float x, float y, float w, float h, bool graphic = true)
    {
        var o = UiScene.Rect(parent, name, x, y, w, h);
        // The image is what a raycast can hit; the recorder alone would get no pointer events of
        // its own.
        if (graphic) o.AddComponent<Image>();
        var r = o.AddComponent<EventRecorder>();
        r.Log = log;
        return r;
    }

    private void MoveTo(float x, float y) => Pointer.Position = new Vector2(x, y);

    /// <summary>
    /// The log is emptied after copying, so a Frame call whose result is ignored serves to discard
    /// setup events such as the first enter.
    /// </summary>
    private string[] Frame()
    {
        player.Step();
        var lines = log.ToArray();
        log.Clear();
        return lines;
    }

    [Fact]
    public void Hover_EntersAndExitsEveryObjectOnThePath_KeepsTheSharedParent()
    {
        var panel = Recorder(canvas.Transform, "panel", 0, 0, 400, 400);
        Recorder(panel.Transform, "a", 0, 0, 100, 100);
        Recorder(panel.Transform, "b", 200, 0, 100, 100);

        MoveTo(50, 50);
        // The innermost object comes first, then its parent.
        Assert.Equal(new[] { "enter a", "enter panel" }, Frame());
        MoveTo(250, 50);
        // The panel holds both children and so stays entered; only the part of the path that
        // differs is reported.
        Assert.Equal(new[] { "exit a", "enter b" }, Frame());
        MoveTo(350, 350);
        Assert.Equal(new[] { "exit b" }, Frame());
        MoveTo(900, 900);
        Assert.Equal(new[] { "exit panel" }, Frame());
        Assert.Null(es.HoveredObject);
    }

    [Fact]
    public void Hover_FollowsUiThatMovesUnderAStillPointer()
    {
        var a = Recorder(canvas.Transform, "a", 0, 0, 100, 100);
        MoveTo(50, 50);
        Frame();
        ((RectTransform)a.Transform).AnchoredPosition = new Vector2(300, 0);
        // The pointer is still at 50 while the object now spans 300 to 400, so the hover is worked
        // out anew each frame, even without input.
        Assert.Equal(new[] { "exit a" }, Frame());
    }

    [Fact]
    public void FastClick_PressAndReleaseBetweenTwoFrames_IsAClick_AndReachesAButton()
    {
        var target = Recorder(canvas.Transform, "t", 0, 0, 100, 100);
        var buttonObject = UiScene.Image(canvas.Transform, "button", 200, 0, 100, 100).SceneObject;
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        MoveTo(50, 50);
        Pointer.Click();
        // Press and release were both posted before the step, so neither may be lost to reading
        // only the final button state.
        Assert.Equal(new[] { "enter t", "down t", "potential t", "up t", "click t" }, Frame());
        // Both edges are reported for the same frame, although the button is already up again at
        // its end.
        Assert.True(Pointer.GetButtonDown(PointerButton.Left) && Pointer.GetButtonUp(PointerButton.Left));
        Assert.False(Pointer.GetButton(PointerButton.Left));

        // Two clicks in one frame are both delivered, the second counted as a double click.
        player.RunFrames(5);
        Pointer.Click();
        Pointer.Click();
        // The click from several frames ago doesn't count towards these: the first is a single
        // click again and the second makes it two.
        Assert.Equal(new[] { "down t", "potential t", "up t", "click t", "down t", "potential t", "up t", "clickx2 t" }, Frame());

        MoveTo(250, 50);
        Pointer.Click();
        player.Step();
        Assert.Equal(1, clicks);
        // Pressing the button also selected its object.
        Assert.Same(buttonObject, es.SelectedObject);
    }

    [Fact]
    public void Press_GoesToTheNearestReceiverUpTheHierarchy_FromAChildWithoutReceivers()
    {
        var parent = Recorder(canvas.Transform, "parent", 0, 0, 300, 300);
        // The label lies over the parent and is what the pointer hits, but it has no receivers, so
        // the press climbs to the parent.
        UiScene.Image(parent.Transform, "label", 0, 0, 100, 100);
        MoveTo(50, 50);
        Frame();
        Pointer.Click();
        Assert.Equal(new[] { "down parent", "potential parent", "up parent", "click parent" }, Frame());
    }

    [Fact]
    public void DragSequence_PotentialBeginDragEnd_ThenDropOnTheObjectUnderThePointer()
    {
        Recorder(canvas.Transform, "source", 0, 0, 100, 100);
        Recorder(canvas.Transform, "target", 300, 0, 100, 100);
        MoveTo(50, 50);
        Frame();

        Pointer.IsDown = true;
        Assert.Equal(new[] { "down source", "potential source" }, Frame());
        MoveTo(55, 50); // below the threshold: no drag yet
        // Five units from the press point is still taken as a shaky click.
        Assert.Empty(Frame());
        MoveTo(80, 50);
        // The delta is measured from the previous position, 55, not from the press at 50: 80 - 55
        // = 25.
        Assert.Equal(new[] { "begin source", "drag(25,0) source" }, Frame());
        MoveTo(350, 50);
        // The delta is 350 - 80 = 270. Both sides are sorted because the order of drag and hover
        // events within a frame isn't part of what is tested.
        Assert.Equal(new[] { "drag(270,0) source", "exit source", "enter target" }.Order(), Frame().Order());
        Pointer.IsDown = false;
        // The target hears of the drop before the source's drag ends, and the source gets no
        // click.
        Assert.Equal(new[] { "up source", "drop:source target", "end source" }, Frame());
    }

    [Fact]
    public void DragStartedOnAChild_TakesThePressAwayFromIt_SoNoClick()
    {
        var list = Recorder(canvas.Transform, "list", 0, 0, 300, 300);
        var item = UiScene.Image(list.Transform, "item", 0, 0, 100, 100).SceneObject;
        // The button handles the press but not drags, so the drag goes to the list above it.
        var button = item.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        MoveTo(50, 50);
        Pointer.IsDown = true;
        Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        MoveTo(50, 90);
        Frame();
        // A move of 40 starts the list's drag, which cancels the press. The pointer is still over
        // the item, so the state is highlighted and not normal.
        Assert.Equal(SelectionState.Highlighted, button.State);
        // Going back to the press point makes the release land on the button, so only the
        // cancelled press can explain the missing click.
        MoveTo(50, 50);
        Pointer.IsDown = false;
        var lines = Frame();
        Assert.Equal(0, clicks);
        Assert.Contains("end list", lines);
    }

    [Fact]
    public void Scroll_GoesToTheFirstScrollReceiverAboveTheHoveredObject()
    {
        var view = Recorder(canvas.Transform, "view", 0, 0, 300, 300);
        UiScene.Image(view.Transform, "row", 0, 0, 300, 50);
        MoveTo(10, 10);
        Pointer.Scroll(1);
        Pointer.Scroll(1);
        // The row is hit but has no receivers, so the view gets both scrolls, as separate events.
        Assert.Equal(new[] { "enter view", "scroll1 view", "scroll1 view" }, Frame());
        // Polling sees the frame's total instead, 1 + 1.
        Assert.Equal(2f, Pointer.ScrollDelta.Y);
    }

    [Fact]
    public void RightButton_SendsDownUpAndClick_WithItsButton_ButDoesNotClickAButton()
    {
        var t = Recorder(canvas.Transform, "t", 0, 0, 100, 100);
        var button = t.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        MoveTo(50, 50);
        Pointer.Click(PointerButton.Right);
        Assert.Equal(new[] { "enter t", "down:Right t", "potential t", "up t", "click t" }, Frame());
        // The recorder got the right click, but a button acts on the left one only.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HitTestFilter_OnTheObjectOrAnAncestor_RefusesHits_WhichFallThroughToWhatLiesBelow()
    {
        var back = Recorder(canvas.Transform, "back", 0, 0, 200, 100);
        var front = Recorder(canvas.Transform, "front", 0, 0, 200, 100);
        front.SceneObject.AddComponent<RightHalfOnly>().FromX = 100;

        Assert.Same(front.SceneObject, es.RaycastAll(new Vector2(150, 50))[0].SceneObject);
        // x 50 is left of the front filter's 100, so the hit passes to the object behind it.
        Assert.Same(back.SceneObject, es.RaycastAll(new Vector2(50, 50))[0].SceneObject);

        var filter = canvas.SceneObject.AddComponent<RightHalfOnly>();
        filter.FromX = 180;
        // The canvas's filter applies to both objects below it: front would accept 150, but the
        // ancestor wants at least 180.
        Assert.Empty(es.RaycastAll(new Vector2(150, 50)));
        filter.Enabled = false;
        // A disabled filter isn't asked, so front and back are both hit again.
        Assert.Equal(2, es.RaycastAll(new Vector2(150, 50)).Count);
    }

    [Fact]
    public void DisabledGraphicRaycaster_TakesItsCanvasOutOfPointerCasts()
    {
        Recorder(canvas.Transform, "a", 0, 0, 100, 100);
        var caster = canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // The hit names the raycaster that was added to the canvas as its source.
        Assert.Same(caster, es.RaycastAll(new Vector2(50, 50))[0].Module);
        caster.Enabled = false;
        Assert.Empty(es.RaycastAll(new Vector2(50, 50)));
    }

    [Fact]
    public void AReceiverThatThrows_IsLogged_AndTheOthersStillRun()
    {
        var t = Recorder(canvas.Transform, "t", 0, 0, 100, 100);
        var button = t.SceneObject.AddComponent<Button>();
        var after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        MoveTo(50, 50);
        Pointer.Click();
        Assert.Contains("click t", Frame());
        // The listener added after the throwing one still ran, and so did the recorder on the same
        // object.
        Assert.Equal(1, after);
    }

    [Fact]
    public void MasksAndTransparencyGroups_LimitWhatThePointerReaches()
    {
        var back = Recorder(canvas.Transform, "back", 0, 0, 400, 400);
        var panel = UiScene.Rect(canvas.Transform, "panel", 0, 0, 100, 100);
        var item = Recorder(panel.Transform, "item", 0, 0, 300, 300);
        // The item is larger than its panel, and without a mask it can be hit outside it.
        Assert.Same(item.SceneObject, es.RaycastAll(new Vector2(200, 200))[0].SceneObject);

        panel.AddComponent<RectMask>();
        // The mask cuts the item's hit area to the panel's 100 by 100, so (200,200) reaches the
        // back.
        Assert.Same(back.SceneObject, es.RaycastAll(new Vector2(200, 200))[0].SceneObject);
        Assert.Same(item.SceneObject, es.RaycastAll(new Vector2(50, 50))[0].SceneObject);

        var group = panel.AddComponent<TransparencyGroup>();
        group.BlocksRaycasts = false;
        // (50,50) lies inside the mask, so only the group can be what lets the pointer through.
        Assert.Same(back.SceneObject, es.RaycastAll(new Vector2(50, 50))[0].SceneObject);
        var inner = item.SceneObject.AddComponent<TransparencyGroup>();
        // The inner group cuts the item off from the panel's group, so its own settings decide.
        inner.IgnoreParentGroups = true;
        Assert.Same(item.SceneObject, es.RaycastAll(new Vector2(50, 50))[0].SceneObject);
    }

    [Fact]
    public void AButtonUnderANonInteractableGroup_DoesNotClick()
    {
        var group = UiScene.Rect(canvas.Transform, "group", 0, 0, 100, 100).AddComponent<TransparencyGroup>();
        var button = UiScene.Image(group.Transform, "button", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        group.Interactable = false;
        MoveTo(50, 50);
        Pointer.Click();
        Frame();
        Assert.Equal(0, clicks);
        // The same click now counts, which shows that nothing but the group's flag held it back.
        group.Interactable = true;
        Pointer.Click();
        Frame();
        Assert.Equal(1, clicks);
    }
}
