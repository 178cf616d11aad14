using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Keeps its panel's canvas <see cref="offset"/> sorting orders above a target canvas (by default the nearest
/// canvas above it), checked every frame. The panel gets its own canvas and pointer ray caster if it lacks them.
/// </summary>
public sealed class ZrUIDepthAdapter : Behaviour
{
    /// <summary>The engine's UI pointer ray caster, found by name so this works wherever the engine has one.</summary>
    internal const string RaycasterType = "Sunacre.Engine.GraphicRaycaster";

    public Canvas? targetCanvas;
    public int offset;
    public Canvas? canvas;
    public Component? graphicRaycaster;

    protected override void OnCreated()
    {
        canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        graphicRaycaster = SceneObject.GetComponent(RaycasterType);
        if (graphicRaycaster is null && ComponentTypes.Resolve(RaycasterType) is { } type) graphicRaycaster = SceneObject.AddComponent(type);
    }

    protected override void OnStarted()
    {
        if (IsAlive(targetCanvas) || Transform.Parent is not { } parent) return;
        targetCanvas = parent.SceneObject.GetComponentInParent<Canvas>();
    }

    protected override void OnFrame()
    {
        if (!IsAlive(canvas) || !IsAlive(targetCanvas)) return;
        canvas!.OverrideSorting = true;
        var wanted = targetCanvas!.SortingOrder + offset;
        if (canvas.SortingOrder != wanted) canvas.SortingOrder = wanted;
    }

    public void SetOffset(int offset) => this.offset = offset;

    public void ChangeTargetCanvas(Canvas? canvas) => targetCanvas = canvas;

    public Canvas? GetTargetCanvas() => targetCanvas;

    /// <summary>Takes this component, its ray caster and its canvas off the panel.</summary>
    public void Remove()
    {
        Destroy(this);
        Destroy(graphicRaycaster);
        Destroy(canvas);
    }
}
