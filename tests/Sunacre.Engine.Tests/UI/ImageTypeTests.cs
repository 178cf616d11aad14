/*
 * Checks the triangles that images build for the sliced and filled types, and that a template's
 * fields reach the components it creates. Most image tests follow one path: make an image on a new
 * player, set its fields, call EnsureMesh, then measure Triangles. EnsureMesh has to follow a
 * change, because the measurements are taken without stepping a frame. The template test steps the
 * player once, then reads the fields and mesh of the copy.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public sealed class ImageTypeTests
{
    /// <summary>
    /// The rectangle hangs down from the canvas's top-left corner, so with the default pivot here
    /// local x runs from 0 to w and local y from -h to 0.
    /// </summary>
    private static Image NewImage(float w, float h, Sprite? sprite = null)
    {
        _ = UiScene.NewPlayer();
        var image = UiScene.Image(UiScene.Canvas().Transform, "img", 0, 0, w, h);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>Area covered by the triangles (each counted once; they never overlap here).</summary>
    private static float Area(Image image)
    {
        var t = image.Triangles;
        var sum = 0f;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = t[i].Position; var b = t[i + 1].Position; var c = t[i + 2].Position;
            // Half the cross product of two edges; Abs makes the winding irrelevant. Corners
            // (0,0), (0,40), (40,40) give |0 * 40 - 40 * 40| / 2 = 800.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    [Fact]
    public void Sliced_KeepsTheCornersAtTheirTexelSize_AndStretchesTheRest()
    {
        // A 30x30 sprite with 10-texel borders on a 100x50 rectangle.
        var sprite = new Sprite("panel", new Texture("panel", 30, 30)) { Border = new Vector4(10, 10, 10, 10) };
        var image = NewImage(100, 50, sprite);
        image.Type = ImageType.Sliced;
        image.EnsureMesh();

        // Grouping by six relies on each slice being written as two consecutive triangles.
        var quads = image.Triangles.ToArray().Chunk(6).Select(q => (
            X: q.Min(v => v.Position.X), Y: q.Min(v => v.Position.Y), W: q.Max(v => v.Position.X) - q.Min(v => v.Position.X),
            H: q.Max(v => v.Position.Y) - q.Min(v => v.Position.Y), U: q.Max(v => v.Uv0.X) - q.Min(v => v.Uv0.X))).ToArray();
        // Three columns by three rows, starting at the bottom left, so index 4 is the centre.
        Assert.Equal(9, quads.Length);
        // Bottom-left corner: 10x10 units showing a third of the texture; the centre 80x30 showing the middle third.
        Assert.Equal((0f, -50f, 10f, 10f), (quads[0].X, quads[0].Y, quads[0].W, quads[0].H));
        Assert.Equal(1 / 3f, quads[0].U, 4);
        // The borders take 10 from each side: 100 - 20 = 80 and 50 - 20 = 30.
        Assert.Equal((80f, 30f), (quads[4].W, quads[4].H));
        Assert.Equal(1 / 3f, quads[4].U, 4);

        image.FillCenter = false;
        image.EnsureMesh();
        // Without the centre slice only the eight around it remain.
        Assert.Equal(8, image.Triangles.Length / 6);

        // Smaller than its borders: the corners shrink in proportion and meet in the middle.
        ((RectTransform)image.Transform).SizeDelta = new Vector2(10, 10);
        image.EnsureMesh();
        // Borders of 10 + 10 don't fit in 10, so each shrinks to 5. An area of 10 * 10 = 100 shows
        // there is neither overlap nor gap.
        Assert.Equal(100f, Area(image), 3);
        Assert.All(image.Triangles.ToArray(), v => Assert.InRange(v.Position.X, 0f, 10f));
    }

    /// <summary>
    /// Columns are method, origin, fill amount and expected share of the area. Amount and share
    /// differ in one row: a quarter of 180 degrees is 45, which cuts a triangle with legs of 20
    /// from the 40 by 40 square, 200 of 1600. The last two rows cover a full and an empty fill.
    /// </summary>
    public static TheoryData<FillMethod, int, float, float> Fills => new()
    {
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0.25f },
        { FillMethod.Vertical, FillOrigin.Top, 0.5f, 0.5f },
        { FillMethod.Radial90, 0, 0.5f, 0.5f },
        { FillMethod.Radial180, 2, 0.5f, 0.5f },
        { FillMethod.Radial180, 1, 0.25f, 0.125f }, // 45 degrees from the left edge's middle: an eighth
        { FillMethod.Radial360, 0, 0.125f, 0.125f },
        { FillMethod.Radial360, 3, 0.75f, 0.75f },
        { FillMethod.Radial360, 1, 1f, 1f },
        { FillMethod.Radial360, 0, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_CoversItsAmountOfASquare(FillMethod method, int origin, float amount, float share)
    {
        // On a square every one of these fills covers exactly its share of the area.
        var image = NewImage(40, 40);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.EnsureMesh();
        Assert.Equal(1600 * share, Area(image), 1);
    }

    [Fact]
    public void Filled_Radial360FromTheBottom_Clockwise_CoversTheLeftHalfFirst()
    {
        var image = NewImage(40, 40);
        // Pivot in the middle, so the left half is x < 0.
        ((RectTransform)image.Transform).Pivot = new Vector2(0.5f, 0.5f);
        // Method, origin and direction are left unset, so this also pins their defaults: a
        // full-circle fill from the bottom, clockwise.
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        image.EnsureMesh();
        // The small tolerance absorbs rounding in vertices that lie on the centre line.
        Assert.All(image.Triangles.ToArray(), v => Assert.True(v.Position.X <= 0.001f, $"vertex at {v.Position}"));
        image.FillClockwise = false;
        image.EnsureMesh();
        Assert.All(image.Triangles.ToArray(), v => Assert.True(v.Position.X >= -0.001f, $"vertex at {v.Position}"));

        // uv follows the position over the sprite's region.
        var sprite = new Sprite("s", new Texture("t", 100, 100), new Rect(0, 50, 50, 50), new Vector2(0.5f, 0.5f));
        image.Sprite = sprite;
        image.EnsureMesh();
        // The region is half the texture's width, so u runs from 0 to 0.5: x -20 gives 0, x 0
        // gives 0.25 and x 20 gives 0.5.
        Assert.All(image.Triangles.ToArray(), v => Assert.Equal((v.Position.X + 20) / 40 * 0.5f, v.Uv0.X, 4));
        // The region covers rows 50 to 100, yet v runs from 0 to 0.5: rows count from the top and
        // v from the bottom.
        Assert.All(image.Triangles.ToArray(), v => Assert.Equal((v.Position.Y + 20) / 40 * 0.5f, v.Uv0.Y, 4));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void FillAmount_IsStoredClamped(float set, float stored)
    {
        // NaN needs its own case because it fails every ordered comparison, so a plain range check
        // could let it through.
        var image = NewImage(10, 10);
        image.FillAmount = set;
        Assert.Equal(stored, image.FillAmount);
    }
}

public sealed class UiTemplateTests
{
    [Fact]
    public void Template_SetsImageAndTextFields_AndTheCopiesDrawThem()
    {
        var p = UiScene.NewPlayer();
        var json = """
        {"name":"Panel","transform":{"type":"Sunacre.Engine.RectTransform","fields":{"anchorMin":[0,0],"anchorMax":[0,0],"pivot":[0,0],"sizeDelta":[40,40]}},
         "components":[{"type":"Sunacre.Engine.Image","fields":{"type":"Filled","fillMethod":"Horizontal","fillAmount":0.25,"color":"FF000080"}},
                       {"type":"Sunacre.Engine.TransparencyGroup","fields":{"alpha":0.5}}],
         "children":[{"name":"Label","transform":{"type":"Sunacre.Engine.RectTransform"},
                      "components":[{"type":"Sunacre.Engine.Text","fields":{"text":"Hi","fontSize":30,"alignment":"MiddleCenter","lineSpacing":1.5}}]}]}
        """;
        var copy = Template.Parse("Panel", json).Instantiate(UiScene.Canvas().Transform);
        p.Step();
        var image = copy.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0.25f), (image.Type, image.FillMethod, image.FillAmount));
        image.EnsureMesh();
        // A quarter of the 40 wide panel is filled from the left; the pivot at 0 makes the right
        // edge x = 10.
        Assert.Equal(10f, image.Triangles.ToArray().Max(v => v.Position.X));
        // The colour string reads as red, green, blue, alpha, with hex 80 being 128. The group's
        // alpha of 0.5 isn't baked into the mesh, or this would be 64.
        Assert.Equal(new Color32(255, 0, 0, 128), image.Triangles[0].Color);
        var text = copy.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal(("Hi", 30, TextAlignment.MiddleCenter, 1.5f), (text.Content, text.FontSize, text.Alignment, text.LineSpacing));
        Assert.Equal(0.5f, copy.GetComponent<TransparencyGroup>()!.Alpha);
    }
}
