using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public static partial class ZrUtil
{
    /// <summary>Calls <paramref name="func"/> with the new value whenever the toggle on <paramref name="go"/> changes.</summary>
    public static void AddToggle(SceneObject? go, Action<bool>? func)
    {
        if (!EngineObject.IsAlive(go) || func is null) return;
        var toggle = go!.GetComponent<Toggle>();
        if (toggle is null)
        {
            ZrBaseLogger.LogWarning("AddToggle: '" + go.Name + "' has no toggle");
            return;
        }
        toggle.OnValueChanged.AddListener(func);
    }

    /// <summary>A value tween from <paramref name="startValue"/> to <paramref name="endValue"/> whose every step calls <paramref name="action"/>.</summary>
    public static Tween TweenTo(Action<float>? action, float startValue, float endValue, float time) =>
        Tweens.To(action, startValue, endValue, time);

    /// <summary>Whether a UI ray-cast target is under the pointer; false without an event system.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.Current?.IsPointerOverUI() ?? false;

    /// <summary>
    /// Opens the in-window debug console when it is closed and closes it when open (development builds); a build
    /// without one says so instead of failing silently.
    /// </summary>
    public static void OpenDebugger(SceneObject? g)
    {
        if (ZrDevConsole.Toggle is { } toggle) toggle();
        else ZrBaseLogger.LogWarning("OpenDebugger: not available, no in-game debug console is built into this client");
    }
}

/// <summary>
/// The hook of the in-window debug console of development builds (the desktop runner sets it); not exported to
/// scripts, which reach the console through <see cref="ZrUtil.OpenDebugger"/>.
/// </summary>
public static class ZrDevConsole
{
    /// <summary>Opens the console when closed, closes it when open; null where the build has none.</summary>
    public static Action? Toggle { get; set; }
}
