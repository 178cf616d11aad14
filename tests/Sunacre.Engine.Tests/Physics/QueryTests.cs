/*
 * Checks the engine's geometric queries: 3D raycasts against boxes and spheres, and 2D point tests
 * against polygons and circles. The raycast tests share a row of four colliders along the z axis,
 * built in the constructor, and vary the ray, the distance limit, the layer mask and the trigger
 * rule. The 2D tests build their own shapes and work out the expected answers by hand. No test
 * steps the player: queries are expected to see a moved, scaled or disabled object at once.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Physics;

public class RaycastTests
{
    private readonly HeadlessPlayer player = new(frameStep: 0.02f);

    public RaycastTests()
    {
        // Colliders keep their default sizes unless one is set here: radius 0.5 puts this sphere's
        // surface at 2 - 0.5 = 1.5, and a box of side 1 centred at z 1 has its face at 0.5.
        Place<SphereCollider>("trigger", new Vector3(0, 0, 2), layer: 0, trigger: true);           // surface at z 1.5
        Place<BoxCollider>("ignored", new Vector3(0, 0, 1), layer: 2, trigger: false);             // "Ignore Raycast", face at 0.5
        Place<SphereCollider>("ball", new Vector3(0, 0, 5), layer: 0, trigger: false).Radius = 1;  // surface at 4
        var crate = Place<BoxCollider>("crate", new Vector3(0, 0, 10), layer: 3, trigger: false);  // face at 9
        crate.Size = new Vector3(2);
    }

    private static T Place<T>(string name, Vector3 position, int layer, bool trigger) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Columns are the distance limit, layer mask, trigger rule, expected name (null for no hit)
    /// and distance. The limit is inclusive: 4 still reaches the ball's surface at 4, but 3.99 does
    /// not. A mask of -1 has every layer bit set and so brings in the box on layer 2, while 1
    /// &lt;&lt; 3 leaves only the crate and 1 &lt;&lt; 7 matches nothing in the scene.
    /// </summary>
    public static TheoryData<float, int, TriggerRule, string?, float> Cases => new()
    {
        { float.PositiveInfinity, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.UseDefault, "trigger", 1.5f },
        { float.PositiveInfinity, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.Include, "trigger", 1.5f },
        { float.PositiveInfinity, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.Ignore, "ball", 4f },
        { float.PositiveInfinity, -1, TriggerRule.Ignore, "ignored", 0.5f },
        { 4f, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.Ignore, "ball", 4f },
        { 3.99f, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.Ignore, null, 0 },
        { 1.4f, Sunacre.Engine.Physics.DefaultRaycastLayers, TriggerRule.Include, null, 0 },
        { float.PositiveInfinity, 1 << 3, TriggerRule.Include, "crate", 9f },
        { 8.9f, 1 << 3, TriggerRule.Include, null, 0 },
        { float.PositiveInfinity, 1 << 7, TriggerRule.Include, null, 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Raycast_AlongZ_NearestHitWithinLimits(float maxDistance, int mask, TriggerRule rule, string? expected, float distance)
    {
        // With a direction of length 3, a distance counted in multiples of the direction would
        // come out as 4/3 for the ball; the expected 4 shows that it is measured in world units.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 3)); // not normalised on purpose
        var found = Sunacre.Engine.Physics.Raycast(ray, out var hit, maxDistance, mask, rule);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.SceneObject!.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Raycast_QueriesHitTriggersOff_DefaultRuleSkipsTriggers()
    {
        // This switch is static and shared with every other query, so the finally block must
        // restore it even when an assertion fails.
        Sunacre.Engine.Physics.QueriesHitTriggers = false;
        try
        {
            Assert.True(Sunacre.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
            Assert.Equal("ball", hit.SceneObject!.Name);
        }
        finally { Sunacre.Engine.Physics.QueriesHitTriggers = true; }
    }

    [Fact]
    public void Raycast_FromInsideAShapeOrPointingAway_SkipsIt()
    {
        // The ray starts at the ball's centre, so the ball is skipped and the crate behind it is
        // hit.
        Assert.True(Sunacre.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var hit));
        Assert.Equal("crate", hit.SceneObject!.Name);
        Assert.False(Sunacre.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -1), -Vector3.UnitZ), out _, layerMask: -1));
        // A zero direction points nowhere and gives no hit, even with all layers allowed.
        Assert.False(Sunacre.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _, layerMask: -1));
    }

    [Fact]
    public void Raycast_ScaledMovedAndSwitchedOff_FollowsTheScene()
    {
        var side = Place<BoxCollider>("side", new Vector3(10, 0, 0), layer: 0, trigger: false);
        // Side 1 scaled by 4 gives a half width of 2, so the near face is at 10 - 2 = 8, and at 20
        // - 2 = 18 after the move. Nothing else in the scene lies on the x axis.
        side.Transform.LocalScale = new Vector3(4, 1, 1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(Sunacre.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        side.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(Sunacre.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(18f, hit.Distance, 4);

        // Switching off the whole object and disabling just the collider are separate ways out of
        // the query. The object is made active again first, so that the second check tests Enabled
        // alone.
        side.SceneObject.SetActive(false);
        Assert.False(Sunacre.Engine.Physics.Raycast(ray, out _));
        side.SceneObject.SetActive(true);
        side.Enabled = false;
        Assert.False(Sunacre.Engine.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void RaycastAll_EveryHitNearestFirst()
    {
        // All layers are allowed and triggers count by default, so all four shapes are hit, at
        // 0.5, 1.5, 4 and 9. The trigger was created before the nearer box, so creation order
        // would give a different list.
        var hits = Sunacre.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), layerMask: -1);
        Assert.Equal(["ignored", "trigger", "ball", "crate"], hits.Select(h => h.SceneObject!.Name));
    }
}

public class PolygonContainsTests
{
    private readonly HeadlessPlayer player = new();

    // An L: the square 0..4 without its upper-right quarter 2..4 x 2..4.
    private static readonly Vector2[] ell = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(1, 3, true)]
    [InlineData(3, 3, false)]   // the notch of the L
    [InlineData(2, 3, true)]    // on an inner edge
    [InlineData(4, 2, true)]    // a corner
    [InlineData(0, 0, true)]
    [InlineData(-0.01, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(1, 4.01, false)]
    [InlineData(2.01, 2.01, false)]
    public void OverlapPoint_LShape_InsideByEvenOddWithEdgesInside(float x, float y, bool inside)
    {
        var o = new SceneObject("ell");
        var poly = o.AddComponent<PolygonCollider2D>();
        poly.Points = ell;
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));

        // The same shape moved, offset and scaled answers for the moved point.
        o.Transform.Position = new Vector3(10, -10, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        poly.Offset = new Vector2(1, 1);
        // The offset is added before scaling and the position after it. For (3, 1) the point is 10
        // + 2 * (3 + 1) = 18 and -10 + 2 * (1 + 1) = -6.
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(10 + 2 * (x + 1), -10 + 2 * (y + 1))));
    }

    [Fact]
    public void OverlapPoint_FewerThanThreePoints_NeverInside()
    {
        var poly = new SceneObject("line").AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(1, 1)];
        // The point lies exactly on the line between the two points, so the rule that edges count
        // as inside must not apply to a shape without an area.
        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void Physics2DOverlapPoint_FindsTheShapeInTheMask()
    {
        var circle = new SceneObject("circle") { Layer = 4 }.AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vector3(3, 0, 0);
        // With the default radius of 0.5 the circle reaches to x = 3.5, which puts 3.4 inside and
        // 3.6 outside. The mask of 1 below covers layer 0 only, and the circle is on layer 4.
        Assert.Same(circle, Sunacre.Engine.Physics2D.OverlapPoint(new Vector2(3.4f, 0)));
        Assert.Null(Sunacre.Engine.Physics2D.OverlapPoint(new Vector2(3.6f, 0)));
        Assert.Null(Sunacre.Engine.Physics2D.OverlapPoint(new Vector2(3.4f, 0), layerMask: 1));
    }
}
