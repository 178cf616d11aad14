namespace Sunacre.Engine;

/// <summary>
/// Marks the root of a UI tree. Canvases with a higher <see cref="SortingOrder"/> draw later and are hit first;
/// a canvas below another canvas belongs to that root. Its graphics' uv1 and uv2 reach shaders only when
/// <see cref="AdditionalChannels"/> has them (a nested canvas's own channels apply below it).
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder;
    [Serialized] private CanvasChannels additionalChannels;

    public CanvasChannels AdditionalChannels { get => additionalChannels; set => additionalChannels = value; }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void OnEnabled() => UIRegistry.AddCanvas(this);
    protected internal override void OnDisabled() => UIRegistry.RemoveCanvas(this);
}
