using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A 2D collision shape in the x-y plane of its scene object, placed by the object's world position and scale.
/// Boxes and circles ignore rotation (a box stays aligned with the axes); polygons follow the full transform.
/// While enabled on an active object it takes part in trigger overlaps (<see cref="ITriggerReceiver2D"/>) and
/// in <see cref="Physics2D"/> queries. There are no solid contacts between non-trigger colliders.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [Serialized] private bool isTrigger;
    [Serialized] private Vector2 offset;
    internal PhysicsWorld? world;
    internal Vector2 worldCenter;
    internal Vector2 worldMin, worldMax;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset { get => offset; set => offset = value; }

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

    /// <summary>Whether the world point lies inside the shape or on its edge, as it stands now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        RefreshShape();
        return Contains(point);
    }

    internal virtual void RefreshShape()
    {
        var c = Vector3.Transform(new Vector3(offset, 0), Transform.WorldMatrix);
        worldCenter = new Vector2(c.X, c.Y);
    }

    internal abstract bool Contains(Vector2 point);

    internal static Vector2 Scale2(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
