/*
 * Picks the test by the runtime types of the pair and reads the colliders' world-space values as
 * they stand, so both need RefreshShape beforehand; TriggerPairs.Step does that before it compares
 * pairs.
 */
using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Overlap tests between world-space 3D shapes; shapes that only touch do not overlap.</summary>
internal static class Geometry3D
{
    public static bool Overlap(Collider a, Collider b) => (a, b) switch
    {
        (BoxCollider x, BoxCollider y) => Vector3.Abs(x.worldCenter - y.worldCenter) is var d &&
            d.X < x.worldHalf.X + y.worldHalf.X && d.Y < x.worldHalf.Y + y.worldHalf.Y && d.Z < x.worldHalf.Z + y.worldHalf.Z,
        (SphereCollider x, SphereCollider y) =>
            Vector3.DistanceSquared(x.worldCenter, y.worldCenter) < (x.worldRadius + y.worldRadius) * (x.worldRadius + y.worldRadius),
        (SphereCollider s, BoxCollider box) => SphereBox(s, box),
        (BoxCollider box, SphereCollider s) => SphereBox(s, box),
        _ => false,
    };

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        // Clamping the centre gives the box's nearest point, or the centre itself when it lies
        // inside, where distance 0 passes for a non-zero radius.
        var closest = Vector3.Clamp(s.worldCenter, box.WorldMin, box.WorldMax);
        return Vector3.DistanceSquared(closest, s.worldCenter) < s.worldRadius * s.worldRadius;
    }
}
