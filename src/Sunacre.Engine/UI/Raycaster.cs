namespace Sunacre.Engine;

/// <summary>
/// A module that finds what lies under the pointer for the event system. Every enabled one is asked at each
/// cast; the event system orders whole modules (UI graphics over the world, then higher camera depth first,
/// then <see cref="SortOrderPriority"/>) and keeps the order a module appends its own hits in.
/// </summary>
public abstract class Raycaster : Behaviour
{
    private static readonly List<Raycaster> all = [];
    private static Player? owner;

    /// <summary>The camera whose view the module casts through; none for screen-space UI.</summary>
    public virtual IEventCamera? EventCamera => null;

    /// <summary>Breaks ties between modules of the same camera depth; higher goes first.</summary>
    public virtual int SortOrderPriority => 0;

    /// <summary>Appends what lies under the pointer of <paramref name="e"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEvent e, List<PointerHit> results);

    protected internal override void OnEnabled()
    {
        var list = Enabled_();
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => Enabled_().Remove(this);

    internal static List<Raycaster> Enabled_()
    {
        if (owner != Player.Current)
        {
            owner = Player.Current;
            all.Clear();
        }
        return all;
    }
}

/// <summary>A camera the event system can cast through: the backend's cameras implement it.</summary>
public interface IEventCamera
{
    /// <summary>The ray from the camera through a screen position (pixels, top left origin).</summary>
    Ray ScreenPointToRay(System.Numerics.Vector2 screenPosition);
    float NearClip { get; }
    float FarClip { get; }
    int CullingMask { get; }
    float Depth { get; }
}

/// <summary>Finds the scene's main camera: the first enabled event camera on an object tagged "MainCamera".</summary>
public static class EventCameras
{
    public const string MainTag = "MainCamera";

    public static IEventCamera? Main
    {
        get
        {
            foreach (var c in SceneObject.FindAll<IEventCamera>())
                if (c is Behaviour { IsActiveAndEnabled: true } b && b.SceneObject.Tag == MainTag) return c;
            return null;
        }
    }
}
