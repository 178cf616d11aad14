/*
 * Checks which objects lie under a screen point when they carry 3D or 2D colliders, in what order
 * they are reported, and which layers the masks let through. TestCamera sends a ray along +z with
 * x and y taken straight from the screen point, so z alone decides how near an object is. xunit
 * builds a new instance for each test, so the player field gives every test a new player before
 * its scene is made. Tests then query RaycastAll, or post a click and let player.Step deliver it.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

/// <summary>A camera looking along +z from z = -100, one world unit per screen pixel.</summary>
internal sealed class TestCamera : Behaviour, IEventCamera
{
    public float DepthValue { get; set; }
    /// <summary>
    /// All bits are set in -1, so the camera accepts every layer until a test narrows it.
    /// </summary>
    public int Mask = -1;
    public Ray ScreenPointToRay(Vector2 p) => new(new Vector3(p.X, p.Y, -100), Vector3.UnitZ);
    public float NearClip => 0.3f;
    public float FarClip => 1000;
    public int CullingMask => Mask;
    public float Depth => DepthValue;
}

public class RaycasterTests
{
    private readonly HeadlessPlayer player = UiScene.NewPlayer();

    /// <summary>
    /// Spans 40 to 60 in x and y, so the point (50, 50) goes through its middle. The layer number
    /// is the bit to set in a mask: layer 3 is 1 &lt;&lt; 3.
    /// </summary>
    private static SceneObject Box(string name, float z, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = new Vector3(50, 50, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        return o;
    }

    [Fact]
    public void PhysicsRaycaster_HitsCollidersThroughTheMainCamera_NearestFirst_InTheMaskOnly_UnderTheUi()
    {
        var cam = new SceneObject("cam") { Tag = EventCameras.MainTag }.AddComponent<TestCamera>();
        // This object has no camera of its own, so the caster has to find the one carrying the
        // main tag.
        var caster = new SceneObject("caster").AddComponent<PhysicsRaycaster>();
        // The far box is created first, so creation order cannot pass for nearest-first order.
        var far = Box("far", 10, layer: 3);
        var near = Box("near", 0, layer: 4);
        var canvas = UiScene.Canvas();
        var es = UiScene.EventSystem();

        var hits = es.RaycastAll(new Vector2(50, 50));
        Assert.Equal(new[] { near, far }, hits.Select(h => h.SceneObject));
        Assert.Equal(new[] { 0, 1 }, hits.Select(h => h.Index));
        Assert.Same(caster, hits[0].Module);
        Assert.True(hits[0].Distance < hits[1].Distance);

        caster.EventMask = 1 << 3;
        Assert.Equal(new[] { far }, es.RaycastAll(new Vector2(50, 50)).Select(h => h.SceneObject));
        // Both masks must admit a layer. The caster still allows only layer 3 and the camera now
        // only layer 4, so nothing is left.
        cam.Mask = 1 << 4;
        Assert.Empty(es.RaycastAll(new Vector2(50, 50)));
        caster.EventMask = Sunacre.Engine.Physics.AllLayers;

        var ui = UiScene.Image(canvas.Transform, "ui", 0, 0, 100, 100);
        // The camera mask still holds only layer 4, which is why the far box stays out although
        // the caster accepts all layers again.
        Assert.Equal(new[] { ui.SceneObject, near }, es.RaycastAll(new Vector2(50, 50)).Select(h => h.SceneObject));
    }

    [Fact]
    public void PhysicsRaycaster_WithoutACamera_FindsNothing_AndAClickReachesA3DObject()
    {
        var caster = new SceneObject("caster").AddComponent<PhysicsRaycaster>();
        var box = Box("box", 0);
        var es = UiScene.EventSystem();
        Assert.Empty(es.RaycastAll(new Vector2(50, 50)));

        // An untagged camera is enough here because it sits on the caster's own object.
        caster.SceneObject.AddComponent<TestCamera>();
        var log = new List<string>();
        var r = box.AddComponent<EventRecorder>();
        r.Log = log;
        Pointer.Position = new Vector2(50, 50);
        Pointer.Click();
        player.Step();
        Assert.Contains("click box", log);
    }

    [Fact]
    public void Modules_OfAHigherCameraDepth_ComeFirst_EachKeepingItsOwnOrder()
    {
        var back = new SceneObject("back") { Layer = 3 };
        back.AddComponent<TestCamera>().Mask = 1 << 3;
        back.AddComponent<PhysicsRaycaster>();
        var front = new SceneObject("front") { Layer = 4 };
        var frontCamera = front.AddComponent<TestCamera>();
        frontCamera.Mask = 1 << 4;
        frontCamera.DepthValue = 5;
        front.AddComponent<PhysicsRaycaster>();
        var world = Box("world", 0, layer: 3);
        // Lies behind the other box (z 20 against 0), so only the camera depth of 5 against 0 can
        // put it first.
        var overlay = Box("overlay", 20, layer: 4);
        var es = UiScene.EventSystem();
        Assert.Equal(new[] { overlay, world }, es.RaycastAll(new Vector2(50, 50)).Select(h => h.SceneObject));
        frontCamera.DepthValue = -1;
        Assert.Equal(new[] { world, overlay }, es.RaycastAll(new Vector2(50, 50)).Select(h => h.SceneObject));
    }

    [Fact]
    public void Physics2DRaycaster_HitsTheCollidersUnderThePointer_NearestFirst_InTheMask()
    {
        var cam = new SceneObject("cam") { Tag = EventCameras.MainTag }.AddComponent<TestCamera>();
        var caster = cam.SceneObject.AddComponent<Physics2DRaycaster>();
        SceneObject Disc(string name, float z, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.LocalPosition = new Vector3(50, 50, z);
            o.AddComponent<CircleCollider2D>().Radius = 10;
            return o;
        }
        var far = Disc("far", 5, 1);
        var near = Disc("near", 1, 2);
        var es = UiScene.EventSystem();
        // The point is 5 from the discs' centre, inside the radius of 10; the next one, at x 75,
        // is 25 away and misses.
        Assert.Equal(new[] { near, far }, es.RaycastAll(new Vector2(55, 50)).Select(h => h.SceneObject));
        Assert.Empty(es.RaycastAll(new Vector2(75, 50)));
        caster.EventMask = 1 << 1;
        Assert.Equal(new[] { far }, es.RaycastAll(new Vector2(55, 50)).Select(h => h.SceneObject));
    }
}
