using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public static partial class ZrGlobalExtension
{
    public const string GrayMaterialName = "UI-DefaultGray";

    private static readonly Color GrayTint = new(0, 0, 1, 1);

    /// <summary>
    /// Disabled colour (0, 0, 1, 1), the other colours kept; interactable as <paramref name="state"/> says. A disabled
    /// control whose target graphic uses the default UI material gets the gray one.
    /// </summary>
    public static void DisableButton(this Selectable button, bool state)
    {
        button.Colors = button.Colors with { DisabledColor = GrayTint };
        button.Interactable = state;
        if (!state && button.TargetGraphic is { } g && EngineObject.IsAlive(g) && g.UsesDefaultMaterial) GiveGray(g);
    }

    /// <summary>The gray material when the image uses the default one; the colour (0, 0, 1, 1) in every case.</summary>
    public static void ToGray(this Image image)
    {
        if (image.UsesDefaultMaterial) GiveGray(image);
        image.Color = GrayTint;
    }

    public static void SetAlpha(this Text text, float alpha) => text.Color = text.Color with { A = alpha };

    public static void SetSortingLayerName(this SceneObject gameObj, string name)
    {
        foreach (var r in gameObj.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingLayerName = name;
    }

    public static void SetSortingLayerID(this SceneObject gameObj, int id)
    {
        foreach (var r in gameObj.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingLayerID = id;
    }

    public static void SetSortingOrder(this SceneObject gameObj, int order)
    {
        foreach (var r in gameObj.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingOrder = order;
    }

    private static void GiveGray(Graphic graphic)
    {
        var gray = ZrResourcesManager.Instance.LoadAsset<Material>(ZrAppConst.Platform, GrayMaterialName);
        if (gray is null)
        {
            ZrBaseLogger.LogWarning("The material " + GrayMaterialName + " of " + ZrAppConst.Platform + " is missing; '" + graphic.Name + "' keeps its material");
            return;
        }
        graphic.Material = gray;
    }
}
