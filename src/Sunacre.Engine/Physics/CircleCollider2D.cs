using System.Numerics;

namespace Sunacre.Engine;

/// <summary>A circle of <see cref="Radius"/>, scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Serialized] private float radius = 0.5f;
    internal float worldRadius;

    public float Radius { get => radius; set => radius = value; }

    internal override void RefreshShape()
    {
        base.RefreshShape();
        var s = Scale2(Transform);
        worldRadius = MathF.Abs(radius) * MathF.Max(s.X, s.Y);
        worldMin = worldCenter - new Vector2(worldRadius);
        worldMax = worldCenter + new Vector2(worldRadius);
    }

    internal override bool Contains(Vector2 p) => Vector2.DistanceSquared(p, worldCenter) <= worldRadius * worldRadius;
}
