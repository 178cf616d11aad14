/*
 * Draws a small UI scene in a Raylib window, reads the pixels back and compares them with known
 * colours. NewCanvas, Box and Sheet build the scene, the player steps the engine and leaves a
 * render list, and RenderAndRead turns that list into a frame which At and AssertNear inspect. The
 * same scene then serves to follow a texture through change and destruction. The second test goes
 * the other way, from the window's mouse position into Pointer.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Desktop.Tests;

/// <summary>The UI drawn in a real window and read back: colours, sprite orientation, glyphs, canvas order.</summary>
public sealed class UiRenderTests
{
    private const int Width = 320, Height = 240;
    private static readonly Color32 Red = new(230, 20, 20), Blue = new(30, 40, 220);
    // The sprite's 2x2 pattern, as it must appear on screen.
    private static readonly Color32 PatternTopLeft = new(20, 200, 40), PatternTopRight = new(240, 220, 30);
    private static readonly Color32 PatternBottomLeft = new(200, 30, 200), PatternBottomRight = new(30, 200, 220);

    /// <summary>
    /// With anchors and pivot all at zero, the position is the offset of the box's top left corner
    /// from its parent's. Under a stretched canvas x and y are therefore window pixels, counted
    /// downwards.
    /// </summary>
    private static SceneObject Box(Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject("box", new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    private static Canvas NewCanvas(int order)
    {
        var o = new SceneObject("canvas", new RectTransform());
        ((RectTransform)o.Transform).Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A 4x2 sheet: the left half white, the right half the pattern the sprite shows.</summary>
    private static Texture Sheet()
    {
        var t = new Texture("sheet", 4, 2);
        // White appears nowhere in the pattern, so a sprite cut from the wrong half of the sheet
        // fails the colour checks.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
                t.SetPixel(x, y, new Color32(255, 255, 255));
        t.SetPixel(2, 0, PatternTopLeft);
        t.SetPixel(3, 0, PatternTopRight);
        t.SetPixel(2, 1, PatternBottomLeft);
        t.SetPixel(3, 1, PatternBottomRight);
        return t;
    }

    private static Color32 At(FramePixels f, int x, int y)
    {
        // Four bytes per pixel, row after row from the top: in a frame 320 wide, (12, 12) starts
        // at byte (12 * 320 + 12) * 4 = 15408. The fourth byte, alpha, is left out.
        var i = (y * f.Width + x) * 4;
        return new Color32(f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2]);
    }

    private static void AssertNear(Color32 expected, Color32 actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{where}: expected {expected.ToHex()}, found {actual.ToHex()}");

    [WindowFact]
    public void Canvas_DrawsImagesSpritesAndText_InTheWindow()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("ui", Width, Height);
        player.Renderer = window.Renderer;

        // Made first, drawn last: its order is higher.
        var over = NewCanvas(order: 2);
        // Blue spans x 50 to 90 and y 30 to 70, red x 10 to 70 and y 10 to 50. The point (60, 40)
        // lies in both and shows the canvas order; (45, 45) lies in red alone.
        Box(over.Transform, 50, 30, 40, 40).AddComponent<Image>().Color = Blue.ToColor();
        var under = NewCanvas(order: 0);
        Box(under.Transform, 10, 10, 60, 40).AddComponent<Image>().Color = Red.ToColor();
        var sheet = Sheet();
        var sprite = new Sprite("pattern", sheet, new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Box(under.Transform, 100, 10, 82, 82).AddComponent<Image>().Sprite = sprite;
        var text = Box(under.Transform, 10, 120, 300, 80).AddComponent<Text>();
        text.Content = "Farm\nDay";
        text.FontSize = 40;
        text.Color = Color.White;
        Assert.NotNull(Text.DefaultFont);

        player.RunFrames(2);
        var frame = window.Renderer.RenderAndRead(player.LastRenderList);
        Assert.Equal((Width, Height), (frame.Width, frame.Height));

        AssertNear(Red, At(frame, 12, 12), "red image");
        AssertNear(Red, At(frame, 45, 45), "red image beside the blue one");
        AssertNear(Blue, At(frame, 60, 40), "the higher canvas over the red image");

        // 82 pixels for 2 texels: the pixels at 20 and 61 from the corner sit on texel centres, unblended.
        AssertNear(PatternTopLeft, At(frame, 120, 30), "sprite top left");
        AssertNear(PatternTopRight, At(frame, 161, 30), "sprite top right");
        AssertNear(PatternBottomLeft, At(frame, 120, 71), "sprite bottom left");
        AssertNear(PatternBottomRight, At(frame, 161, 71), "sprite bottom right");

        // Glyphs: bright pixels on both lines of the text, none above its top or below its second line.
        var line = Text.DefaultFont!.LineHeight(40);
        // Counts pixels with all three channels above 200 across the text box's width. None of the
        // image colours pass that test, so only glyphs are counted.
        int Bright(int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 10; x < 310; x++)
                    if (At(frame, x, y) is { R: > 200, G: > 200, B: > 200 }) n++;
            return n;
        }
        Assert.True(Bright(120, 120 + (int)line) > 100, "first line of text");
        Assert.True(Bright(120 + (int)line, 120 + (int)(2 * line)) > 60, "second line of text");
        // The sprite ends at y = 10 + 82 = 92, so rows 93 to 119 lie between it and the top of the
        // text.
        Assert.Equal(0, Bright(93, 120));
        // Rounded up here, where the ranges above round down: with a fractional line height the
        // last row is partly the text's and may hold ink.
        Assert.Equal(0, Bright(120 + (int)MathF.Ceiling(2 * line), Height));

        // A changed texture is uploaded again; a destroyed one is freed.
        sheet.SetPixel(2, 0, new Color32(255, 255, 255));
        player.Step();
        frame = window.Renderer.RenderAndRead(player.LastRenderList);
        AssertNear(new Color32(255, 255, 255), At(frame, 120, 30), "sprite top left after the change");
        // Taken after the changed sheet has been drawn, so the drop by one comes from the
        // destruction alone. No frame runs in between: the renderer has to free the texture during
        // the call.
        var uploaded = window.Renderer.UploadedTextureCount;
        EngineObject.DestroyImmediate(sheet);
        Assert.Equal(uploaded - 1, window.Renderer.UploadedTextureCount);
        // The image still refers to the destroyed sheet, and this frame must get through without
        // an exception.
        player.Step();
    }

    [WindowFact]
    public void Window_WritesTheMouseIntoThePointer_BeforeEachFrame()
    {
        _ = new HeadlessPlayer();
        using var window = new RaylibWindow("pointer", Width, Height);
        RL.SetMousePosition(123, 45);
        // No player step follows: BeginFrame alone has to carry the position into Pointer.
        window.BeginFrame();
        Assert.Equal(new Vector2(123, 45), Pointer.Position);
        Assert.False(Pointer.IsDown);
    }
}
