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
    [Serialized] private bool overrideSorting;

    public CanvasChannels AdditionalChannels { get => additionalChannels; set => additionalChannels = value; }

    /// <summary>A nested canvas with its own sorting draws and sorts apart from its parent canvas, by its own order.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }

    public bool IsRootCanvas => overrideSorting || Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void OnEnabled() => UIRegistry.AddCanvas(this);
    protected internal override void OnDisabled() => UIRegistry.RemoveCanvas(this);
}
