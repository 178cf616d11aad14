/*
 * Checks what the UI pass puts into the render list: the order of canvases, images and text, the
 * quads and colours of each, nested clips, and that repeated drawing allocates no memory. Most
 * tests build a tree with UiScene, step a player once and decode LastRenderList into quads through
 * Quads. Two tests work on a RenderList of their own, and the last class measures whole frames
 * instead of the pass alone. The text tests need the default font file, and DefaultFont stops them
 * with a clear message if it is missing.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public sealed class DrawPassTests
{
    private sealed class Recorder : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    /// <summary>A world drawable: one rectangle, to show where the UI starts.</summary>
    private sealed class WorldMark : Behaviour, IDrawable
    {
        public static readonly Rect Where = new(1, 2, 3, 4);
        public void Draw(RenderList list) => list.FillRect(Where, Color.Gray);
    }

    private static HeadlessPlayer NewPlayer()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        return p;
    }

    /// <summary>
    /// Called even where the result is not used, so that a missing font fails with this message and
    /// not as a puzzling quad count.
    /// </summary>
    private static Font DefaultFont() =>
        Text.DefaultFont ?? throw new Xunit.Sdk.XunitException($"{Text.DefaultFontPath} is missing: run scripts/setup.sh test (fonts-wqy-microhei)");

    private static Text AddText(Transform parent, string content, float x = 10, float y = 20, int size = 24)
    {
        var t = UiScene.Rect(parent, "text", x, y, 300, 200).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        return t;
    }

    private static DrawnQuad[] Quads(HeadlessPlayer p) => DrawnQuad.All(p.LastRenderList);

    [Fact]
    public void Canvases_DrawAfterTheWorld_LowerSortingOrderFirst_ThenHierarchyOrder()
    {
        var p = NewPlayer();
        new SceneObject("world").AddComponent<WorldMark>();
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong result.
        var top = UiScene.Canvas("top", order: 5);
        var topImage = UiScene.Image(top.Transform, "top image", 0, 0, 10, 10);
        var bottom = UiScene.Canvas("bottom", order: 1);
        var parent = UiScene.Image(bottom.Transform, "parent", 0, 0, 50, 50);
        var child = UiScene.Image(parent.Transform, "child", 5, 5, 20, 20);
        // The graphics that must not appear have sides of 7, 8 and 9, which no visible one has, so
        // a stray quad would be recognisable.
        var hidden = UiScene.Image(bottom.Transform, "hidden", 0, 0, 7, 7);
        hidden.SceneObject.SetActive(false);
        var off = UiScene.Image(bottom.Transform, "disabled", 0, 0, 8, 8);
        off.Enabled = false;
        // A graphic outside any canvas belongs to no UI and draws nowhere.
        UiScene.Image(new SceneObject("loose", new RectTransform()).Transform, "loose", 0, 0, 9, 9);
        var lateChild = UiScene.Image(bottom.Transform, "late", 100, 100, 30, 30);

        p.Step();

        // The world's rectangle is the very first command, ahead of all UI.
        Assert.Equal(WorldMark.Where, p.LastRenderList.Commands[0].Rect);
        var rects = Quads(p).Select(q => q.Rect).ToArray();
        Assert.Equal([parent.ScreenRect, child.ScreenRect, lateChild.ScreenRect, topImage.ScreenRect], rects);
        // Plain rectangles share the white texture and the default material: one batch for all of them.
        Assert.Equal(1, p.LastRenderList.MeshBatchCount);

        // Raising a canvas's order moves all of it on top on the next frame.
        bottom.SortingOrder = 9;
        p.Step();
        rects = Quads(p).Select(q => q.Rect).ToArray();
        Assert.Equal([topImage.ScreenRect, parent.ScreenRect, child.ScreenRect, lateChild.ScreenRect], rects);
    }

    [Fact]
    public void Image_DrawsItsSpritesRegion_StretchedToItsRect_Tinted()
    {
        var p = NewPlayer();
        var canvas = UiScene.Canvas();
        var texture = new Texture("sheet", 64, 32);
        var sprite = new Sprite("cell", texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        var image = UiScene.Image(canvas.Transform, "image", 40, 60, 200, 100);
        image.Sprite = sprite;
        image.Color = new Color(1, 0.5f, 0.25f, 0.8f);
        image.TintColor = new Color(0.5f, 1, 1);

        p.Step();

        var q = Assert.Single(Quads(p));
        Assert.Same(texture, q.Texture);
        // Source is the sprite's region in texture pixels, and Rect is the place on the screen;
        // the 32x16 region is stretched to 200x100.
        Assert.Equal((new Rect(16, 8, 32, 16), new Rect(40, 60, 200, 100)), (q.Source, q.Rect));
        // Colour 255, 128, 64, 204 in the mesh; the tint halves red when drawn.
        Assert.Equal(new Color32(128, 128, 64, 204), q.Color);

        // A destroyed sprite leaves the plain rectangle; a fully transparent image draws transparent vertices.
        EngineObject.DestroyImmediate(sprite);
        p.Step();
        q = Assert.Single(Quads(p));
        Assert.Null(q.Texture);
        image.Color = Color.Clear;
        p.Step();
        // A transparent colour still leaves a quad in the list, with alpha 0.
        Assert.Equal(0, Assert.Single(Quads(p)).Color.A);
    }

    /// <summary>
    /// Columns are the text, its visible characters and its lines. In the third row \r\n counts as
    /// one break and the empty line counts too, giving ab, cd, nothing and ef: 4 lines with 6
    /// letters. The last row's tag is 11 characters that are drawn as they stand, and the x makes
    /// 12.
    /// </summary>
    [Theory]
    [InlineData("Farm", 4, 1)]
    [InlineData("a b  c", 3, 1)]
    [InlineData("ab\ncd\r\n\nef", 6, 4)]
    [InlineData("农场 farm", 6, 1)]
    [InlineData("<color=#FF0000>re</color>d", 3, 1)]
    [InlineData("<color=#12>x", 12, 1)] // not a colour: the characters themselves
    public void Text_DrawsOneAtlasQuadPerVisibleCharacter_OnItsLines(string content, int quads, int lines)
    {
        var p = NewPlayer();
        var font = DefaultFont();
        var text = AddText(UiScene.Canvas().Transform, content);

        p.Step();

        var q = Quads(p);
        Assert.Equal(quads, q.Length);
        // Every character has its quad in the mesh; spaces and line breaks have empty ones.
        var markup = content.Contains("<color=#FF0000>") ? "<color=#FF0000></color>".Length : 0;
        // Counted in runes, not visible letters: the third row has 10, of which 4 are breaks with
        // empty quads. Valid tags get no quads at all: 26 characters less 23 of markup leave 3.
        Assert.Equal(content.EnumerateRunes().Count() - markup, DrawnQuad.All(p.LastRenderList, includeEmpty: true).Length);
        Assert.All(q, c => Assert.Same(font.Atlas, c.Texture));
        // Every quad copies a glyph's bitmap at 1:1 inside the atlas.
        Assert.All(q, c => Assert.Equal((c.Source.Width, c.Source.Height), (c.Rect.Width, c.Rect.Height)));
        Assert.All(q, c => Assert.True(c.Source.XMax <= font.Atlas.Width && c.Source.YMax <= font.Atlas.Height));
        var lineHeight = font.LineHeight(text.FontSize);
        // The last glyph's bottom edge, measured from the top of the text in line heights and
        // rounded down, is the zero-based index of its line. An edge 3.8 line heights down gives
        // 3, so 4 lines.
        var lastLine = (int)MathF.Floor((q[^1].Rect.YMax - text.ScreenRect.Y) / lineHeight);
        Assert.Equal(lines, lastLine + 1);
    }

    [Fact]
    public void Text_LaysOutFromTheRectsTopLeft_AdvancingByTheFontsAdvances()
    {
        var p = NewPlayer();
        var font = DefaultFont();
        var text = AddText(UiScene.Canvas().Transform, "HH\nH", x: 30, y: 40, size: 32);

        p.Step();

        var q = Quads(p);
        Assert.Equal(3, q.Length);
        // The size must equal the text's own, since the metrics and the atlas region belong to one
        // size of the glyph.
        var h = font.GetGlyph('H', 32);
        var baseline = 40 + font.Ascent(32);
        // Positions are rounded to whole pixels after the offset is added, so the expected values
        // must be rounded at the same point.
        Assert.Equal(MathF.Round(30 + h.OffsetX), q[0].Rect.X);
        Assert.Equal(MathF.Round(baseline + h.OffsetY), q[0].Rect.Y);
        Assert.Equal(MathF.Round(30 + h.Advance + h.OffsetX), q[1].Rect.X);
        // The third H starts the second line: the same x as the first, with the baseline one line
        // height lower.
        Assert.Equal((q[0].Rect.X, MathF.Round(baseline + font.LineHeight(32) + h.OffsetY)), (q[2].Rect.X, q[2].Rect.Y));
        Assert.Equal(h.AtlasRect, q[0].Source);
        // The glyph sits inside the text's rectangle, below its top.
        Assert.True(q[0].Rect.Y >= 40 && q[0].Rect.YMax <= baseline + 1);
    }

    [Fact]
    public void Text_ColourTags_ColourTheirCharacters_AndNest()
    {
        var p = NewPlayer();
        DefaultFont();
        var text = AddText(UiScene.Canvas().Transform, "a<color=#00FF00>b<color=#0000FF80>c</color>d</color>e");
        text.Color = new Color(1, 1, 1, 0.5f);

        p.Step();

        Assert.Equal(
            [new Color32(255, 255, 255, 128), new Color32(0, 255, 0, 128), new Color32(0, 0, 255, 64), new Color32(0, 255, 0, 128), new Color32(255, 255, 255, 128)],
            Quads(p).Select(c => c.Color).ToArray());
    }

    [Fact]
    public void Text_WithItsOwnFont_UsesThatFontsAtlas()
    {
        var p = NewPlayer();
        // Loaded from the same file as the default font, so the glyphs look alike and only the
        // atlas tells the two apart.
        var own = Font.FromBytes("own", File.ReadAllBytes(Text.DefaultFontPath), out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var text = AddText(UiScene.Canvas().Transform, "ok");
        text.Font = own;

        p.Step();

        Assert.All(Quads(p), c => Assert.Same(own.Atlas, c.Texture));
        // Needed as well, because Assert.All passes on an empty array.
        Assert.Equal(2, Quads(p).Length);
    }

    [Fact]
    public void DrawPass_AllocatesNothingOnceWarm()
    {
        var p = NewPlayer();
        DefaultFont();
        var canvas = UiScene.Canvas();
        var image = UiScene.Image(canvas.Transform, "image", 0, 0, 10, 10);
        image.Sprite = new Sprite("s", new Texture("t", 4, 4));
        AddText(canvas.Transform, "Harvest <color=#FFCC00>12</color>\n农场");
        var list = new RenderList();
        // The first passes build meshes, add glyphs to the atlas and let the list grow; only later
        // passes can be free of allocations.
        for (var i = 0; i < 3; i++) { list.Clear(); UIDrawPass.Draw(list); }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            list.Clear();
            UIDrawPass.Draw(list);
            // Clip commands are part of the measurement too.
            list.PushClip(new Rect(0, 0, 5, 5));
            list.PopClip();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One image, then 7 letters of Harvest, 2 digits and 2 Chinese characters. The list is
        // cleared before each pass, so it holds only the last one.
        Assert.Equal(1 + 7 + 2 + 2, DrawnQuad.All(list).Length);
    }

    [Fact]
    public void Clips_Nest_AsIntersections_AndPopBackToTheOuterOne()
    {
        var list = new RenderList();
        list.PushClip(new Rect(0, 0, 100, 100));
        // Spans x 50 to 150 and y -10 to 30, so the cut with the first clip is (50, 0, 50, 30).
        list.PushClip(new Rect(50, -10, 100, 40));
        Assert.Equal(new Rect(50, 0, 50, 30), list.CurrentClip);
        list.PushClip(new Rect(500, 500, 10, 10));
        // A clip that misses the outer one leaves no area but stays on the stack, so it needs its
        // own pop.
        Assert.Equal(0, list.CurrentClip!.Value.Width * list.CurrentClip.Value.Height);
        list.PopClip();
        list.PopClip();
        list.PopClip();
        list.PopClip(); // unmatched: ignored
        Assert.Null(list.CurrentClip);

        var kinds = list.Commands.Select(c => (c.Kind, c.Rect, c.Size > 0)).ToArray();
        // Three pushes and three pops; the unmatched pop adds no command. A pop carries the clip
        // it returns to, and its Size is above 0 only while such a clip exists, which sets "no
        // clip" apart from an empty one.
        Assert.Equal(6, kinds.Length);
        Assert.Equal((DrawKind.PopClip, new Rect(50, 0, 50, 30), true), kinds[3]);
        Assert.Equal((DrawKind.PopClip, new Rect(0, 0, 100, 100), true), kinds[4]);
        Assert.Equal((DrawKind.PopClip, default(Rect), false), kinds[5]);
    }
}

/// <summary>
/// Runs a scene with a scaler, an event system, a mask, a group, images, text and a world drawable
/// through complete frames, and requires that they allocate nothing after a warm-up.
/// </summary>
public sealed class FrameAllocationTests
{
    private sealed class Recorder : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    private sealed class WorldMark : Behaviour, IDrawable
    {
        public int Draws;
        public void Draw(RenderList list) { Draws++; list.FillRect(new Rect(0, 0, 1, 1), Color.Gray); }
    }

    [Fact]
    public void WholeFrame_WithCanvasMaskGroupAndWorldDrawables_AllocatesNothingOnceWarm()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        Assert.NotNull(Text.DefaultFont);
        var world = new SceneObject("world").AddComponent<WorldMark>();
        var canvas = UiScene.Canvas();
        canvas.SceneObject.AddComponent<ReferenceScaler>();
        UiScene.EventSystem();
        var panel = UiScene.Image(canvas.Transform, "panel", 0, 0, 300, 300);
        panel.SceneObject.AddComponent<RectMask>();
        panel.SceneObject.AddComponent<TransparencyGroup>().Alpha = 0.5f;
        for (var i = 0; i < 20; i++) UiScene.Image(panel.Transform, $"i{i}", i * 10, 0, 10, 10).Sprite = new Sprite("s", new Texture("t", 4, 4));
        var text = UiScene.Rect(panel.Transform, "t", 0, 100, 200, 50).AddComponent<Text>();
        text.Content = "Harvest <color=#FFCC00>12</color>\n农场";
        // These 30 frames are the warm-up. With the 100 measured ones, and one Draw per frame, the
        // world mark ends at 130.
        p.RunFrames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        p.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(130, world.Draws);

        // A disabled drawable leaves the frame; enabled again it comes back.
        world.Enabled = false;
        p.Step();
        Assert.Equal(130, world.Draws);
        world.Enabled = true;
        p.Step();
        Assert.Equal(131, world.Draws);
    }
}
