using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A 3D collision shape of its scene object, placed by the object's world position and scale; rotation turns
/// the shape's centre offset but not a box, which stays aligned with the world axes. While enabled on an active
/// object it takes part in trigger overlaps (<see cref="ITriggerReceiver3D"/>) and in <see cref="Physics"/>
/// ray casts. Two non-trigger colliders pass through each other: there are no solid contacts.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool isTrigger;
    [Serialized] private Vector3 center;
    internal PhysicsWorld? world;
    internal Vector3 worldCenter;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = value; }

    protected internal sealed override void OnEnabled()
    {
        world = PhysicsWorld.Current;
        world.Add(this);
    }

    protected internal sealed override void OnDisabled()
    {
        var w = world;
        world = null;
        w?.Remove(this);
    }

    /// <summary>Brings the world-space shape up to date with the transform.</summary>
    internal virtual void RefreshShape() => worldCenter = Vector3.Transform(center, Transform.WorldMatrix);

    /// <summary>Distance along the ray to where it enters the shape; false when it misses or starts inside.</summary>
    internal abstract bool IntersectRay(in Ray ray, out float distance, out Vector3 normal);
}
