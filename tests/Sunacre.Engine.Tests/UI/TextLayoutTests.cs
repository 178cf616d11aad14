/*
 * Checks text layout and drawing: alignment, preferred size, missing glyphs, very long input and
 * glyph size on a scaled canvas. Most tests get a Text from NewText, which starts a new player
 * each time, and read its triangles, six vertices for each character. Triangles are current only
 * after EnsureMesh or a stepped frame, so one of these must come before reading them. The scaled
 * test reads the drawn quads from the player's last render list instead.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    private static Text NewText(string content, TextAlignment alignment = TextAlignment.UpperLeft, int size = 20)
    {
        _ = UiScene.NewPlayer();
        Assert.NotNull(Text.DefaultFont);
        var t = UiScene.Rect(UiScene.Canvas().Transform, "text", 0, 0, 300, 200).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Gets the extent of the visible glyphs. Vertices are grouped by six, one quad each, and quads
    /// without width, as for a line break, are dropped so that they cannot stretch the result. The
    /// mesh must be built first.
    /// </summary>
    private static (float MinX, float MaxX, float MinY, float MaxY) Bounds(Text t)
    {
        var v = t.Triangles.ToArray().Where((_, i) => true).ToArray();
        var visible = v.Chunk(6).Where(q => q.Max(p => p.Position.X) > q.Min(p => p.Position.X)).SelectMany(q => q).ToArray();
        return (visible.Min(p => p.Position.X), visible.Max(p => p.Position.X), visible.Min(p => p.Position.Y), visible.Max(p => p.Position.Y));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 150f, -100f)]
    [InlineData(TextAlignment.LowerRight, 300f, -200f)]
    public void Alignment_PlacesTheLinesInTheRectangle(TextAlignment alignment, float x, float y)
    {
        var t = NewText("HHHH\nHH", alignment);
        t.EnsureMesh();
        var (minX, maxX, minY, maxY) = Bounds(t);
        // Relies on the alignment values running row by row, three to a row: 4 gives column 1 and
        // row 1, the centre.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var font = t.DrawFont!;
        var lines = font.LineHeight(20) * 2;
        // The text block's edge (or centre) sits on the rectangle's, within a glyph's side bearing.
        var edgeX = column switch { 0 => minX, 1 => (minX + maxX) / 2, _ => maxX };
        Assert.InRange(edgeX, x - 3, x + 3);
        // The rectangle's pivot is its top-left corner: it spans y -200..0.
        var blockTop = y + row switch { 0 => 0f, 1 => lines / 2, _ => lines };
        // Ink need not touch the block's top, so the highest vertex may lie up to one ascent below
        // it. For MiddleCenter the top is -100 plus one line height, half of the two lines.
        Assert.InRange(maxY, blockTop - font.Ascent(20), blockTop);
        Assert.InRange(minY, blockTop - lines, blockTop);
    }

    [Fact]
    public void PreferredSize_IsTheWidestLine_ByAllLines()
    {
        var t = NewText("ab\n<color=#FF0000>abcd</color>\n");
        var f = t.DrawFont!;
        var abcd = "abcd".Sum(c => f.GetGlyph(c, 20).Advance);
        Assert.Equal(abcd, t.PreferredWidth, 3);
        // The trailing line break opens a third, empty line that counts towards the height; the
        // colour tags add no width.
        Assert.Equal(f.LineHeight(20) * 3, t.PreferredHeight, 3);
        t.LineSpacing = 2;
        // Spacing applies between lines only: three lines have two gaps, so 1 + 2 * 2 = 5 line
        // heights.
        Assert.Equal(f.LineHeight(20) * 5, t.PreferredHeight, 3);
    }

    [Fact]
    public void MissingGlyph_DrawsAVisibleBox()
    {
        var t = NewText("a\uE123b"); // a private-use character no font here has
        Assert.False(t.DrawFont!.HasCharacter(0xE123));
        t.EnsureMesh();
        var g = t.DrawFont.GetGlyph(0xE123, 20);
        Assert.True(g.AtlasRect.Width > 0 && g.AtlasRect.Height > 0 && g.Advance > 0);
        // Sums the alpha over the glyph's atlas area; a box that was reserved but left blank would
        // give 0.
        var ink = 0;
        for (var y = (int)g.AtlasRect.Y; y < g.AtlasRect.YMax; y++)
            for (var x = (int)g.AtlasRect.X; x < g.AtlasRect.XMax; x++)
                ink += t.DrawFont.Atlas.GetPixel(x, y).A;
        Assert.True(ink > 0);
        Assert.Equal(3, t.Triangles.Length / 6);
    }

    [Fact]
    public void HugeText_OfStrayMarkupAndManyLines_Draws()
    {
        var chars = new char[100_000];
        // Every 97 characters begin with a line break and a '<' that no '>' ever closes, which
        // gives over a thousand lines of stray markup.
        for (var i = 0; i < chars.Length; i++) chars[i] = (i % 97) switch { 0 => '\n', 1 => '<', _ => (char)('a' + i % 26) };
        var t = NewText(new string(chars));
        t.SceneObject.AddComponent<Canvas>(); // keep it from other graphics
        var p = (HeadlessPlayer)Player.Current!;
        p.Renderer = new NullRenderer();
        p.Step();
        // Line breaks and stray '<' keep their six vertices too, so the count is exactly six for
        // each character.
        Assert.Equal(100_000 * 6, t.Triangles.Length);
        Assert.Equal(100_000 * 6, p.LastRenderList.Vertices.Length);
    }

    private sealed class NullRenderer : IRenderBackend
    {
        public void Render(RenderList list) { }
    }
}

public sealed class ScaledTextTests
{
    private sealed class Recorder : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    [Fact]
    public void OnAScaledCanvas_GlyphsAreRasterisedAtScreenSize_OnWholePixels_AndLayOutAsUnscaled()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        // 432/720 and 768/1280 are both 0.6, the scale the canvas should get.
        Device.ScreenWidth = 432;
        Device.ScreenHeight = 768;
        var canvas = UiScene.Canvas();
        canvas.SceneObject.AddComponent<ReferenceScaler>();
        // At 0.6 the corner falls on (60.6, 121.8), so whole-pixel positions can only come from
        // rounding.
        var t = UiScene.Rect(canvas.Transform, "t", 101, 203, 400, 100).AddComponent<Text>();
        t.FontSize = 30;
        t.Content = "Farm 农场";
        // Measured before the canvas is scaled in a frame, to compare with the width afterwards.
        var unscaledWidth = t.PreferredWidth;
        p.Step();

        var font = t.DrawFont!;
        var quads = DrawnQuad.All(p.LastRenderList);
        // Seven characters, but the space draws no quad.
        Assert.Equal(6, quads.Length);
        // 30 units at 0.6: glyphs of 18 pixels, copied 1:1 from the atlas onto whole pixels.
        Assert.Equal(font.GetGlyph('F', 18).AtlasRect, quads[0].Source);
        // Equal source and target sizes mean that no glyph is stretched when it is copied.
        Assert.All(quads, q => Assert.Equal((q.Source.Width, q.Source.Height), (q.Rect.Width, q.Rect.Height)));
        Assert.All(quads, q => Assert.Equal((MathF.Round(q.Rect.X), MathF.Round(q.Rect.Y)), (q.Rect.X, q.Rect.Y)));
        Assert.Equal(unscaledWidth, t.PreferredWidth, 3);

        // Back at scale 1 the glyphs are rasterised at the font size again.
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        p.RunFrames(2);
        Assert.Equal(font.GetGlyph('F', 30).AtlasRect, DrawnQuad.All(p.LastRenderList)[0].Source);
    }
}
