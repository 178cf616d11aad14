/*
 * UI tests get their player, canvas and positioned rectangles from these helpers. NewPlayer goes
 * first, because it also resets the static screen size and pointer that outlive a single test.
 * Canvas then makes a stretched root, and Rect or Image hang children under its transform.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

/// <summary>Builds small UI trees on a fresh headless player with a 720x1280 screen.</summary>
internal static class UiScene
{
    public static HeadlessPlayer NewPlayer()
    {
        var p = new HeadlessPlayer(frameStep: 0.1f);
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        // Outside the screen and released, so no element starts out hovered or pressed.
        Pointer.Position = new Vector2(-1, -1);
        Pointer.IsDown = false;
        return p;
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name, new RectTransform());
        ((RectTransform)o.Transform).Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A rectangle with its top-left corner at (x, y) in its parent.</summary>
    public static SceneObject Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the
        // rectangle's actual size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static Image Image(Transform parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, x, y, w, h).AddComponent<Image>();

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();
}
