/*
 * Tests the ZrUtil screen captures by decoding the PNG files they write and comparing pixels and
 * sizes. The constructor sets a 40 by 30 screen, hands the headless player a MemoryScreen and puts
 * a Quadrants behaviour in the scene. A capture call leaves the disk alone until the player steps
 * a frame; then MemoryScreen paints the draw list into an RGBA array, and ZrUtil crops it and
 * writes the file. Picture reads that file back for the checks. Rectangles passed to ZrUtil count
 * y from the bottom, while the draw list and the decoded rows count from the top.
 */
using StbImageSharp;
using Sunacre.Engine;
using Sunacre.Framework.Tests.Net;
using ZrLogic;

namespace Sunacre.Framework.Tests.Util;

/// <summary>A renderer that paints the frame's rectangles into memory, top row first, as a window backend reads them.</summary>
internal sealed class MemoryScreen(int width, int height) : IScreenReader
{
    /// <summary>
    /// Counts frames whether or not they are read back: after four frames with one capture, Renders
    /// is 4 and Reads is 1.
    /// </summary>
    public int Renders { get; private set; }
    public int Reads { get; private set; }

    public void Render(RenderList list) => Renders++;

    public FramePixels RenderAndRead(RenderList list)
    {
        Renders++;
        Reads++;
        var rgba = new byte[width * height * 4];
        // The background has to go first, because each fill overwrites what is below it, alpha
        // included, with no blending. The order of the list is therefore the painting order.
        Fill(new Rect(0, 0, width, height), list.Background.ToColor32());
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Rect) Fill(c.Rect, c.Color.ToColor32());
        return new FramePixels(width, height, rgba);

        void Fill(Rect r, Color32 c)
        {
            // Start is clamped to 0 and the exclusive end to the screen size, so a rectangle that
            // sticks out, or lies wholly outside, cannot index past the array. Casting cuts
            // fractions off both edges.
            for (var y = Math.Max(0, (int)r.Y); y < Math.Min(height, (int)r.YMax); y++)
                for (var x = Math.Max(0, (int)r.X); x < Math.Min(width, (int)r.XMax); x++)
                {
                    // Rows lie one after another at four bytes a pixel: on a screen 40 wide, pixel
                    // (10, 20) starts at (20 * 40 + 10) * 4 = 3240.
                    var i = (y * width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
        }
    }
}

/// <summary>
/// Four quadrants of unequal size, so a flip or a mirror shows. In screen coordinates from the lower left, the
/// split is at x = <see cref="SplitX"/> and y = <see cref="SplitY"/>: the bottom band is the thinner one.
/// </summary>
public sealed class Quadrants : Behaviour, IDrawable
{
    public const int SplitX = 10, SplitY = 10;
    /// <summary>
    /// None of the four is black, which the tests keep for the area outside the screen.
    /// </summary>
    public static readonly Color32 TopLeft = new(255, 0, 0), TopRight = new(0, 255, 0);
    public static readonly Color32 BottomLeft = new(0, 0, 255), BottomRight = new(255, 255, 0);

    public void Draw(RenderList list)
    {
        // On the 40 by 30 test screen top becomes 20, so the upper quadrants take rows 0 to 19 and
        // the lower ones rows 20 to 29; the right-hand ones are 30 wide.
        var (w, h) = (Device.ScreenWidth, Device.ScreenHeight);
        var top = h - SplitY; // the draw list counts from the top
        list.FillRect(new Rect(0, 0, SplitX, top), TopLeft.ToColor());
        list.FillRect(new Rect(SplitX, 0, w - SplitX, top), TopRight.ToColor());
        list.FillRect(new Rect(0, top, SplitX, SplitY), BottomLeft.ToColor());
        list.FillRect(new Rect(SplitX, top, w - SplitX, SplitY), BottomRight.ToColor());
    }
}

/// <summary>A decoded capture: RGB, row 0 at the top.</summary>
internal sealed record Picture(int Width, int Height, byte[] Rgb, int Channels)
{
    public static Picture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        // The decoder was asked for RGB and converts to it, so the file's own channel count has to
        // come from the raw header. Byte 25 of a PNG is the colour type: 2 is RGB, 6 is RGBA, and
        // anything else gives 0 here, which fails the checks.
        return new Picture(image.Width, image.Height, image.Data, bytes[25] == 2 ? 3 : bytes[25] == 6 ? 4 : 0);
    }

    public Color32 this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return new Color32(Rgb[i], Rgb[i + 1], Rgb[i + 2]); }
    }

    /// <summary>Top-left, top-right, bottom-left and bottom-right pixels.</summary>
    public Color32[] Corners => [this[0, 0], this[Width - 1, 0], this[0, Height - 1], this[Width - 1, Height - 1]];
}

public sealed class ZrUtilCaptureTests : IDisposable
{
    private const int ScreenW = 40, ScreenH = 30;
    private static readonly Color32 Black = new(0, 0, 0);
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder of its
    /// own. The checks that list the folder's entries depend on that.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-capture-").FullName;
    private readonly HeadlessPlayer player = new();
    private readonly MemoryScreen screen = new(ScreenW, ScreenH);
    private readonly LogCapture log = new();

