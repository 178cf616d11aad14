/*
 * Checks three components that change how a canvas is drawn: the scaler that fits a reference
 * layout to the screen, groups that fade a subtree, and rectangular masks. Each test builds a
 * small UI tree with the UiScene helpers, steps the player and reads the commands or quads in
 * LastRenderList. MeshVersion is compared before and after a change to show that scale and
 * transparency are applied without rebuilding an image's mesh.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public sealed class CanvasFeatureTests
{
    /// <summary>
    /// A renderer that draws nothing; the tests look at the list of commands, not at pixels.
    /// </summary>
    private sealed class Recorder : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    /// <summary>
    /// Against the reference of 720x1280, a match of 0 takes the width's ratio and 1 the height's.
    /// At 1440x1280 these are 2 and 1, and 0.5 gives their geometric mean, the square root of 2.
    /// </summary>
    [Theory]
    [InlineData(432, 768, 0f, 0.6f)]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1440, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 1f, 1f)]
    [InlineData(1440, 1280, 0.5f, 1.4142135f)]
    public void ReferenceScaler_FitsTheReferenceLayoutToTheScreen(int w, int h, float match, float scale)
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        Device.ScreenWidth = w;
        Device.ScreenHeight = h;
        var canvas = UiScene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<ReferenceScaler>();
        scaler.Match = match;
        // A 100x100 image laid out at (360, 640) of the 720x1280 reference: the screen's centre when the shapes agree.
        var image = UiScene.Image(canvas.Transform, "img", 310, 590, 100, 100);
        p.Step();

        Assert.Equal(scale, scaler.Scale, 4);
        var q = Assert.Single(DrawnQuad.All(p.LastRenderList));
        Assert.Equal(100 * scale, q.Rect.Width, 3);
        Assert.Equal(310 * scale, q.Rect.X, 3);
        // The mesh stays in reference units: a new screen size moves and scales it without rebuilding it.
        var version = image.MeshVersion;
        // Doubling both sides doubles both ratios and so the scale, whatever the match: the width
        // goes from 100 * scale to 200 * scale.
        Device.ScreenWidth = w * 2;
        Device.ScreenHeight = h * 2;
        p.RunFrames(2);
        Assert.Equal(version, image.MeshVersion);
        Assert.Equal(200 * scale, Assert.Single(DrawnQuad.All(p.LastRenderList)).Rect.Width, 3);
    }

    [Fact]
    public void TransparencyGroups_MultiplyDownTheTree_UnlessTheyIgnoreTheirParents()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        var canvas = UiScene.Canvas();
        var outer = UiScene.Image(canvas.Transform, "outer", 0, 0, 10, 10);
        outer.SceneObject.AddComponent<TransparencyGroup>().Alpha = 0.5f;
        var inner = UiScene.Image(outer.Transform, "inner", 0, 0, 10, 10);
        var innerGroup = inner.SceneObject.AddComponent<TransparencyGroup>();
        innerGroup.Alpha = 0.5f;
        p.Step();
        // Half of 255 rounds to 128 and a quarter to 64. The outer group also fades the image on
        // its own object.
        Assert.Equal([128, 64], DrawnQuad.All(p.LastRenderList).Select(q => (int)q.Color.A).ToArray());
        var version = inner.MeshVersion;

        innerGroup.IgnoreParentGroups = true;
        innerGroup.Alpha = 1;
        p.Step();
        Assert.Equal([128, 255], DrawnQuad.All(p.LastRenderList).Select(q => (int)q.Color.A).ToArray());
        Assert.Equal(version, inner.MeshVersion);

        // A group at 0 hides everything below it.
        innerGroup.Enabled = false;
        outer.SceneObject.GetComponent<TransparencyGroup>()!.Alpha = 0;
        p.Step();
        Assert.Empty(DrawnQuad.All(p.LastRenderList));
    }

    [Fact]
    public void Masks_ClipTheirSubtree_AndAMaskInAMaskIntersects()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        var canvas = UiScene.Canvas();
        var outer = UiScene.Rect(canvas.Transform, "outer", 0, 0, 100, 100);
        outer.AddComponent<RectMask>();
        // Spans x 50 to 150 and y -20 to 20. Cut by the outer 0 to 100, that leaves (50, 0, 50,
        // 20).
        var inner = UiScene.Rect(outer.Transform, "inner", 50, -20, 100, 40);
        inner.AddComponent<RectMask>();
        UiScene.Image(inner.Transform, "content", 0, 0, 300, 300);
        UiScene.Image(canvas.Transform, "after", 0, 0, 5, 5);

        p.Step();

        // A PopClip command carries the clip that is valid again after it, and the default
        // rectangle once none is left. The last mesh is the "after" image, which must come after
        // both pops.
        var kinds = p.LastRenderList.Commands.Select(c => (c.Kind, c.Rect)).ToArray();
        Assert.Equal(
            [(DrawKind.PushClip, new Rect(0, 0, 100, 100)), (DrawKind.PushClip, new Rect(50, 0, 50, 20)), (DrawKind.Mesh, default),
             (DrawKind.PopClip, new Rect(0, 0, 100, 100)), (DrawKind.PopClip, default), (DrawKind.Mesh, default)],
            kinds);
    }
}
