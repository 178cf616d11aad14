/*
 * Runs the font code against a real Chinese font: rasterising glyphs into an atlas, growing that
 * atlas, measuring text, and refusing bad font data. Tests that need glyphs load their own Font
 * through LoadChinese, so each starts with an empty atlas. Coverage adds up the alpha inside a
 * glyph's rectangle, which shows both that something was drawn and that it survived a change of
 * atlas size.
 */
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Assets;

public sealed class FontTests
{
    private readonly HeadlessPlayer player = new();

    /// <summary>
    /// A missing font file fails the test with a hint on how to install it. A file that will not
    /// parse fails with the decoder's own error.
    /// </summary>
    private static Font LoadChinese()
    {
        Assert.True(File.Exists(TestContent.ChineseFont), $"{TestContent.ChineseFont} is missing: run scripts/setup.sh test (fonts-wqy-microhei)");
        return Font.FromBytes("wqy", File.ReadAllBytes(TestContent.ChineseFont), out var error) ?? throw new Xunit.Sdk.XunitException(error);
    }

    /// <summary>
    /// XMax and YMax are exclusive, and an empty rectangle sums to 0. A fully covered pixel adds
    /// 255.
    /// </summary>
    private static int Coverage(Font f, Glyph g)
    {
        var sum = 0;
        for (var y = (int)g.AtlasRect.Y; y < g.AtlasRect.YMax; y++)
            for (var x = (int)g.AtlasRect.X; x < g.AtlasRect.XMax; x++)
                sum += f.Atlas.GetPixel(x, y).A;
        return sum;
    }

    [Fact]
    public void ChineseGlyphs_Rasterise_WithInkAndAdvance()
    {
        var font = LoadChinese();
        Assert.True(font.FaceCount >= 1);
        font.RequestCharacters("阳光农场", 32);
        foreach (var ch in "阳光农场")
        {
            Assert.True(font.HasCharacter(ch));
            Assert.True(font.TryGetGlyph(ch, 32, out var g));
            Assert.True(g.AtlasRect.Width > 10 && g.AtlasRect.Height > 10, $"{ch}: {g.AtlasRect}");
            // The threshold is 5100, as much ink as twenty fully covered pixels.
            Assert.True(Coverage(font, g) > 255 * 20, $"{ch} has no ink");
            // CJK ideographs are square: advance about one em.
            Assert.InRange(g.Advance, 28f, 36f);
        }
        // A space moves the pen on but takes no room in the atlas.
        var space = font.GetGlyph(' ', 32);
        Assert.Equal(0, space.AtlasRect.Width);
        Assert.True(space.Advance > 0);
    }

    [Fact]
    public void Atlas_Grows_KeepingEarlierGlyphs()
    {
        var font = LoadChinese();
        var changes = 0;
        font.AtlasChanged += _ => changes++;
        var first = font.GetGlyph('农', 48);
        // Measured before the atlas grows, so the same glyph can be compared afterwards.
        var ink = Coverage(font, first);
        var size0 = (font.Atlas.Width, font.Atlas.Height);
        var revision = font.Atlas.Revision;

        // A few hundred distinct ideographs at 48 px cannot fit 256x256.
        var text = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
        // At about 48 by 48 pixels each, 300 glyphs need some 691,200 pixels, while the starting
        // atlas has 65,536.
        font.RequestCharacters(text, 48);

        Assert.Equal((256, 256), size0);
        Assert.True(font.Atlas.Width * font.Atlas.Height > 256 * 256);
        Assert.True(changes > 0);
        Assert.True(font.Atlas.Revision > revision);
        Assert.True(font.TryGetGlyph('农', 48, out var again));
        // Growth must not move a glyph that is already placed: a rectangle fetched earlier has to
        // stay valid and hold the same ink.
        Assert.Equal(first.AtlasRect, again.AtlasRect);
        Assert.Equal(ink, Coverage(font, again));
        // No two glyphs overlap.
        var rects = Enumerable.Range(0x4E00, 300).Select(c => { font.TryGetGlyph(c, 48, out var g); return g.AtlasRect; }).Where(r => r.Width > 0).ToList();
        // Checks each pair once. The comparisons are strict, so rectangles that only share an edge
        // pass; empty ones were filtered out above.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].X < rects[j].XMax && rects[j].X < rects[i].XMax && rects[i].Y < rects[j].YMax && rects[j].Y < rects[i].YMax, $"{rects[i]} overlaps {rects[j]}");
    }

    [Fact]
    public void Metrics_AreSumsOfAdvances_AndScaleWithSize_WithoutRasterising()
    {
        var font = LoadChinese();
        var w16 = font.MeasureWidth("Farm 农场", 16);
        Assert.Equal("Farm 农场".Sum(c => font.GetAdvance(c, 16)), w16, 3);
        Assert.Equal(2 * w16, font.MeasureWidth("Farm 农场", 32), 2);
        // Has to follow the width calls: it shows that measuring used the font's metrics and put
        // no glyph in the atlas.
        Assert.Equal(0, font.GlyphCount);
        Assert.True(font.LineHeight(20) >= font.Ascent(20) + font.Descent(20));
        // Descent is a positive distance below the baseline, which is why it is added to the
        // ascent above.
        Assert.True(font.Ascent(20) > 0 && font.Descent(20) > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void FromBytes_NotAFont_GivesError(byte[] bytes)
    {
        Assert.Null(Font.FromBytes("x", bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void FromBytes_FaceOutOfRange_GivesError()
    {
        // The file itself is valid; only the face index lies beyond the faces it holds.
        Assert.Null(Font.FromBytes("x", File.ReadAllBytes(TestContent.ChineseFont), out var error, faceIndex: 99));
        Assert.Contains("face 99", error);
    }
}
