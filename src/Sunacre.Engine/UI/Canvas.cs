namespace Sunacre.Engine;

/// <summary>
/// Marks the root of a UI tree. Canvases with a higher <see cref="SortingOrder"/> draw later and are hit first;
/// a canvas below another canvas belongs to that root.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void OnEnabled() => UIRegistry.AddCanvas(this);
    protected internal override void OnDisabled() => UIRegistry.RemoveCanvas(this);
}
