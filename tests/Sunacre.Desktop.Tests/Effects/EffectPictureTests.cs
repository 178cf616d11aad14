/*
 * Draws effects through a real RaylibWindow and checks the pixels that come back. Each test points
 * a HeadlessPlayer's Renderer at the window, builds a small scene and steps it at a fixed 1/30 s a
 * frame. The mask and lightning tests read the frame with RenderAndRead, check chosen pixels and
 * then compare the whole picture with a reference; the capture test checks the PNG that
 * ZrUtil.CaptureByCamera writes. The references depend on the seeds, the frame step and the number
 * of frames, so changing any of these can call for new pictures.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrLogic;

namespace Sunacre.Desktop.Tests.Effects;

/// <summary>Effects drawn in a real window and compared with their reference pictures.</summary>
public sealed class EffectPictureTests
{
    /// <summary>
    /// Side of the square window in pixels. The lightning camera uses half of it as its
    /// orthographic size, so that one world unit is one pixel.
    /// </summary>
    private const int Size = 240;

    private static SceneObject Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        // With the anchors and pivot all at zero, the position is the offset from the parent's
        // corner to the child's, and SizeDelta is the whole size. The "window" object at (60, 50)
        // with size 120 thus covers x 60 to 179 and y 50 to 169, the range the mask check uses.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    [WindowFact]
    public void ParticlesClippedByAMask()
    {
        var player = new HeadlessPlayer(frameStep: 1f / 30f);
        using var window = new RaylibWindow("particles", Size, Size);
        player.Renderer = window.Renderer;

        var canvasObject = new SceneObject("canvas", new RectTransform());
        ((RectTransform)canvasObject.Transform).Stretch();
        canvasObject.AddComponent<Canvas>();
        Rect(canvasObject.Transform, "backdrop", 0, 0, Size, Size).AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.2f);
        var window1 = Rect(canvasObject.Transform, "window", 60, 50, 120, 120);
        window1.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.4f);
        // The emitter is a point 110 units below the window's top edge. At 160 units a second a
        // particle going straight up covers that in about 0.7 s, leaving gravity aside, so the
        // mask has something to cut.
        var emitterObject = Rect(window1.Transform, "emitter", 60, 110, 0, 0);
        var ps = emitterObject.AddComponent<ParticleSystem>();
        ps.RandomSeed = 11;
        (ps.RateOverTime, ps.StartLifetime, ps.StartSpeed, ps.StartSize) = (40, 2.5f, 160, 10);
        (ps.ShapeAngle, ps.ShapeRadius, ps.GravityModifier) = (50, 6, 12);
        ps.StartColor = new Color(1f, 0.75f, 0.2f);
        ps.AlphaOverLifetime = KeyframeCurve.Linear(0, 1, 1, 0.3f);
        ps.SizeOverLifetime = KeyframeCurve.Linear(0, 1, 1, 0.5f);
        ps.SortingOrder = 1;
        window1.AddComponent<ZrParticleUIMask>();

        // 45 frames are 1.5 s: at 40 a second about 60 particles have been emitted, and none has
        // reached its lifetime of 2.5 s.
        player.RunFrames(45);
        var frame = window.Renderer.RenderAndRead(player.LastRenderList);

        // Particles fly up and out of the window and are cut at its edges: none outside it.
        var inside = 0;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                // The particle colour is about 255 in red and 51 in blue. The window and backdrop
                // have red near 64 and 31, so neither is taken for a particle.
                var orange = frame.Rgba[i] > 150 && frame.Rgba[i + 2] < 120;
                var inWindow = x >= 60 && x < 180 && y >= 50 && y < 170;
                Assert.False(orange && !inWindow, $"a particle pixel at ({x}, {y}) outside the mask");
                if (orange) inside++;
            }
        // The loop's check would also pass on a frame with no particles, so this demands that a
        // fair number were drawn.
        Assert.True(inside > 300, $"only {inside} particle pixels inside the mask");
        ReferencePicture.AssertMatches(frame, "particles-clipped-by-mask", tolerance: 8);
    }

    [WindowFact]
    public void ChainLightning()
    {
        var player = new HeadlessPlayer(frameStep: 1f / 30f);
        using var window = new RaylibWindow("lightning", Size, Size);
        player.Renderer = window.Renderer;

        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Half the view's height is 120 units over 240 pixels, which puts the world origin at
        // pixel (120, 120). The start (-100, -60) falls at (20, 180) and the target (100, 50) at
        // (220, 70).
        camera.OrthographicSize = Size / 2f;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.15f);
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        from.LocalPosition = new Vector3(-100, -60, 0);
        to.LocalPosition = new Vector3(100, 50, 0);

        var boltObject = new SceneObject("bolt");
        var line = boltObject.AddComponent<LineRenderer>();
        (line.StartWidth, line.EndWidth) = (6, 2);
        (line.StartColor, line.EndColor) = (new Color(0.9f, 0.95f, 1f), new Color(0.3f, 0.8f, 1f));
        var bolt = boltObject.AddComponent<UVChainLightning>();
        (bolt.start, bolt.target, bolt.displacement, bolt.detail) = (from, to, 80, 4);
        // The seed fixes the bolt's jagged path and must be set before the step for the reference
        // to match.
        bolt.random = new Random(5);

        player.Step();
        var frame = window.Renderer.RenderAndRead(player.LastRenderList);
        Assert.Equal(33, line.PositionCount);

        // Bright pixels at both ends of the bolt (world y up: the start is lower left on screen).
        static bool Bright(FramePixels f, int x, int y)
        {
            for (var dy = -4; dy <= 4; dy++)
                for (var dx = -4; dx <= 4; dx++)
                {
                    var i = ((y + dy) * f.Width + x + dx) * 4;
                    // Blue alone tells the bolt from the background: both line colours have it at
                    // full, the background near 38. The point must lie at least 4 pixels inside
                    // the frame, as the index is not bounded.
                    if (f.Rgba[i + 2] > 200) return true;
                }
            return false;
        }
        Assert.True(Bright(frame, 120 - 100, 120 + 60), "the bolt starts at its start point");
        Assert.True(Bright(frame, 120 + 100, 120 - 50), "the bolt ends at its target");
        ReferencePicture.AssertMatches(frame, "chain-lightning", tolerance: 8);
    }

    [WindowFact]
    public void CaptureByCamera_WritesTheCamerasPicture_RightWayUp()
    {
        var player = new HeadlessPlayer(frameStep: 1f / 30f);
        using var window = new RaylibWindow("capture", Size, Size);
        player.Renderer = window.Renderer;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        (camera.OrthographicSize, camera.BackgroundColor) = (20, new Color(1, 0, 0));
        // A still green square in the upper left of the camera's view (y up).
        var dot = new SceneObject("dot");
        dot.Transform.LocalPosition = new Vector3(-10, 10, 0);
        var ps = dot.AddComponent<ParticleSystem>();
        (ps.RateOverTime, ps.StartSpeed, ps.StartSize, ps.StartColor, ps.StartLifetime) = (0, 0, 16, new Color(0, 1, 0), 100);
        // With a rate of 0 this is the only particle, and with no speed and a 100 s lifetime it
        // stays in place.
        ps.Emit(1);

        var path = Path.Combine(Path.GetTempPath(), $"sunacre-camera-{Environment.ProcessId}.png");
        var called = false;
        // The callback and the file are checked only after the step below, which gives the capture
        // a frame to happen in.
        ZrUtil.CaptureByCamera(camera, new Rect(0, 0, 64, 40), path, () => called = true);
        player.Step();
        try
        {
            Assert.True(called);
            var picture = Texture.Decode("capture", File.ReadAllBytes(path), out _)!;
            Assert.Equal((64, 40), (picture.Width, picture.Height));
            // One unit a pixel: the square's centre at (32 - 10, 20 - 10) from the top left.
            Assert.Equal(new Color32(0, 255, 0), picture.GetPixel(22, 10));
            // The 16-unit square covers about x 14 to 30 and y 2 to 18. An upside-down picture
            // would put green at (22, 30), and one turned by half a circle at (42, 30).
            Assert.Equal(new Color32(255, 0, 0), picture.GetPixel(42, 30));
            Assert.Equal(new Color32(255, 0, 0), picture.GetPixel(22, 30));
        }
        finally { File.Delete(path); }
    }
}
