using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Casts the pointer through a camera (its own object's, else the main one) onto the 2D colliders of the layers
/// of <see cref="EventMask"/> and the camera's culling mask: every collider containing the world point under the
/// pointer, nearest the camera (lowest z) first.
/// </summary>
public class Physics2DRaycaster : Raycaster
{
    [Serialized] private int eventMask = Physics.AllLayers;
    private readonly List<PointerHit> scratch = [];
    private IEventCamera? ownCamera;

    public int EventMask { get => eventMask; set => eventMask = value; }

    public override IEventCamera? EventCamera
    {
        get
        {
            if (!EventCameras.IsAlive(ownCamera)) ownCamera = EventCameras.On(SceneObject);
            return ownCamera ?? EventCameras.Main;
        }
    }

    public override void Raycast(PointerEvent e, List<PointerHit> results)
    {
        var cam = EventCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(e.Position);
        var point = new Vector2(ray.Origin.X, ray.Origin.Y);
        var mask = cam.CullingMask & eventMask;
        scratch.Clear();
        var colliders = PhysicsWorld.Current.Colliders2D.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Physics.InMask(c.SceneObject.Layer, mask) || (c.IsTrigger && !Physics2D.QueriesHitTriggers) || !c.OverlapPoint(point)) continue;
            var z = c.Transform.Position.Z;
            var hit = new PointerHit
            {
                SceneObject = c.SceneObject, Module = this, Distance = z - ray.Origin.Z, ScreenPosition = e.Position,
                WorldPosition = new Vector3(point, z), WorldNormal = -Vector3.UnitZ,
            };
            // Insertion by distance keeps equal ones in collider order, without allocating.
            var at = scratch.Count;
            while (at > 0 && scratch[at - 1].Distance > hit.Distance) at--;
            scratch.Insert(at, hit);
        }
        foreach (var h in scratch)
        {
            var hit = h;
            hit.Index = results.Count;
            results.Add(hit);
        }
    }
}
