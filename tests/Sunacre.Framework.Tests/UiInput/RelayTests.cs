/*
 * Checks which callbacks fire, in what order and with which arguments, when pointer, key and
 * trigger events reach the relay components. Most tests place image boxes on the canvas, attach
 * delegates that write to the shared log, script some input and step the player. The log is
 * compared as a whole, so an extra or misplaced event fails as well. The last tests cover a button
 * that reports which mouse button was used, and a cover without an image that takes the pointer
 * from what lies beneath it.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>The scene event relays with scripted pointer and key input.</summary>
public sealed class RelayTests
{
    private readonly UiWorld world = new();
    private readonly List<string> log = [];

    /// <summary>
    /// The box spans x to x + 100 and 0 to 100 in y; the image makes it something the pointer can
    /// hit.
    /// </summary>
    private SceneObject Box(string name, float x) { var o = UiWorld.Rect(world.Canvas, name, x, 0, 100, 100); o.AddComponent<Image>(); return o; }

    [Fact]
    public void Get_ReturnsTheListenerAlreadyThere()
    {
        var o = Box("a", 0);
        // A new box has no listener, so this call has to add one. The second must find the same
        // one, or slots set through one reference would be missing from the other.
        var first = EventTriggerListener.Get(o);
        Assert.Same(first, EventTriggerListener.Get(o));
        Assert.Single(o.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void EverySlot_GetsItsEvent_WithTheListenersObject_AndPointerEnterCallsOnTestFirst()
    {
        // a covers x from 0 to 100 and b from 200 to 300, so the drag from 50 to 250 further down
        // starts on a and ends on b.
        var a = Box("a", 0);
        var b = Box("b", 200);
        var la = EventTriggerListener.Get(a);
        var lb = EventTriggerListener.Get(b);
        // The delegate logs the name of the object it is given, so each entry also proves which
        // object the slot was called with.
        EventTriggerListener.PointerEventDelegate P(string kind) => (go, e) => log.Add(kind + " " + go.Name);
        EventTriggerListener.BaseEventDelegate B(string kind) => (go, e) => log.Add(kind + " " + go.Name);
        la.onTest = n => log.Add("test " + n);
        la.onPointerEnter = P("enter");
        la.onPointerExit = P("exit");
        la.onPointerDown = P("down");
        la.onPointerUp = P("up");
        la.onPointerClick = P("click");
        la.onInitializePotentialDrag = P("potential");
        la.onBeginDrag = P("begin");
        la.onDrag = P("drag");
        la.onEndDrag = P("end");
        // The drop slot goes on b because a drop is raised on the object under the pointer at
        // release, while the end of the drag goes to the object dragged.
        lb.onDrop = P("drop");
        la.onScroll = P("scroll");
        la.onSelect = B("select");
        la.onDeselect = B("deselect");
        la.onUpdateSelected = B("update");
        la.onMove = (go, e) => log.Add("move " + e.MoveDir);
        la.onSubmit = B("submit");
        la.onCancel = B("cancel");

        Pointer.Position = new Vector2(50, 50);
        Pointer.Click();
        Pointer.Scroll(1);
        world.Player.Step();
        // The potential drag is announced on the press, even though this press ends as a click.
        Assert.Equal(new[] { "test 2", "enter a", "down a", "potential a", "up a", "click a", "scroll a" }, log);

        log.Clear();
        // Key events go to the selected object, so a must be selected before the step that handles
        // the keys. Its update comes after them in the same frame.
        world.Events.SetSelected(a);
        Keyboard.Press(Key.Right);
        Keyboard.Press(Key.Enter);
        Keyboard.Press(Key.Escape);
        world.Player.Step();
        Assert.Equal(new[] { "select a", "move Right", "submit a", "cancel a", "update a" }, log);

        log.Clear();
        world.Drag(new Vector2(50, 50), new Vector2(250, 50), steps: 2);
        // a is still selected, so it gets an update in each of the four frames: press, two moves
        // and release. The first move already reaches x = 150, past a's edge at 100, so exit comes
        // before begin.
        Assert.Equal(new[] { "down a", "potential a", "update a", "exit a", "begin a", "drag a", "update a", "drag a", "update a", "up a", "drop b", "end a", "update a" }, string.Join(",", log).Split(','));
    }

    [Fact]
    public void EmptySlots_DoNothing_AndAddRemove_ChangeTheSlot()
    {
        var a = Box("a", 0);
        var l = EventTriggerListener.Get(a);
        Pointer.Position = new Vector2(50, 50);
        // This click meets a listener with no slot set and has to pass without an exception.
        Pointer.Click();
        world.Player.Step();

        EventTriggerListener.PointerEventDelegate one = (go, e) => log.Add("one");
        EventTriggerListener.PointerEventDelegate two = (go, e) => log.Add("two");
        l.AddPointerClick(one);
        l.AddPointerClick(two);
        // After both are added and one is taken out, two must still be in the slot and be called
        // once.
        l.RemovePointerClick(one);
        Pointer.Click();
        world.Player.Step();
        Assert.Equal(new[] { "two" }, log);
    }

    [Fact]
    public void TriggerSlots_GetTheOtherCollider()
    {
        var a = new SceneObject("a");
        // Neither sphere is moved from its default position, so they overlap and the first step
        // reports the contact.
        a.AddComponent<SphereCollider>().IsTrigger = true;
        var other = new SceneObject("b").AddComponent<SphereCollider>();
        var l = EventTriggerListener.Get(a);
        Collider? entered = null;
        l.onTriggerEnter = c => entered = c;
        world.Player.Step();
        Assert.Same(other, entered);
    }

    [Fact]
    public void UIButton_RightClick_RunsTheStandardClick_AndReportsTheButton_PressAndReleaseToo()
    {
        var o = Box("button", 0);
        var button = o.AddComponent<ZrUIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button is logged as its number: 1 for the right click, 0 for the press made through
        // Pointer.IsDown.
        button.OnButtonClick.AddListener(b => log.Add("click " + (int)b));
        button.OnButtonPress.AddListener(b => log.Add("press " + (int)b));
        button.OnButtonRelease.AddListener(b => log.Add("release " + (int)b));

        Pointer.Position = new Vector2(50, 50);
        Pointer.Click(PointerButton.Right);
        world.Player.Step();
        Assert.Equal(new[] { "press 1", "release 1", "click 1" }, log);
        // The right click is reported through OnButtonClick alone; OnClick is called only for the
        // second press, which brings the count to 1.
        Assert.Equal(0, clicks);

        log.Clear();
        Pointer.IsDown = true;
        world.Player.Step();
        // Checked between press and release, while the button is still held and shows its pressed
        // colour.
        Assert.Equal(ColorBlock.Default.PressedColor, button.TargetGraphic!.TintColor);
        Pointer.IsDown = false;
        world.Player.Step();
        Assert.Equal(new[] { "press 0", "release 0", "click 0" }, log);
        Assert.Equal(1, clicks);
        Assert.Null(world.Events.SelectedObject); // the standard press handling (selection) is not run
    }

    [Fact]
    public void EmptyRaycast_TakesThePointer_AndBlocksWhatIsBeneath()
    {
        var below = Box("below", 0);
        var clicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Created after the button with the same rectangle, it is the later sibling and so lies on
        // top.
        var cover = UiWorld.Rect(world.Canvas, "cover", 0, 0, 100, 100);
        cover.AddComponent<EmptyRaycast>();
        Pointer.Position = new Vector2(50, 50);
        Pointer.Click();
        world.Player.Step();
        Assert.Equal(0, clicks);
        // A click count of 0 would also result if nothing were hit; this shows that the cover is
        // the front hit.
        Assert.Same(cover, world.Events.RaycastAll(new Vector2(50, 50))[0].SceneObject);
    }
}
