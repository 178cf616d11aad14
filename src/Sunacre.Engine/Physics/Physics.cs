namespace Sunacre.Engine;

/// <summary>
/// Queries against the enabled 3D colliders on active objects. A ray that starts inside a collider does not hit
/// that collider.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>Whether queries with <see cref="TriggerRule.UseDefault"/> count trigger volumes.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>, in the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerRule triggerRule = TriggerRule.UseDefault)
    {
        hit = default;
        var found = false;
        var colliders = PhysicsWorld.Current.Colliders3D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!Test(colliders[i], ray, maxDistance, layerMask, triggerRule, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerRule triggerRule = TriggerRule.UseDefault)
    {
        var hits = new List<RaycastHit>();
        var colliders = PhysicsWorld.Current.Colliders3D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
            if (Test(colliders[i], ray, maxDistance, layerMask, triggerRule, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Every collider along the ray into <paramref name="results"/> (cleared first), nearest first; allocates nothing.</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerRule triggerRule = TriggerRule.UseDefault)
    {
        results.Clear();
        var colliders = PhysicsWorld.Current.Colliders3D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
            if (Test(colliders[i], ray, maxDistance, layerMask, triggerRule, out var h)) results.Add(h);
        // Insertion sort keeps equal distances in collider order and allocates nothing.
        for (var i = 1; i < results.Count; i++)
        {
            var x = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
    }

    internal static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    internal static bool CountsTriggers(TriggerRule rule) => rule switch
    {
        TriggerRule.Ignore => false,
        TriggerRule.Include => true,
        _ => QueriesHitTriggers,
    };

    private static bool Test(Collider c, in Ray ray, float maxDistance, int layerMask, TriggerRule rule, out RaycastHit hit)
    {
        hit = default;
        if (!Physics.InMask(c.SceneObject.Layer, layerMask)) return false;
        if (c.IsTrigger && !CountsTriggers(rule)) return false;
        c.RefreshShape();
        if (!c.IntersectRay(ray, out var distance, out var normal) || !(distance <= maxDistance)) return false;
        hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = c };
        return true;
    }
}