    public ZrUtilCaptureTests()
    {
        Device.ScreenWidth = ScreenW;
        Device.ScreenHeight = ScreenH;
        player.Renderer = screen;
        new SceneObject("picture").AddComponent<Quadrants>();
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests spell out the full name when
    /// they read or write a file.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Corners come as top-left, top-right, bottom-left, bottom-right. The rectangle (5, 5, 10, 10)
    /// covers 5 to 14 both ways and so touches all four quadrants. With 5.9 and 10.7 the width must
    /// be 10; cutting the far edge instead, 16.6 to 16, would give 11. In the last case only x 30
    /// to 39 and y 20 to 29 are on the screen, which is the lower left of the picture.
    /// </summary>
    public static TheoryData<Rect, int, int, Color32[]> Rects => new()
    {
        // The lower-left corner is at (x, y) counted from the screen's bottom.
        { new Rect(0, 0, 10, 10), 10, 10, [Quadrants.BottomLeft, Quadrants.BottomLeft, Quadrants.BottomLeft, Quadrants.BottomLeft] },
        { new Rect(10, 10, 30, 20), 30, 20, [Quadrants.TopRight, Quadrants.TopRight, Quadrants.TopRight, Quadrants.TopRight] },
        { new Rect(5, 5, 10, 10), 10, 10, [Quadrants.TopLeft, Quadrants.TopRight, Quadrants.BottomLeft, Quadrants.BottomRight] },
        // Fractions are cut off, of the corner as of the size.
        { new Rect(5.9f, 5.9f, 10.7f, 10.2f), 10, 10, [Quadrants.TopLeft, Quadrants.TopRight, Quadrants.BottomLeft, Quadrants.BottomRight] },
        // What lies outside the screen is black.
        { new Rect(30, 20, 20, 20), 20, 20, [Black, Black, Quadrants.TopRight, Black] },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void CaptureByRect_CopiesTheRectangleFromTheLowerLeft(Rect rect, int w, int h, Color32[] corners)
    {
        var path = File("shot.png");
        // A count rather than a flag, so that a second call of the action would fail the test too.
        var calls = 0;

        ZrUtil.CaptureByRect(rect, path, () => calls++);
        player.Step();

        Assert.Equal(1, calls);
        var picture = Picture.Load(path);
        // Three channels means the file is written without alpha, although the screen is read with
        // four bytes a pixel.
        Assert.Equal((w, h, 3), (picture.Width, picture.Height, picture.Channels));
        Assert.Equal(corners, picture.Corners);
    }

    [Fact]
    public void CaptureByRect_WritesAtTheEndOfTheFrame_ReplacingTheFile_ThenCalls()
    {
        var path = File("shot.png");
        System.IO.File.WriteAllText(path, "an older picture");
        var sawFile = false;

        // The action decodes the file at the moment it runs, so it can succeed only if the new
        // picture is already complete; the old text would not decode.
        ZrUtil.CaptureByRect(new Rect(0, 0, 4, 4), path, () => sawFile = Picture.Load(path).Width == 4);
        Assert.Equal("an older picture", System.IO.File.ReadAllText(path));
        player.Step();
        player.RunFrames(3);

        Assert.True(sawFile, "the action ran before the new picture was in place");
        Assert.Equal(1, screen.Reads); // only the frame asked for is read back
        Assert.Equal(4, screen.Renders);
        // The target is the only file left, so writing may not leave a temporary one beside it.
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void CaptureFull_WritesTheWholeScreen()
    {
        // The folder "sub" does not exist yet, so the capture has to create it.
        var path = File("sub/full.png");

        ZrUtil.CaptureFull(path);
        player.Step();

        var picture = Picture.Load(path);
        Assert.Equal((ScreenW, ScreenH, 3), (picture.Width, picture.Height, picture.Channels));
        Assert.Equal([Quadrants.TopLeft, Quadrants.TopRight, Quadrants.BottomLeft, Quadrants.BottomRight], picture.Corners);
        // These two pixels meet diagonally at the split: (9, 20) is in the first row of the bottom
        // band and (10, 19) in the last row above it. A shift by one pixel would show here, though
        // not in the corners.
        Assert.Equal(Quadrants.BottomLeft, picture[Quadrants.SplitX - 1, ScreenH - Quadrants.SplitY]);
        Assert.Equal(Quadrants.TopRight, picture[Quadrants.SplitX, ScreenH - Quadrants.SplitY - 1]);
    }

    [Fact]
    public void Capture_Failures_LogAnError_AndSkipTheAction()
    {
        var called = false;
        // A folder already standing at the target path makes the write fail on any system.
        var blocked = Directory.CreateDirectory(File("a-folder")).FullName;

        ZrUtil.CaptureByRect(new Rect(0, 0, 4, 4), blocked, () => called = true); // cannot be written
        // The width 0.5 is cut to 0, which leaves nothing to encode.
        ZrUtil.CaptureByRect(new Rect(3, 3, 0.5f, 8), File("empty.png"), () => called = true); // no whole pixel
        ZrUtil.CaptureByCamera(null!, new Rect(0, 0, 4, 4), File("camera.png"), () => called = true);
        player.RunFrames(2);

        Assert.False(called);
        Assert.Equal(3, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Text.Contains("CaptureByCamera: the camera is missing"));
        Assert.Equal([blocked], Directory.GetFileSystemEntries(folder));
        Assert.Empty(Directory.GetFileSystemEntries(blocked));
    }

    [Fact]
    public void Capture_Headless_FailsClearly()
    {
        // Without a renderer there are no pixels to read. The calls must log an error instead of
        // throwing, and create nothing.
        player.Renderer = null;
        var called = false;

        ZrUtil.CaptureByRect(new Rect(0, 0, 4, 4), File("shot.png"), () => called = true);
        ZrUtil.CaptureFull(File("full.png"));
        player.RunFrames(2);

        Assert.False(called);
        Assert.Equal(2, log.Errors.Count(e => e.Text.Contains("Screen capture is not available")));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
