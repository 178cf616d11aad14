using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Queries against the enabled 2D colliders on active objects.</summary>
public static class Physics2D
{
    /// <summary>Whether queries count trigger volumes.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The first collider in the layers of the mask that contains the world point, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.DefaultRaycastLayers)
    {
        var colliders = PhysicsWorld.Current.Colliders2D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Physics.InMask(c.SceneObject.Layer, layerMask)) continue;
            if (c.IsTrigger && !QueriesHitTriggers) continue;
            if (c.OverlapPoint(point)) return c;
        }
        return null;
    }
}
