namespace Sunacre.Engine;

/// <summary>
/// Marks how the pointer casts into one root canvas. Root canvases without one are cast all the same; a disabled
/// one takes its canvas out of pointer casts (a canvas that shows but must not catch the pointer).
/// The event system casts every castable canvas in one pass, so this module's own cast adds nothing.
/// </summary>
public sealed class GraphicRaycaster : Raycaster
{
    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override void Raycast(PointerEvent e, List<PointerHit> results) { }

    internal static bool Casts(Canvas canvas)
    {
        var r = canvas.SceneObject.GetComponent<GraphicRaycaster>();
        return r is null || r.IsActiveAndEnabled;
    }
}
