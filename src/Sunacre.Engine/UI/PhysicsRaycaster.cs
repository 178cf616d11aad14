using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Casts the pointer through a camera (its own object's, else the main one) into the 3D colliders of the layers
/// of <see cref="EventMask"/> and the camera's culling mask, nearest hit first.
/// </summary>
public class PhysicsRaycaster : Raycaster
{
    [Serialized] private int eventMask = Physics.AllLayers;
    private readonly List<RaycastHit> scratch = [];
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

    public int FinalEventMask => EventCamera is { } c ? c.CullingMask & eventMask : -1;

    public override void Raycast(PointerEvent e, List<PointerHit> results)
    {
        var cam = EventCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(e.Position);
        Physics.RaycastAll(ray, scratch, cam.FarClip - cam.NearClip, FinalEventMask);
        foreach (var h in scratch)
            results.Add(new PointerHit
            {
                SceneObject = h.SceneObject, Module = this, Distance = h.Distance, Index = results.Count,
                WorldPosition = h.Point, WorldNormal = h.Normal, ScreenPosition = e.Position,
            });
    }
}
