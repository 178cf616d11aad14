using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Casts the pointer through a camera into the 3D colliders and reports every hit ordered by the hit object's
/// layer, lowest first, rather than by distance.
/// </summary>
public sealed class ZrPhysicsRaycasterLayers : Raycaster
{
    public const int kNoEventMaskSet = -1;
    private IEventCamera? m_EventCamera;
    [Serialized] private int m_EventMask = kNoEventMaskSet;
    private readonly List<RaycastHit> scratch = [];

    /// <summary>The camera on this object (looked up once), else the main camera.</summary>
    public IEventCamera? eventCamera
    {
        get
        {
            if (!EventCameras.IsAlive(m_EventCamera)) m_EventCamera = EventCameras.On(SceneObject);
            return m_EventCamera ?? EventCameras.Main;
        }
    }

    public override IEventCamera? EventCamera => eventCamera;

    public int depth => eventCamera is { } c ? (int)c.Depth : 0xFFFFFF;

    public int eventMask { get => m_EventMask; set => m_EventMask = value; }

    public int finalEventMask => eventCamera is { } c ? c.CullingMask & m_EventMask : kNoEventMaskSet;

    public override void Raycast(PointerEvent eventData, List<PointerHit> resultAppendList)
    {
        var cam = eventCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(eventData.Position);
        Physics.RaycastAll(ray, scratch, cam.FarClip - cam.NearClip, finalEventMask);
        // Insertion sort by layer: stable, and nothing allocated.
        for (var i = 1; i < scratch.Count; i++)
        {
            var h = scratch[i];
            var j = i - 1;
            while (j >= 0 && scratch[j].SceneObject!.Layer > h.SceneObject!.Layer) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = h;
        }
        foreach (var h in scratch)
            resultAppendList.Add(new PointerHit
            {
                SceneObject = h.SceneObject, Module = this, Distance = h.Distance, Index = resultAppendList.Count,
                Depth = 0, SortingLayer = 0, SortingOrder = 0, WorldPosition = h.Point, WorldNormal = h.Normal,
                ScreenPosition = eventData.Position, DisplayIndex = 0,
            });
    }
}
