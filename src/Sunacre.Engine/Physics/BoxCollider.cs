/*
 * Gives a 3D box its world extents and its ray test. RefreshShape derives the centre and half size
 * from the transform, and IntersectRay reads those stored values, so it must run after the shape
 * is refreshed.
 */
using System.Numerics;

namespace Sunacre.Engine;

/// <summary>An axis-aligned box of <see cref="Size"/> (local units, scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 size = Vector3.One;
    internal Vector3 worldHalf;

    public Vector3 Size { get => size; set => size = value; }

    internal Vector3 WorldMin => worldCenter - worldHalf;
    internal Vector3 WorldMax => worldCenter + worldHalf;

    internal override void RefreshShape()
    {
        base.RefreshShape();
        // Abs keeps the half size non-negative under a mirrored scale, so WorldMin stays below
        // WorldMax.
        worldHalf = Vector3.Abs(size * Transform.LossyScale) * 0.5f;
    }

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var min = WorldMin;
        var max = WorldMax;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var axis = -1;
        // Each axis narrows the span near..far in which the ray is between both faces. From x = -2
        // along +x, a unit box at the origin gives 1.5..2.5, so distance 1.5 and normal (-1, 0,
        // 0).
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (d == 0)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = i; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        if (axis < 0 || near < 0) return false;
        distance = near;
        var n = Vector3.Zero;
        n[axis] = ray.Direction[axis] > 0 ? -1 : 1;
        normal = n;
        return true;
    }
}
