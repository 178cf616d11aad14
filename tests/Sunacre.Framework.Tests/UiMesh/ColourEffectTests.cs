/*
 * Checks the effects that recolour mesh vertices: ZrGradient, ZrGradientColor, ZrGradientAlpha and
 * ZrBlendColor. A test gives a QuadsGraphic its quads, adds an effect to the same object and reads
 * the triangle vertices through MeshWorld.Built, which marks the mesh dirty and rebuilds it. To
 * find out whether a setter asks for a rebuild, a test calls EnsureMesh alone and compares
 * MeshVersion. The expected colours are 8-bit, so they depend on how each effect rounds.
 */
using Sunacre.Engine;
using ZrUiEffect;

namespace Sunacre.Framework.Tests.UiMesh;

public sealed class ColourEffectTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Called for the headless world and the screen size it sets up; the returned player is not
    /// needed, as no test here steps a frame.
    /// </summary>
    public ColourEffectTests() => MeshWorld.NewPlayer();

    [Fact]
    public void Gradient_GivesTheBottomEdgeBottomColour_AndTheTopEdgeTopColour_AlphaIncluded()
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 100));
        var gradient = o.AddComponent<ZrGradient>();
        gradient.topColor = new Color32(200, 10, 20, 40);
        gradient.bottomColor = new Color32(0, 100, 250, 255);

        var v = MeshWorld.Built(g);
        // Built returns triangles, not corners: one quad is two triangles, six vertices.
        Assert.Equal(6, v.Length);
        Assert.All(v, x => Assert.Equal(x.Position.Y == 100 ? gradient.topColor : gradient.bottomColor, x.Color));

        // All at one height: the top colour. SetColor stores 8-bit colours (halves to even) without a rebuild.
        g.Quads = [(0, 50, 10, 50)];
        Assert.All(MeshWorld.Built(g), x => Assert.Equal(gradient.topColor, x.Color));
        var version = g.MeshVersion;
        // 0.5 x 255 = 127.5 goes to 128, its even neighbour, while the second colour's red comes
        // to 0.5 and goes to 0.
        gradient.SetColor(new Color(0.5f, 1, 0, 1), new Color(2f / 255 * 0.25f, 0, 0, 0.5f));
        g.EnsureMesh();
        Assert.Equal(version, g.MeshVersion);
        Assert.Equal((new Color32(128, 255, 0, 255), new Color32(0, 0, 0, 128)), (gradient.topColor, gradient.bottomColor));
    }

    [Fact]
    public void GradientColor_WithAnOffset_MixesTheBottom_AndIsPureAboveTheMiddle()
    {
        var o = MeshWorld.Object();
        // Two stacked quads give vertices at y 0, 50 and 100, so the middle of the gradient can be
        // read.
        var g = MeshWorld.Quads(o, (0, 0, 10, 50), (0, 50, 10, 100));
        var effect = o.AddComponent<ZrGradientColor>();
        effect.colorTop = Color.Red;
        // The offset moves the gradient by half its height: y 0 gets half red and half white,
        // (255, 128, 128), and from y 50 up the colour is pure red.
        effect.gradientOffsetVertical = 0.5f;

        foreach (var v in MeshWorld.Built(g))
        {
            var expected = v.Position.Y switch { 0 => new Color32(255, 128, 128, 255), _ => new Color32(255, 0, 0, 255) };
            Assert.Equal(expected, v.Color);
        }
    }

    [Theory]
    [InlineData(false, 0, 255)] // one box: the second glyph's left edge is in the middle of the gradient
    [InlineData(true, 0, 0)] // a box per glyph: its left edge starts the gradient again
    public void GradientColor_SplitMode_GivesEveryGlyphTheWholeGradient(bool split, int firstLeftRed, int secondLeftGreen)
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 10), (10, 0, 20, 10));
        var effect = o.AddComponent<ZrGradientColor>();
        effect.colorLeft = new Color(0, 0, 0, 1);
        effect.colorRight = Color.White;
        effect.splitTextGradient = split;

        var v = MeshWorld.Built(g);
        Assert.Equal(firstLeftRed, v[0].Color.R);
        // Vertex 6 is the second glyph's bottom-left corner.
        Assert.Equal(split ? secondLeftGreen : 128, v[6].Color.G);
        Assert.Equal(255, v.Max(x => x.Color.G));
    }

    [Theory]
    [InlineData(1f, 1f, 255)]
    [InlineData(0.5f, 0.5f, 127)] // 0.5 x 255 = 127.5, cut toward zero
    public void GradientAlpha_MultipliesAlpha_CuttingTowardZero(float top, float bottom, int alpha)
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 10));
        g.QuadColor = new Color32(10, 20, 30, 255);
        var effect = o.AddComponent<ZrGradientAlpha>();
        effect.alphaTop = top;
        effect.alphaBottom = bottom;

        Assert.All(MeshWorld.Built(g), v => Assert.Equal(new Color32(10, 20, 30, (byte)alpha), v.Color));
    }

    /// <summary>
    /// Each row is mode, effect colour, vertex colour and result. Additive stops at 255; Multiply
    /// gives 0.5 x 255 = 127.5, stored as 128; Subtractive gives 255 - 127.5, also 128. Alpha comes
    /// from the vertex even where the effect's own alpha is 0, and mode 7 leaves the vertex as it
    /// was.
    /// </summary>
    public static TheoryData<ZrBlendColor.BlendMode, Color, Color32, Color32> Blends => new()
    {
        { ZrBlendColor.BlendMode.Additive, Color.White, new Color32(128, 128, 128, 200), new Color32(255, 255, 255, 200) },
        { ZrBlendColor.BlendMode.Override, new Color(0.2f, 0.4f, 0.6f, 0), new Color32(9, 9, 9, 255), new Color32(51, 102, 153, 255) },
        { ZrBlendColor.BlendMode.Multiply, new Color(0.5f, 1, 0, 1), new Color32(255, 255, 255, 255), new Color32(128, 255, 0, 255) },
        { ZrBlendColor.BlendMode.Subtractive, new Color(0.5f, 1, 0, 1), new Color32(255, 255, 255, 90), new Color32(128, 0, 255, 90) },
        { (ZrBlendColor.BlendMode)7, Color.Black, new Color32(1, 2, 3, 4), new Color32(1, 2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void BlendColor_ReplacesRedGreenBlue_AndKeepsTheVertexAlpha(ZrBlendColor.BlendMode mode, Color k, Color32 vertex, Color32 expected)
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 10));
        g.QuadColor = vertex;
        var blend = o.AddComponent<ZrBlendColor>();
        blend.blendMode = mode;
        blend.color = k;

        Assert.All(MeshWorld.Built(g), v => Assert.Equal(expected, v.Color));
    }

    [Fact]
    public void Setters_StoreClamped_RefreshOnChange_AndInactiveEffectsLeaveTheMesh()
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 10));
        var color = o.AddComponent<ZrGradientColor>();
        var alpha = o.AddComponent<ZrGradientAlpha>();
        color.gradientOffsetVertical = 3;
        alpha.alphaTop = -2;
        Assert.Equal((1f, 0f), (color.gradientOffsetVertical, alpha.alphaTop));

        // Builds the changes made so far first, so that the version read next moves only for what
        // follows.
        g.EnsureMesh();
        var version = g.MeshVersion;
        color.colorTop = Color.White; // unchanged: no refresh
        g.EnsureMesh();
        Assert.Equal(version, g.MeshVersion);
        alpha.alphaBottom = 0.25f;
        g.EnsureMesh();
        Assert.Equal(version + 1, g.MeshVersion);

        // alphaTop is still 0, so opaque white at the top edge shows that the disabled effect was
        // passed over.
        color.Enabled = false;
        alpha.Enabled = false;
        Assert.All(MeshWorld.Built(g), v => Assert.Equal(White, v.Color));
    }

    [Fact]
    public void PooledEffects_RebuildWithoutNewLists()
    {
        var o = MeshWorld.Object();
        var g = MeshWorld.Quads(o, (0, 0, 10, 10), (10, 0, 20, 10));
        o.AddComponent<ZrGradientColor>().colorTop = Color.Red;
        o.AddComponent<ZrGradientAlpha>().alphaTop = 0.5f;
        o.AddComponent<ZrBlendColor>().color = Color.Gray;
        // These builds let the pooled buffers reach their full size before the measurement starts.
        for (var i = 0; i < 5; i++) MeshWorld.Built(g);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Without this EnsureMesh would have nothing to rebuild. MeshWorld.Built is not used
            // here because its ToArray would itself allocate.
            g.SetVerticesDirty();
            g.EnsureMesh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
