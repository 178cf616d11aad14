using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>Extension operations on scene objects, texts and callables that scripts call as methods.</summary>
public static partial class ZrGlobalExtension
{
    /// <summary>"\n" written as two characters becomes a line break, then "@" the ideographic space.</summary>
    public static string FormatText(this string str) => str.Replace("\\n", "\n", StringComparison.Ordinal).Replace('@', '\u3000');

    /// <summary>"\n" written as two characters becomes a line break, then spaces become ideographic spaces.</summary>
    public static string FormatChatName(this string str) => str.Replace("\\n", "\n", StringComparison.Ordinal).Replace(' ', '\u3000');

    /// <summary>False for a callable without target; for an engine object target, whether it is still alive.</summary>
    public static bool IsNormal(this Action? action) => IsNormalDelegate(action);

    public static bool IsNormal<T>(this Action<T>? action) => IsNormalDelegate(action);

    private static bool IsNormalDelegate(Delegate? d)
    {
        if (d?.Target is null) return false;
        return d.Target is not EngineObject eo || EngineObject.IsAlive(eo);
    }

    public static void Do(this Action? action)
    {
        if (IsNormal(action)) action!();
    }

    public static T AddMissingComponent<T>(this SceneObject gameObj) where T : Component, new() =>
        gameObj.GetComponent<T>() ?? gameObj.AddComponent<T>();

    public static void SetActiveByScale(this SceneObject gameObj, bool isShow) =>
        gameObj.Transform.LocalScale = isShow ? Vector3.One : Vector3.Zero;

    public static void HideByXScale(this SceneObject gameObj) => gameObj.Transform.LocalScale = new Vector3(0, 1, 1);
    public static void ShowByXScale(this SceneObject gameObj) => gameObj.Transform.LocalScale = Vector3.One;

    public static void SetLayer(this SceneObject gameObj, int layer) => ZrUtil.setLayer(gameObj, layer);

    public static void SetLayer(this SceneObject gameObj, string layerName) =>
        ZrUtil.setLayer(gameObj, Layers.NameToLayer(layerName));
}
