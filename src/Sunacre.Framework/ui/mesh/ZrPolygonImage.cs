using System.Numerics;
using Sunacre.Engine;

/// <summary>
/// An image whose pointer hit area is the polygon collider on its object instead of its rectangle. Points are
/// tested as they come (screen pixels) unless an event camera turns them into world points first. Without a
/// collider nothing hits it, with one warning (rather than failing the whole ray cast).
/// </summary>
public sealed class ZrPolygonImage : Image
{
    [NotSerialized] public PolygonCollider2D? polygonCollider2D;
    private bool missingWarned;

    protected override void OnCreated()
    {
        base.OnCreated();
        polygonCollider2D = GetComponent<PolygonCollider2D>();
    }

    /// <summary>
    /// Whether the point lies in the polygon: with an event camera the screen point is turned into a world point
    /// by that camera first, without one it is tested as it comes.
    /// </summary>
    public bool HitTest(Vector2 screenPoint, Camera? eventCamera = null)
    {
        var collider = polygonCollider2D is { IsDestroyed: false } c ? c : polygonCollider2D = GetComponent<PolygonCollider2D>();
        if (collider is null)
        {
            if (!missingWarned) Log.Warning($"ZrPolygonImage '{SceneObject.Name}' has no polygon collider: nothing hits it");
            missingWarned = true;
            return false;
        }
        var p = eventCamera is { IsDestroyed: false } cam ? cam.PixelToWorld(screenPoint) : screenPoint;
        return collider.OverlapPoint(p);
    }

    public override bool IsHitAt(float x, float y) => HitTest(new Vector2(x, y));
}
