using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Builds the desktop's stand-in screens of the phone's own apps (a WeChat page, an ad) from the engine's UI
/// components: a canvas over the game, a shade, a panel, texts and buttons.
/// </summary>
internal static class OverlayUi
{
    /// <summary>Above any canvas a game uses.</summary>
    public const int SortingOrder = 30000;

    public static SceneObject Root(string name)
    {
        var root = new SceneObject(name, new RectTransform());
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var shade = Child(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        return root;
    }

    public static SceneObject Panel(SceneObject root, Color color)
    {
        var panel = Child(root, "Panel", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>().Color = color;
        return panel;
    }

    public static Text Label(SceneObject parent, string name, string text, float top, float bottom, int size, Color color)
    {
        var o = Child(parent, name, new Vector2(0.05f, top), new Vector2(0.95f, bottom), Vector2.Zero, Vector2.Zero);
        var label = o.AddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button across [left, right] of the parent's width, near its bottom.</summary>
    public static Button Button(SceneObject parent, string name, string label, float left, float right, Color color, Action pressed)
    {
        var o = Child(parent, name, new Vector2(left, 0.72f), new Vector2(right, 0.92f), Vector2.Zero, Vector2.Zero);
        o.AddComponent<Image>().Color = color;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(pressed);
        Label(o, "Label", label, 0.2f, 0.9f, 16, Color.White);
        return button;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }
}
