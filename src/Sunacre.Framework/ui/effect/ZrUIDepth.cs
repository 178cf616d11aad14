using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Gives a panel (its own canvas, sorted apart) or a group of renderers a fixed sorting order once, when it
/// starts; nothing afterwards.
/// </summary>
public sealed class ZrUIDepth : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void OnStarted()
    {
        if (isUI)
        {
            var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>()) r.SortingOrder = order;
    }
}
