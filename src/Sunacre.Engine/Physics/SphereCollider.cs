using System.Numerics;

namespace Sunacre.Engine;

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private float radius = 0.5f;
    internal float worldRadius;

    public float Radius { get => radius; set => radius = value; }

    internal override void RefreshShape()
    {
        base.RefreshShape();
        var s = Vector3.Abs(Transform.LossyScale);
        worldRadius = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var oc = ray.Origin - worldCenter;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - worldRadius * worldRadius;
        // Starting inside (c < 0) counts as a miss, as for boxes.
        if (c < 0 || b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        distance = MathF.Max(0, -b - MathF.Sqrt(disc));
        var point = ray.GetPoint(distance);
        normal = worldRadius > 0 ? Vector3.Normalize(point - worldCenter) : -ray.Direction;
        return true;
    }
}
