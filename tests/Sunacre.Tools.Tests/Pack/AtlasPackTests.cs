/*
 * Tests the atlas path at three levels: `AtlasLayout` places rectangles on pages, `SpriteAtlases`
 * copies pixels into them, and a full pack is opened again as a bundle. Pictures are computed from
 * a seed and a position, so a pixel found in an atlas can be compared with the value it must have,
 * without keeping the source image. The pack tests rewrite the fixture's pictures or config first,
 * then pack, then load sprites from the resulting bundle.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>Sprites packed into atlases: the layout, the pixels (padding extruded), and how they load.</summary>
public sealed class AtlasPackTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly Fixture fx = new();
    private string Out => Path.Combine(fx.Root, "out");
    /// <summary>
    /// Built from the fixture's config: game "Farm", version 7, and the bundle named "Sprites",
    /// whose file name is in lower case.
    /// </summary>
    private string SpritesBundle => Path.Combine(Out, "server", "Android", "Farm", "Farm7", "farm", "sprites.ab");

    public void Dispose()
    {
        // Bundles are unloaded before the fixture deletes the folder they were opened from.
        Bundle.UnloadAll(true);
        fx.Dispose();
    }

    // Each pixel tells where it is and which picture it is from.
    private static byte[] Pixel(int seed, int x, int y) => [(byte)(x * 7 + seed), (byte)(y * 13), (byte)(seed * 40 + (x ^ y)), (byte)(255 - seed)];

    /// <summary>
    /// Encodes a `w` by `h` picture as PNG. Pixels are stored row by row, four bytes each: with a
    /// width of 5, the pixel at (2, 1) starts at byte (1 * 5 + 2) * 4 = 28.
    /// </summary>
    private static byte[] Picture(int seed, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) Pixel(seed, x, y).CopyTo(px, (y * w + x) * 4);
        var t = new Texture("p", w, h, px);
        try { return t.EncodeToPNG(); }
        finally { EngineObject.DestroyImmediate(t); }
    }

    private static byte[] At(Texture t, int x, int y) => t.Pixels.AsSpan((y * t.Width + x) * 4, 4).ToArray();

    /// <summary>
    /// "mixed" spreads widths over 1 to 97 and heights over 1 to 61; item 3, for example, is 15 by
    /// 38. The last row probes the limit of 2048: at a padding of 2, a side of 2044 takes 2044 + 4
    /// = 2048 and fits, while 2045 does not.
    /// </summary>
    public static TheoryData<string, (int w, int h)[]> Layouts => new()
    {
        { "eight small", Enumerable.Repeat((24, 24), 8).ToArray() },
        { "mixed", Enumerable.Range(0, 120).Select(i => (1 + i * 37 % 97, 1 + i * 53 % 61)).ToArray() },
        { "several pages", Enumerable.Repeat((600, 600), 20).ToArray() },
        { "too large and just fitting", new[] { (2045, 10), (10, 2045), (2044, 2044), (5, 5) } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_PlacesEveryPictureOnce_PaddedWithoutOverlap_WithinPowerOfTwoPages_AnyInputOrder(string _, (int w, int h)[] sizes)
    {
        var items = sizes.Select((s, i) => new AtlasLayout.Item("p" + i, s.w, s.h)).ToList();
        var (pages, tooLarge) = AtlasLayout.Pack(items);
        const int pad = AtlasLayout.Padding;

        // Works out the rule again: a picture is too large when either side, with padding at both
        // ends, exceeds 2048. Names are sorted because the order of the rejects does not matter.
        Assert.Equal(items.Where(i => i.Width + 2 * pad > 2048 || i.Height + 2 * pad > 2048).Select(i => i.Name).Order(), tooLarge.Select(i => i.Name).Order());
        Assert.Equal(items.Count - tooLarge.Count, pages.Sum(p => p.Placements.Count));
        // Together with the sum above, this shows that no picture is lost and none is placed
        // twice: a duplicate would keep the sum but lower the distinct count.
        Assert.Equal(items.Count - tooLarge.Count, pages.SelectMany(p => p.Placements).Select(p => p.Item.Name).Distinct().Count());
        foreach (var page in pages)
        {
            Assert.True(page.Width <= 2048 && page.Height <= 2048 && int.IsPow2(page.Width) && int.IsPow2(page.Height), $"{page.Width}x{page.Height}");
            // A placement's X and Y are the corner of the picture itself, so the padding is added
            // around it on all four sides.
            var boxes = page.Placements.Select(p => (x0: p.X - pad, y0: p.Y - pad, x1: p.X + p.Item.Width + pad, y1: p.Y + p.Item.Height + pad)).ToList();
            Assert.All(boxes, b => Assert.True(b.x0 >= 0 && b.y0 >= 0 && b.x1 <= page.Width && b.y1 <= page.Height, $"{b} outside {page.Width}x{page.Height}"));
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Boxes overlap only if they do so on both axes. The strict comparisons let
                    // them touch: one spanning 0 to 28 and another 28 to 56 are neighbours, not a
                    // clash.
                    Assert.False(a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1, $"{page.Placements[i]} overlaps {page.Placements[j]}");
                }
        }
        // Only "several pages" has 20 sizes. Its pictures cover 20 * 600 * 600 = 7,200,000 pixels,
        // more than the 4,194,304 of one 2048 by 2048 page.
        if (sizes.Length == 20) Assert.True(pages.Count > 1);

        var (again, _) = AtlasLayout.Pack(Enumerable.Reverse(items));
        // Placements are compared as joined text, so their order on the page must match too, not
        // just their positions.
        Assert.Equal(pages.Select(p => (p.Width, p.Height, string.Join(";", p.Placements))), again.Select(p => (p.Width, p.Height, string.Join(";", p.Placements))));
    }

    [Fact]
    public void Build_CopiesEachSprite_ExtrudesItsEdgesOverThePadding_SameBytesEachTime()
    {
        var sources = new List<SpriteAtlases.Source>();
        (int w, int h)[] sizes = [(5, 3), (9, 9), (1, 4), (12, 7)];
        for (var i = 0; i < sizes.Length; i++)
        {
            var file = Path.Combine(fx.Root, $"p{i}.png");
            File.WriteAllBytes(file, Picture(i, sizes[i].w, sizes[i].h));
            // The last source is cut to a rectangle: x 2, y 1, 6 wide, 5 high, out of a 12 by 7
            // picture. With null the whole picture is used.
            sources.Add(new SpriteAtlases.Source("p" + i, file, i == 3 ? (2, 1, 6, 5) : null));
        }
        long read = 0;
        var (atlases, spots) = SpriteAtlases.Build("farm/sprites", sources, n => read += n);
        var atlasPng = Assert.Single(atlases).Png;
        // The byte counts passed to the callback must add up to the size of the source files.
        Assert.Equal(sources.Sum(s => new FileInfo(s.File).Length), read);
        var atlas = Texture.Decode("atlas", atlasPng, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        const int pad = AtlasLayout.Padding;
        for (var i = 0; i < sizes.Length; i++)
        {
            var spot = spots["p" + i];
            var (ox, oy) = i == 3 ? (2, 1) : (0, 0);
            Assert.Equal(i == 3 ? (6, 5) : sizes[i], (spot.Width, spot.Height));
            for (var y = -pad; y < spot.Height + pad; y++)
                for (var x = -pad; x < spot.Width + pad; x++)
                {
                    // Clamping gives the nearest edge pixel for positions in the padding: in a
                    // sprite 5 wide, x = -1 reads column 0 and x = 5 reads column 4. For the cut
                    // source the edge is that of the rectangle, so x = 6 expects source column 7
                    // and not column 8, which the picture also has.
                    var want = Pixel(i, ox + Math.Clamp(x, 0, spot.Width - 1), oy + Math.Clamp(y, 0, spot.Height - 1));
                    Assert.True(want.SequenceEqual(At(atlas, spot.X + x, spot.Y + y)), $"p{i} at {x},{y}");
                }
        }
        EngineObject.DestroyImmediate(atlas);
        Assert.Equal(atlasPng, SpriteAtlases.Build("farm/sprites", sources).atlases[0].Png);
    }

    [Fact]
    public void Pack_SpritesLoadFromOneAtlas_WithTheirPixelsPivotAndBorder_TooLargeStaysAlone()
    {
        File.WriteAllBytes(Path.Combine(fx.Content, "sprites", "grass.png"), Picture(1, 20, 10));
        File.WriteAllBytes(Path.Combine(fx.Content, "sprites", "soil.png"), Picture(2, 7, 30));
        // 2100 is wider than a page can be, so this sprite must keep a texture of its own.
        File.WriteAllBytes(Path.Combine(fx.Content, "sprites", "sky.png"), Picture(3, 2100, 2));
        File.WriteAllBytes(Path.Combine(fx.Content, "ui", "frame.png"), Picture(4, 16, 16));
        // `Replace` returns the text unchanged when it finds nothing, so the searched string must
        // stay identical to the line in `Fixture.DefaultConfig`.
        File.WriteAllText(fx.ConfigPath, Fixture.DefaultConfig.Replace("""{ "name": "Sprites", "files": ["sprites/*.png"] }""",
            """{ "name": "Sprites", "files": ["sprites/*.png"], "assets": [{ "file": "ui/frame.png", "metadata": { "rect": [2, 2, 12, 12], "pivot": [0, 1], "border": [3, 3, 3, 3] } }] }"""));
        fx.Pack(Out);

        var b = Bundle.Open(SpritesBundle, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var grass = b.LoadAsset<Sprite>("grass")!;
        var soil = b.LoadAsset<Sprite>("soil")!;
        var frame = b.LoadAsset<Sprite>("frame")!;
        var sky = b.LoadAsset<Sprite>("sky")!;
        Assert.Same(grass.Texture, soil.Texture);
        Assert.Same(grass.Texture, frame.Texture);
        Assert.Equal((2100, 2), (sky.Texture.Width, sky.Texture.Height));
        Assert.Equal(new Vector2(0, 1), frame.Pivot);
        Assert.Equal(new Vector4(3, 3, 3, 3), frame.Border);
        // Seeds match the pictures written above. The frame starts at (2, 2) because its metadata
        // cuts a 12 by 12 rectangle out of the 16 by 16 picture.
        foreach (var (sprite, seed, ox, oy) in new[] { (grass, 1, 0, 0), (soil, 2, 0, 0), (frame, 4, 2, 2) })
            for (var y = 0; y < (int)sprite.Rect.Height; y++)
                for (var x = 0; x < (int)sprite.Rect.Width; x++)
                    Assert.True(Pixel(seed, ox + x, oy + y).SequenceEqual(At(sprite.Texture, (int)sprite.Rect.X + x, (int)sprite.Rect.Y + y)), $"{sprite.Name} at {x},{y}");
        Assert.Equal((12f, 12f), (frame.Rect.Width, frame.Rect.Height));
    }

    [Fact]
    public void Pack_WithAtlasOff_KeepsEachSpriteItsOwnTexture()
    {
        File.WriteAllText(fx.ConfigPath, Fixture.DefaultConfig.Replace("""{ "name": "Sprites", "files": ["sprites/*.png"] }""",
            """{ "name": "Sprites", "files": ["sprites/*.png"], "atlas": false }"""));
        fx.Pack(Out);
        var b = Bundle.Open(SpritesBundle, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var grass = b.LoadAsset<Sprite>("grass")!;
        Assert.NotSame(grass.Texture, b.LoadAsset<Sprite>("soil")!.Texture);
        // Exactly the size of the fixture's picture: no page around it and no padding.
        Assert.Equal((4, 4), (grass.Texture.Width, grass.Texture.Height));
        Assert.Equal(["grass", "soil"], b.GetAllAssetNames().Order());
    }
}
