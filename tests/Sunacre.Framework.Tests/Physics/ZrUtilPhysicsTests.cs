/*
 * Checks that the four ZrUtil raycast forms honour their distance, layer mask and trigger rule,
 * using one ray along +Z that meets a trigger sphere at z = 2 and then a box on layer 8 at z = 10.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Physics;

public class ZrUtilPhysicsTests
{
    private readonly HeadlessPlayer player = new();

    [Fact]
    public void PhysicsRaycast_EachForm_PassesItsLimits()
    {
        var trigger = new SceneObject("trigger");
        trigger.Transform.Position = new Vector3(0, 0, 2);
        trigger.AddComponent<SphereCollider>().IsTrigger = true;
        var far = new SceneObject("far");
        far.Layer = 8;
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(ZrUtil.Physics_Raycast_1(ray, out var hit));
        Assert.Equal("trigger", hit.SceneObject!.Name);
        // The sphere's near surface is at 2 - 0.5 = 1.5, so the limit of 1.4 below just misses it.
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.False(ZrUtil.Physics_Raycast_2(ray, 1.4f, out _));
        Assert.True(ZrUtil.Physics_Raycast_3(ray, 100, 1 << 8, out hit));
        Assert.Equal("far", hit.SceneObject!.Name);
        Assert.False(ZrUtil.Physics_Raycast_3(ray, 100, 1 << 9, out _));
        // Mask -1 admits all layers, so the trigger rule alone skips the sphere. The box's near
        // face is at 10 - 0.5 = 9.5, beyond the limit of 9 used last.
        Assert.True(ZrUtil.Physics_Raycast_4(ray, out hit, 100, -1, TriggerRule.Ignore));
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.False(ZrUtil.Physics_Raycast_4(ray, out _, 9, -1, TriggerRule.Ignore));
    }
}
