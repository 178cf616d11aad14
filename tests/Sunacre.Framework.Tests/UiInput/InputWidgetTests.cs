/*
 * Checks the input widgets by scripting the pointer, stepping the headless player and then reading
 * logged callbacks or component values. The world and the log are instance fields, so each test
 * starts with fresh ones. Input takes effect when a frame is run, which is why a step follows a
 * change of the pointer before the result is checked, and frame counts stand for elapsed time.
 * StraightCamera serves the 3D ray-cast test, where parallel rays make screen and world x and y
 * agree.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>A camera looking along +z from z = -100, one world unit per screen pixel.</summary>
internal sealed class StraightCamera : Behaviour, IEventCamera
{
    /// <summary>
    /// The ray starts at the pixel's own x and y, so screen point (500, 500) meets a collider at
    /// world (500, 500) at any depth within the clip range.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 p) => new(new Vector3(p.X, p.Y, -100), Vector3.UnitZ);
    public float NearClip => 0.3f;
    public float FarClip => 1000;
    /// <summary>
    /// All bits are set, so the boxes on layers 2 and 9 in the ray-cast test can both be hit.
    /// </summary>
    public int CullingMask => -1;
    /// <summary>
    /// Differs from the depth the caster reports without a camera, so the test can tell that the
    /// value is read from here.
    /// </summary>
    public float Depth => 2;
}

/// <summary>The input widgets and tips on the headless player (frames of 0.02 s).</summary>
public sealed class InputWidgetTests
{
    private readonly UiWorld world = new();
    private readonly List<string> log = [];

    /// <summary>
    /// The listeners append to the shared log, so its order is the order of the events. The image
    /// gives the pointer a graphic to hit.
    /// </summary>
    private ZrRepeatButton RepeatButton()
    {
        var o = UiWorld.Rect(world.Canvas, "repeat", 0, 0, 100, 100);
        o.AddComponent<Image>();
        var b = o.AddComponent<ZrRepeatButton>();
        b.onPress.AddListener(() => log.Add("press"));
        b.onRelease.AddListener(() => log.Add("release"));
        b.onExit.AddListener(() => log.Add("exit"));
        return b;
    }

    [Theory]
    [InlineData(2, new[] { "release" })]
    [InlineData(50, new[] { "press", "release" })]
    public void RepeatButton_FiresThePressOncePerHoldLongerThanTheInterval(int heldFrames, string[] expected)
    {
        RepeatButton();
        Pointer.Position = new Vector2(50, 50);
        Pointer.IsDown = true;
        // One frame takes the press and heldFrames more pass while it is held: 2 are 0.04 s, too
        // short for a press event, and 50 are 1 s, which still log just one.
        world.Player.RunFrames(heldFrames + 1);
        Pointer.IsDown = false;
        world.Player.Step();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void RepeatButton_LeftWhileHeld_FiresExitAndNoRelease()
    {
        RepeatButton();
        Pointer.Position = new Vector2(50, 50);
        Pointer.IsDown = true;
        world.Player.Step();
        // x = 300 is outside the button's 0 to 100, so the exit fires while the pointer is still
        // down, and letting go afterwards must add nothing.
        Pointer.Position = new Vector2(300, 50);
        world.Player.Step();
        Pointer.IsDown = false;
        world.Player.Step();
        Assert.Equal(new[] { "exit" }, log);
    }

    [Fact]
    public void UIToggle_RefusedByItsCheck_StaysOff_AndAnOnToggleStaysOn()
    {
        var o = UiWorld.Rect(world.Canvas, "toggle", 0, 0, 100, 100);
        o.AddComponent<Image>();
        var toggle = o.AddComponent<ZrUIToggle>();
        // The check closes over this variable, so setting it later changes the answer without a
        // second SetCheck.
        var allow = false;
        toggle.SetCheck(() => allow);
        Pointer.Position = new Vector2(50, 50);
        Pointer.Click();
        world.Player.Step();
        Assert.False(toggle.IsOn);
        allow = true;
        Pointer.Click();
        world.Player.Step();
        Assert.True(toggle.IsOn);
        // The check still allows a change here, so it is the toggle itself that does not let a
        // click turn it off.
        Pointer.Click();
        world.Player.Step();
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void SliderCtrl_EasesTowardsTheTarget_AndSetValueJumps()
    {
        var slider = UiWorld.Rect(world.Canvas, "bar", 0, 0, 300, 20).AddComponent<Slider>();
        var ctrl = slider.SceneObject.AddComponent<ZrSliderCtrl>();
        ctrl.slider = slider;
        // The target cur becomes 3 / 4 = 0.75 at once, while the slider moves towards it only as
        // frames run.
        ctrl.UpdateValue(3, 4);
        Assert.Equal(0.75f, ctrl.cur);
        world.Player.Step();
        Assert.Equal(0.75f * 0.1f, slider.Value, 4); // a tenth of the way in one 0.02 s frame
        world.Player.RunFrames(200);
        // An easing step that shrinks with the distance may stop just short of 0.75, so a range is
        // accepted instead of an exact value.
        Assert.InRange(slider.Value, 0.745f, 0.75f);
        ctrl.SetValue(0.2f);
        Assert.Equal(0.2f, slider.Value);
        ctrl.UpdateValue(1, 0); // not a number: the bar stays where it is
        world.Player.Step();
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void PhysicsRaycasterLayers_OrdersHitsByLayer_AndButton3DGetsTheClick()
    {
        var caster = new SceneObject("camera").AddComponent<ZrPhysicsRaycasterLayers>();
        // Without a camera the caster reports fixed values. Once StraightCamera joins the same
        // object its depth of 2 is returned, so a camera added later must still be found.
        Assert.Equal(0xFFFFFF, caster.depth);
        Assert.Equal(-1, caster.finalEventMask);
        caster.SceneObject.AddComponent<StraightCamera>();
        Assert.Equal(2, caster.depth);
        SceneObject Box(string name, float z, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.LocalPosition = new Vector3(500, 500, z);
            o.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
            return o;
        }
        // The nearer box has the higher layer number. Sorting by distance would put near first and
        // sorting by layer puts far first, so the expected order tells the two rules apart.
        var near = Box("near", 0, 9);
        var far = Box("far", 10, 2);
        var hits = new List<PointerHit>();
        var e = new PointerEvent();
        // The test builds the event itself instead of getting it from the event system, so it sets
        // the position by reflection; nameof keeps the lookup in step with a rename.
        typeof(PointerEvent).GetProperty(nameof(PointerEvent.Position))!.SetValue(e, new Vector2(500, 500));
        caster.Raycast(e, hits);
        Assert.Equal(new[] { far, near }, hits.Select(h => h.SceneObject));
        Assert.Equal(new[] { 0, 1 }, hits.Select(h => h.Index));

        var clicked = near.AddComponent<ZrButton3D>();
        PointerEvent? got = null;
        clicked.onClick = x => got = x;
        // far sorts ahead of near, so it has to be inactive or it would be the first hit for the
        // click.
        far.SetActive(false);
        Pointer.Position = new Vector2(500, 500);
        Pointer.Click();
        world.Player.Step();
        Assert.NotNull(got);
    }

    [Fact]
    public void PopupTips_ThreeAtOnceUseThreeTips_ALaterOneReusesTheFirst()
    {
        var ctrlObject = UiWorld.Rect(world.Canvas, "Tips", 0, 0, 720, 1280);
        var root = UiWorld.Rect(ctrlObject.Transform, "TipRoot", 0, 0, 720, 1280);
        var template = UiWorld.Rect(root.Transform, "TipTemplate", 0, 0, 100, 40);
        UiWorld.Rect(template.Transform, "background", 0, 0, 100, 40).AddComponent<Image>();
        UiWorld.Rect(template.Transform, "Text", 0, 0, 100, 40).AddComponent<Text>();
        var ctrl = ctrlObject.AddComponent<ZrPopupTipCtrl>();
        // Adding the control already hides the template, before a frame is run, so the whole tree
        // has to be built before that call.
        Assert.False(template.ActiveSelf);

        ctrl.AddTips("一", 10, 4, 1);
        // Ten frames are 0.2 s, so the earlier tips are still showing when the next is asked for,
        // and each call needs an item of its own.
        world.Player.RunFrames(10);
        ctrl.AddTips("二", 10, 4, 1);
        world.Player.RunFrames(10);
        ctrl.AddTips("三", 10, 4, 1);
        Assert.Equal(new[] { "0", "1", "2" }, ctrl.itemList.Select(t => t.SceneObject.Name));
        Assert.Equal("三", ctrl.itemList[2].text!.Content);

        world.Player.RunFrames(200); // 4 s: all three have gone
        Assert.All(ctrl.itemList, t => Assert.False(t.InUse));
        // All three items are free by now, so the list must not grow: item 0 is taken again and
        // its text replaced.
        ctrl.AddTips("四", 10, 4, 1);
        Assert.Equal(3, ctrl.itemList.Count);
        Assert.True(ctrl.itemList[0].InUse);
        Assert.Equal("四", ctrl.itemList[0].text!.Content);
    }

    [Fact]
    public void PopupTip_PopsRisesAndFades()
    {
        var tip = UiWorld.Rect(world.Canvas, "tip", 0, 0, 100, 40);
        UiWorld.Rect(tip.Transform, "background", 0, 0, 100, 40).AddComponent<Image>();
        UiWorld.Rect(tip.Transform, "Text", 0, 0, 100, 40).AddComponent<Text>();
        var item = tip.AddComponent<PopupTip_Item>();
        item.ShowTip("收获", 20, 10, 1);
        // ShowTip sets the small start scale itself, before a frame has run.
        Assert.Equal(0.3f, tip.Transform.LocalScale.X, 3);
        var bg = (RectTransform)item.background!.Transform;
        // The second and third arguments of ShowTip, 20 and 10, are added to the text's preferred
        // width and height.
        Assert.Equal(item.text!.PreferredWidth + 20, bg.SizeDelta.X, 3);
        Assert.Equal(item.text.PreferredHeight + 10, bg.SizeDelta.Y, 3);
        world.Player.RunFrames(15); // 0.3 s: at the top of the pop
        Assert.Equal(1.3f, tip.Transform.LocalScale.X, 2);
        world.Player.RunFrames(65); // 1.6 s: settled, risen, starting to fade
        Assert.Equal(1f, tip.Transform.LocalScale.X, 3);
        Assert.Equal(-100, ((RectTransform)tip.Transform).AnchoredPosition.Y, 2);
        Assert.True(item.text!.Color.A is < 1 and > 0);
        // This makes 110 frames, 2.2 s, by which the background is transparent; the object must be
        // inactive by 160 frames, 3.2 s.
        world.Player.RunFrames(30);
        Assert.Equal(0, item.background!.Color.A, 3);
        world.Player.RunFrames(50);
        Assert.False(tip.ActiveSelf);
    }
}
