using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>A headless player with a 720x1280 screen, a canvas and an event system, and helpers to build and drive UI.</summary>
internal sealed class UiWorld
{
    public readonly HeadlessPlayer Player = new(frameStep: 0.02f);
    public readonly Transform Canvas;
    public readonly EventSystem Events;

    public UiWorld()
    {
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        var o = new SceneObject("Canvas", new RectTransform());
        ((RectTransform)o.Transform).Stretch();
        o.AddComponent<Canvas>();
        Canvas = o.Transform;
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A rectangle with its top-left corner at (x, y) in its parent, pixels down.</summary>
    public static SceneObject Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>A scroll view of the given size at the canvas's top left, its content a child anchored at the top left.</summary>
    public ScrollView ScrollView(float w, float h, bool vertical)
    {
        var view = Rect(Canvas, "Scroll", 0, 0, w, h);
        view.AddComponent<Image>();
        var content = Rect(view.Transform, "Content", 0, 0, w, h);
        var s = view.AddComponent<ScrollView>();
        s.Content = (RectTransform)content.Transform;
        s.Horizontal = !vertical;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Pointer.Position = from;
        Pointer.IsDown = true;
        Player.Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.Position = Vector2.Lerp(from, to, (float)i / steps);
            Player.Step();
        }
        if (!release) return;
        Pointer.IsDown = false;
        Player.Step();
    }
}
