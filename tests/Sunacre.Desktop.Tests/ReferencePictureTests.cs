/*
 * Renders small UI scenes in a real window and compares the pixels with stored pictures. A test
 * hands Draw a callback that fills a canvas; Draw runs the player, renders its last list and
 * returns the frame, which goes to ReferencePicture.AssertMatches under the picture's name. Box
 * and Label place elements at fixed pixel positions, so a scene depends on no layout. The second
 * class feeds the same comparison a wrong frame and checks how it fails; it reuses the picture
 * name "sliced-and-filled", so renaming that picture means changing both classes.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrUiEffect;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// Pictures of the UI drawn in a real window, compared with the references in References/ (regenerate them
/// with SUNACRE_UPDATE_REFERENCES=1, see docs/ui-meshes.md, and look at each before committing it).
/// </summary>
public sealed class ReferencePictureTests
{
    /// <summary>
    /// These are also the dimensions of the stored pictures: the frame built by hand in
    /// ReferencePictureCompareTests repeats 240 by 160.
    /// </summary>
    private const int Width = 240, Height = 160;

    /// <summary>
    /// The callback receives the canvas's transform and runs before the first frame, so whatever it
    /// adds is there when the frames run.
    /// </summary>
    private static FramePixels Draw(Action<Transform> build)
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("reference", Width, Height);
        player.Renderer = window.Renderer;
        // A missing default font fails here, by itself, instead of showing up later as a puzzling
        // picture difference.
        Assert.NotNull(Text.DefaultFont);
        var canvas = new SceneObject("Canvas", new RectTransform());
        ((RectTransform)canvas.Transform).Stretch();
        canvas.AddComponent<Canvas>();
        build(canvas.Transform);
        player.RunFrames(2);
        // The pixels are read before the using declaration disposes the window, as the return
        // value is evaluated first.
        return window.Renderer.RenderAndRead(player.LastRenderList);
    }

    private static SceneObject Box(Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject("box", new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the box's
        // own size and AnchoredPosition its offset from the parent's zero corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>A 30x30 panel: a dark 10-texel frame with light corners' marks and a light centre.</summary>
    private static Sprite Panel()
    {
        var t = new Texture("panel", 30, 30);
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
            {
                var edge = x < 10 || x >= 20 || y < 10 || y >= 20;
                // A corner texel is also an edge texel, so the colour choice below must test
                // corner first: (5, 5) gets the corner colour, (15, 5) the edge colour and (15,
                // 15) the centre colour.
                var corner = (x < 10 || x >= 20) && (y < 10 || y >= 20);
                t.SetPixel(x, y, corner ? new Color32(200, 60, 40) : edge ? new Color32(60, 90, 170) : new Color32(235, 225, 180));
            }
        t.MarkChanged();
        // The border of 10 on each side equals the painted bands, so a slice holds one colour and
        // a wrongly stretched slice is visible.
        return new Sprite("panel", t) { Border = new Vector4(10, 10, 10, 10) };
    }

    /// <summary>
    /// The text box is 220 by 60 whatever the content; at x = 10 it ends at 230, inside the
    /// 240-pixel window.
    /// </summary>
    private static Text Label(Transform parent, string content, float x, float y, int size = 28)
    {
        var text = Box(parent, x, y, 220, 60).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    [WindowFact]
    public void SlicedAndFilledImages()
    {
        var frame = Draw(c =>
        {
            var panel = Panel();
            var sliced = Box(c, 10, 10, 120, 60).AddComponent<Image>();
            sliced.Sprite = panel;
            sliced.Type = ImageType.Sliced;
            var hollow = Box(c, 140, 10, 90, 60).AddComponent<Image>();
            hollow.Sprite = panel;
            hollow.Type = ImageType.Sliced;
            hollow.FillCenter = false;
            (FillMethod Method, int Origin, float Amount)[] fills =
                [(FillMethod.Horizontal, 0, 0.6f), (FillMethod.Vertical, 1, 0.3f), (FillMethod.Radial90, 0, 0.5f), (FillMethod.Radial180, 0, 0.7f), (FillMethod.Radial360, 0, 0.35f)];
            for (var i = 0; i < fills.Length; i++)
            {
                // The 40-pixel boxes start at x = 10, 55, 100, 145 and 190, so the last ends at
                // 230 and neighbours stay 5 pixels apart.
                var f = Box(c, 10 + i * 45, 90, 40, 40).AddComponent<Image>();
                f.Sprite = panel;
                f.Type = ImageType.Filled;
                (f.FillMethod, f.FillOrigin, f.FillAmount) = fills[i];
            }
        });
        // There is no text in this picture, so it keeps the default tolerance; the pictures with
        // glyphs pass 20 allowed pixels out of 240 * 160 = 38400.
        ReferencePicture.AssertMatches(frame, "sliced-and-filled");
    }

    [WindowFact]
    public void ChineseTextWithColourTags()
    {
        var frame = Draw(c =>
        {
            // One string covers a six-digit and an eight-digit colour tag, a line break inside the
            // text, and Chinese beside Latin letters.
            Label(c, "阳光<color=#FF5040>农场</color>\n<color=#40C0FFC0>欢迎</color>你 Farm", 10, 20, 32);
        });
        ReferencePicture.AssertMatches(frame, "chinese-colour-tags", allowedPixels: 20);
    }

    [WindowFact]
    public void OutlinedText()
    {
        var shader = Sunacre.Engine.Shader.Parse("TextOutline", File.ReadAllText(Path.Combine(RepoRoot(), "game/gamecore/shaders/TextOutline.glsl")));
        var frame = Draw(c =>
        {
            // The callback's transform belongs to the canvas object itself, so this finds the
            // Canvas that Draw added and turns on the two extra channels before any text exists.
            c.SceneObject.GetComponent<Canvas>()!.AdditionalChannels = CanvasChannels.Uv1 | CanvasChannels.Uv2;
            var text = Label(c, "Outline 描边", 10, 40, 36);
            text.Color = new Color(1, 0.9f, 0.3f);
            var outline = text.SceneObject.AddComponent<ZrOutlineEx>();
            outline.OutlineWidth = 2;
            outline.OutlineColor = new Color(0.1f, 0.2f, 0.7f);
            // Without the game's bundles the component finds no shader: give the text the content's own file.
            text.Material = new Material(shader);
        });
        ReferencePicture.AssertMatches(frame, "outlined-text", allowedPixels: 20);
    }

    [WindowFact]
    public void GradientText()
    {
        var frame = Draw(c =>
        {
            var two = Label(c, "Gradient 渐变", 10, 10, 36);
            var g = two.SceneObject.AddComponent<ZrGradient>();
            g.topColor = new Color32(255, 240, 80, 255);
            g.bottomColor = new Color32(230, 60, 30, 255);
            // The second label starts at y = 80, below the first one's box (10 to 70), so the two
            // gradients cannot overlap.
            var split = Label(c, "Split 分开", 10, 80, 36);
            var gc = split.SceneObject.AddComponent<ZrGradientColor>();
            gc.colorLeft = new Color(0.2f, 0.6f, 1f);
            gc.colorRight = new Color(1f, 0.3f, 0.8f);
            gc.splitTextGradient = true;
        });
        ReferencePicture.AssertMatches(frame, "gradient-text", allowedPixels: 20);
    }

    [WindowFact]
    public void MaskedScrollViewMidScroll()
    {
        var frame = Draw(c =>
        {
            var viewport = Box(c, 20, 20, 200, 120);
            viewport.AddComponent<Image>().Color = new Color(0.12f, 0.16f, 0.13f);
            viewport.AddComponent<RectMask>();
            // Eight rows of 40 make the content 320 high against a viewport of 120, which leaves
            // 200 to scroll. Half of that shows 100 to 220 of the content: row k = 2 (82 to 118)
            // and row k = 5 (202 to 238) are the ones cut.
            var content = Box(viewport.Transform, 0, 0, 200, 320);
            for (var k = 0; k < 8; k++)
            {
                var row = Box(content.Transform, 4, k * 40 + 2, 192, 36);
                row.AddComponent<Image>().Color = new Color(0.25f + 0.09f * k, 0.55f, 0.9f - 0.09f * k);
                var label = Label(row.Transform, $"第{k + 1}行 row {k + 1}", 8, 4, 22);
                label.Color = new Color(0.1f, 0.1f, 0.1f);
            }
            var view = viewport.AddComponent<ScrollView>();
            view.Content = (RectTransform)content.Transform;
            view.Horizontal = false;
            // Half way down: rows cut by both edges of the mask.
            view.VerticalNormalizedPosition = 0.5f;
        });
        ReferencePicture.AssertMatches(frame, "masked-scroll-view", allowedPixels: 20);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so callers
    /// pass nothing. Two folders up from tests/Sunacre.Desktop.Tests is the root; the sources must
    /// still be where they were compiled, and moving this file to another depth breaks the path.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", ".."));
}

public sealed class ReferencePictureCompareTests
{
    [Fact]
    public void Mismatch_Fails_AndWritesTheActualAndADiffPicture()
    {
        if (Environment.GetEnvironmentVariable(ReferencePicture.UpdateVariable) == "1") return; // would overwrite the reference
        var rgba = new byte[240 * 160 * 4];
        // Sets red and alpha only; green and blue keep the array's zeros, which gives an opaque
        // red frame of the reference's size.
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 3]) = (255, 255);
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ReferencePicture.AssertMatches(new FramePixels(240, 160, rgba), "sliced-and-filled"));
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Assert.Contains("pixels differ", e.Message);
        Assert.True(File.Exists(Path.Combine(dir, "sliced-and-filled.actual.png")));
        var diff = Texture.Decode("diff", File.ReadAllBytes(Path.Combine(dir, "sliced-and-filled.diff.png")), out _)!;
        // The panel's box spans 10 to 130 by 10 to 70; less its 10-pixel borders the centre spans
        // 20 to 120 by 20 to 60, which holds (60, 40).
        Assert.Equal(new Color32(255, 0, 0, 255), diff.GetPixel(60, 40)); // the cream centre of the sliced panel differs from red
        // Removed so that a later run cannot pass the File.Exists check on leftovers. If an
        // assertion above throws, the pictures stay for inspection.
        File.Delete(Path.Combine(dir, "sliced-and-filled.actual.png"));
        File.Delete(Path.Combine(dir, "sliced-and-filled.diff.png"));
    }
}
