using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.UiMesh;

public sealed class OutlineSpacingTests
{
    private readonly HeadlessPlayer player = MeshWorld.NewPlayer();

    [Fact]
    public void Outline_GrowsEachQuadByItsWidth_StretchingUv0_AndCarriesTheGlyphRectInUv1Uv2()
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 20));
        var outline = o.AddComponent<ZrOutlineEx>();
        outline.OutlineWidth = 2;
        // The glyph's texture rectangle: u 0.2..0.4, v 0.5..0.9.
        o.AddComponent<Retexture>();
        OutlineLast(o);

        var v = MeshWorld.Built(g);
        Assert.Equal((-2f, -2f, 12f, 22f), (v.Min(x => x.Position.X), v.Min(x => x.Position.Y), v.Max(x => x.Position.X), v.Max(x => x.Position.Y)));
        // 2/10 of the u range (0.2) on each side, 2/20 of the v range (0.4) on each side.
        Assert.Equal(0.2f - 0.04f, v.Min(x => x.Uv0.X), 5);
        Assert.Equal(0.4f + 0.04f, v.Max(x => x.Uv0.X), 5);
        Assert.Equal(0.5f - 0.04f, v.Min(x => x.Uv0.Y), 5);
        Assert.Equal(0.9f + 0.04f, v.Max(x => x.Uv0.Y), 5);
        Assert.All(v, x => Assert.Equal((new Vector2(0.2f, 0.5f), new Vector2(0.4f, 0.9f)), (x.Uv1, x.Uv2)));
    }

    /// <summary>Gives the quad a glyph's texture rectangle before the outline sees it.</summary>
    private sealed class Retexture : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UIMesh mesh)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Uv0 = new Vector2(v.Uv0.X == 0 ? 0.2f : 0.4f, v.Uv0.Y == 0 ? 0.5f : 0.9f);
                mesh.SetVertex(i, v);
            }
        }
    }

    private static void OutlineLast(SceneObject o)
    {
        // Modifiers run in the order they were added: the outline again, after the retexture.
        var outline = o.GetComponent<ZrOutlineEx>()!;
        var width = outline.OutlineWidth;
        EngineObject.DestroyImmediate(outline);
        o.AddComponent<ZrOutlineEx>().OutlineWidth = width;
    }

    [Fact]
    public void Outline_HideThenRevert_RestoresTheTemplatesWidth_AndAddsTheCanvasChannels()
    {
        var template = MeshWorld.Object("outlined");
        MeshWorld.Quads(template, (0, 0, 10, 10));
        template.AddComponent<ZrOutlineEx>().OutlineWidth = 3;
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template, template.Transform.Parent);
        copy.SetActive(true);
        player.Step();
        var outline = copy.GetComponent<ZrOutlineEx>()!;
        var canvas = copy.GetComponentInParent<Canvas>()!;
        Assert.Equal(CanvasChannels.Uv1 | CanvasChannels.Uv2, canvas.AdditionalChannels);

        outline.Hide();
        Assert.Equal(0, outline.OutlineWidth);
        outline.Revert();
        Assert.Equal(3, outline.OutlineWidth);
    }

    private static Text NewText(string content, TextAlignment alignment)
    {
        Assert.NotNull(Text.DefaultFont);
        var o = MeshWorld.Object("text", 400, 200);
        var t = o.AddComponent<Text>();
        t.FontSize = 20;
        t.Content = content;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>The left edge of each character's quad (four mesh vertices a quad).</summary>
    private static float[] Lefts(Text t)
    {
        t.SetVerticesDirty();
        var mesh = t.Mesh;
        var lefts = new float[mesh.VertexCount / 4];
        for (var q = 0; q < lefts.Length; q++) lefts[q] = mesh.GetVertex(q * 4).Position.X;
        return lefts;
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, new[] { 0f, 10f, 0f, 0f, 10f })]
    [InlineData(TextAlignment.LowerRight, new[] { -10f, 0f, 0f, -10f, 0f })]
    [InlineData(TextAlignment.MiddleCenter, new[] { -5f, 5f, 0f, -5f, 5f })]
    public void TextSpacing_MovesEachLetter_KeepingTheLinesAlignment(TextAlignment alignment, float[] moves)
    {
        var t = NewText("ab\ncd", alignment);
        var before = Lefts(t);
        t.SceneObject.AddComponent<ZrTextSpacing>().Spacing = 10;
        var after = Lefts(t);
        // Characters: a, b, the line break, c, d; the break's own quad is not a letter and is not compared.
        Assert.Equal(5, after.Length);
        for (var i = 0; i < 5; i++)
            if (i != 2) Assert.Equal(moves[i], after[i] - before[i], 3);
    }

    [Fact]
    public void TextSpacing_WithFewerQuadsThanCharacters_StopsAtTheEnd_AndWithoutATextLogs()
    {
        // Markup counts as characters but draws no quads: the lines claim more vertices than there are.
        var t = NewText("<color=#FF0000>ab</color>", TextAlignment.UpperLeft);
        t.SceneObject.AddComponent<ZrTextSpacing>().Spacing = 10;
        Assert.Equal(2, Lefts(t).Length);

        var lonely = MeshWorld.Object();
        var g = MeshWorld.Quads(lonely, (0, 0, 10, 10));
        lonely.AddComponent<ZrTextSpacing>();
        var sink = new MemoryLog();
        Log.AddSink(sink);
        try { MeshWorld.Built(g); }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(sink.Lines, l => l.Contains("Missing Text component"));
    }

    [Fact]
    public void PolygonImage_RejectsAPointInsideItsRectangleButOutsideItsPolygon()
    {
        var o = MeshWorld.Object("triangle", 100, 100);
        var collider = o.AddComponent<PolygonCollider2D>();
        collider.Points = [new(0, 0), new(100, 0), new(0, 100)];
        var image = o.AddComponent<ZrPolygonImage>();
        Assert.True(image.HitTest(new Vector2(10, 10)));
        Assert.False(image.HitTest(new Vector2(90, 90)));
        // With an event camera the pixel becomes the camera's world point: just up and right of the screen's centre
        // is just inside the triangle's corner at the world's origin, while as a plain point it is far outside.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var pixel = new Vector2(Device.ScreenWidth / 2 + 2, Device.ScreenHeight / 2 - 2);
        Assert.True(image.HitTest(pixel, camera));
        Assert.False(image.HitTest(pixel));

        var bare = MeshWorld.Object("bare").AddComponent<ZrPolygonImage>();
        Assert.False(bare.HitTest(new Vector2(1, 1)));
    }

    private sealed class MemoryLog : ILogSink
    {
        public readonly List<string> Lines = [];
        public void Write(in LogEntry entry) { lock (Lines) Lines.Add(entry.Text); }
    }
}
