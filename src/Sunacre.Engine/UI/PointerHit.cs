using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// One object under the pointer, as a ray caster found it. Graphic hits carry the graphic and its canvas's
/// order; physics hits the distance, point and normal.
/// </summary>
public struct PointerHit
{
    public SceneObject? SceneObject;
    /// <summary>The caster that found it; none for canvases cast without a caster component of their own.</summary>
    public Raycaster? Module;
    public Graphic? Graphic;
    public float Distance;
    /// <summary>How many results the list held before this one was appended.</summary>
    public int Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public int DisplayIndex;

    public readonly bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;

    public override readonly string ToString() => $"{SceneObject?.Name ?? "none"} (distance {Distance}, index {Index})";
}
