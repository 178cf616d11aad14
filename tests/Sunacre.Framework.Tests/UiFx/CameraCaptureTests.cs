/*
 * Checks ZrUtil.CaptureByCamera, which draws a camera off screen and saves the picture to a file.
 * The set-up places a green square on a red background, and MemoryTargets stands in as renderer,
 * painting the render list into a byte array so that single pixels can be compared. A capture is
 * only requested by the call; the picture exists after the next player step. The failure test
 * swaps the renderer and expects log entries, no file and no callback.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Framework.Tests.Util;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiFx;

/// <summary>A renderer that paints rectangles of a render list into memory, on screen and off it.</summary>
internal sealed class MemoryTargets : IScreenReader, ITargetRenderer
{
    public int TargetRenders { get; private set; }

    public void Render(RenderList list) { }

    public FramePixels RenderAndRead(RenderList list) => Paint(list, Device.ScreenWidth, Device.ScreenHeight);

    public FramePixels RenderToTarget(RenderList list, int width, int height)
    {
        // Counted here and not in RenderAndRead, so the number tells whether the off-screen path
        // was used.
        TargetRenders++;
        return Paint(list, width, height);
    }

    /// <summary>
    /// Fills the background first and then the rectangles in list order, so later ones cover
    /// earlier ones. Other kinds of command, clips included, are skipped.
    /// </summary>
    private static FramePixels Paint(RenderList list, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Fill(new Rect(0, 0, width, height), list.Background.ToColor32());
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Rect) Fill(c.Rect, c.Color.ToColor32());
        return new FramePixels(width, height, rgba);

        void Fill(Rect r, Color32 c)
        {
            // Edges are cut to whole pixels, clamped to the frame, and the far edge is excluded: a
            // rectangle over x 5 to 15 fills the pixels 5 to 14.
            for (var y = Math.Max(0, (int)r.Y); y < Math.Min(height, (int)r.YMax); y++)
                for (var x = Math.Max(0, (int)r.X); x < Math.Min(width, (int)r.XMax); x++)
                {
                    // Rows from the top, four bytes a pixel: in a picture 40 wide, pixel (10, 20)
                    // starts at (20 * 40 + 10) * 4 = 3240.
                    var i = (y * width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
        }
    }
}

public sealed class CameraCaptureTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0);
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-camera-").FullName;
    private readonly HeadlessPlayer player = new();
    private readonly MemoryTargets backend = new();
    private readonly Core.LogCapture log = new();
    private readonly Camera camera;

    public CameraCaptureTests()
    {
        // Larger than the 40x30 capture, so a picture of screen size would be noticed.
        Device.ScreenWidth = 80;
        Device.ScreenHeight = 60;
        player.Renderer = backend;
        camera = new SceneObject("shot camera").AddComponent<Camera>();
        camera.BackgroundColor = Red.ToColor();
        // Half the visible height: the view is 30 units high and, with its centre at (20, 15),
        // spans y 0 to 30. At 40x30 pixels it also spans x 0 to 40.
        camera.OrthographicSize = 15;
        camera.Transform.LocalPosition = new Vector3(20, 15, 0);
        // A still green square of 10 units with its centre at (10, 10), y up.
        var dot = new SceneObject("dot");
        dot.Transform.LocalPosition = new Vector3(10, 10, 0);
        var ps = dot.AddComponent<ParticleSystem>();
        (ps.RateOverTime, ps.StartSpeed, ps.StartSize, ps.StartColor, ps.StartLifetime) = (0, 0, 10, Green.ToColor(), 100);
        // With a rate of 0 this is the one particle, and its zero speed and long lifetime keep it
        // in place while the test steps.
        ps.Emit(1);
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void CaptureByCamera_RendersTheCameraOffScreen_AtTheRectanglesSize()
    {
        // The camera already has a target of its own, which the capture must give back afterwards.
        var own = new RenderTarget(8, 8);
        camera.TargetTexture = own;
        var path = Path.Combine(folder, "camera.png");
        var called = 0;
        ZrUtil.CaptureByCamera(camera, new Rect(0, 0, 40, 30), path, () => called++);
        Assert.False(File.Exists(path));
        player.Step();

        Assert.Equal(1, called);
        Assert.Same(own, camera.TargetTexture);
        var picture = Picture.Load(path);
        Assert.Equal((40, 30, 3), (picture.Width, picture.Height, picture.Channels));
        // One unit a pixel: the square covers x 5..15 and, from the top, y 15..25.
        Assert.Equal(Green, picture[10, 20]);
        // This is the square's top left pixel and the next check lies one pixel to its left, so a
        // shift by one would fail.
        Assert.Equal(Green, picture[5, 15]);
        Assert.Equal(Red, picture[4, 20]);
        Assert.Equal(Red, picture[30, 5]);
        Assert.Equal(Red, picture[10, 26]);
        Assert.Equal(1, backend.TargetRenders);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CaptureByCamera_Failures_LogAnError_AndSkipTheAction()
    {
        var called = false;
        // Two separate failures follow: first a rectangle of size zero, then a valid rectangle
        // with a renderer that cannot draw off screen.
        ZrUtil.CaptureByCamera(camera, new Rect(0, 0, 0, 0), Path.Combine(folder, "empty.png"), () => called = true);
        player.Renderer = null;
        player.Step();
        player.Renderer = new HeadlessReaderless();
        ZrUtil.CaptureByCamera(camera, new Rect(0, 0, 4, 4), Path.Combine(folder, "headless.png"), () => called = true);
        player.Step();

        Assert.False(called);
        Assert.Contains(log.Errors, e => e.Contains("holds no whole pixel"));
        Assert.Contains(log.Errors, e => e.Contains("no renderer draws off-screen"));
        Assert.Single(log.Warnings, w => w.Contains("RenderTarget: size 0x0"));
        // Neither request may leave a file behind, not even an empty one.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Null(camera.TargetTexture);
    }

    /// <summary>
    /// Implements just IRenderBackend and not ITargetRenderer, which is what triggers the second
    /// error.
    /// </summary>
    private sealed class HeadlessReaderless : IRenderBackend
    {
        public void Render(RenderList list) { }
    }
}
