using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Desktop;

/// <summary>This frame's input as the desktop's own layers see it.</summary>
public sealed record DeskInput(Vector2? Click, IReadOnlySet<DeskKey> Keys, string Text)
{
    private static readonly DeskKey[] AllKeys = Enum.GetValues<DeskKey>();
    private static readonly HashSet<DeskKey> NoKeys = [];

    public static readonly DeskInput None = new(null, NoKeys, "");

    public bool Pressed(DeskKey key) => Keys.Count > 0 && Keys.Contains(key);

    /// <summary>Reads the window's keys and mouse; typed text only when a layer wants it. A frame without input makes nothing.</summary>
    public static DeskInput Read(bool wantText)
    {
        HashSet<DeskKey>? keys = null;
        foreach (var key in AllKeys)
            if (RaylibKeys.Pressed(key)) (keys ??= []).Add(key);
        var click = RaylibKeys.Clicked();
        var text = wantText ? RaylibKeys.TypedText() : "";
        return click is null && keys is null && text.Length == 0 ? None : new(click, keys ?? NoKeys, text);
    }
}

/// <summary>A layer the desktop draws over the game's frame: the script error overlay, the debug console.</summary>
public interface IDeskLayer
{
    /// <summary>True while the layer takes the keyboard's text.</summary>
    bool WantsText { get; }

    /// <summary>Once a frame, before drawing; returns true when it used the input (layers below do not see it).</summary>
    bool Frame(DeskInput input);

    void Draw(RenderList list, float width, float height);
}

/// <summary>
/// Draws the desktop's layers after the game's frame, into the same render list, so the window and
/// --screenshot show them over the frame. Captures the game asks for itself see the game alone.
/// </summary>
public sealed class LayeredRenderer(IScreenReader inner, IReadOnlyList<IDeskLayer> layers, Func<bool, DeskInput>? input = null) : IScreenReader
{
    private readonly Func<bool, DeskInput> input = input ?? DeskInput.Read;

    public void Render(RenderList list)
    {
        var wantsText = false;
        for (var i = 0; i < layers.Count; i++) wantsText |= layers[i].WantsText;
        var frame = input(wantsText);
        // The topmost layer (last) answers first.
        for (var i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Frame(frame)) frame = DeskInput.None;
        for (var i = 0; i < layers.Count; i++) layers[i].Draw(list, Device.ScreenWidth, Device.ScreenHeight);
        inner.Render(list);
    }

    public FramePixels RenderAndRead(RenderList list) => inner.RenderAndRead(list);
}
