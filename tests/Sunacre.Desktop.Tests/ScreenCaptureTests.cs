/*
 * Checks that captures of a window's frame land on the right pixels and in the right row order.
 * WindowQuadrants paints four colours that meet at an off-centre point, so a flipped axis or a
 * shifted rectangle changes the colours found. The test draws it, requests two rectangle captures
 * and a full one, steps the player once, and then reads the PNG files back through Picture.
 * Capture rectangles count from the lower left while the draw list and the decoded pictures count
 * from the top, so each expected position has to be converted.
 */
using StbImageSharp;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrLogic;

namespace Sunacre.Desktop.Tests;

/// <summary>Four quadrants of unequal size; from the lower left the split is at x = 100, y = 60 of a 320 by 200 window.</summary>
public sealed class WindowQuadrants : Behaviour, IDrawable
{
    public const int Width = 320, Height = 200, SplitX = 100, SplitY = 60;
    public static readonly Color32 TopLeft = new(230, 20, 20), TopRight = new(20, 200, 40);
    public static readonly Color32 BottomLeft = new(30, 40, 220), BottomRight = new(240, 220, 30);

    public void Draw(RenderList list)
    {
        // 200 - 60 = 140: the upper quadrants fill rows 0 to 139 and the lower ones rows 140 to
        // 199.
        const int top = Height - SplitY; // the draw list counts from the top
        list.FillRect(new Rect(0, 0, SplitX, top), TopLeft.ToColor());
        list.FillRect(new Rect(SplitX, 0, Width - SplitX, top), TopRight.ToColor());
        list.FillRect(new Rect(0, top, SplitX, SplitY), BottomLeft.ToColor());
        list.FillRect(new Rect(SplitX, top, Width - SplitX, SplitY), BottomRight.ToColor());
    }
}

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-capture-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A decoded PNG, always three bytes a pixel, together with the colour type its file declares.
    /// </summary>
    private sealed record Picture(int Width, int Height, byte[] Rgb, byte ColourType)
    {
        public static Picture Load(string path)
        {
            var bytes = File.ReadAllBytes(path);
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            // The decoder is asked for RGB whatever the file holds, so the stored format must come
            // from the raw bytes. In a PNG, byte 25 is the colour type: 8 bytes of signature, 8 of
            // chunk length and name, 4 of width, 4 of height and 1 of bit depth precede it. The
            // value 2 is RGB without alpha.
            return new Picture(image.Width, image.Height, image.Data, bytes[25]);
        }

        /// <summary>
        /// Row 0 is the top of the picture.
        /// </summary>
        public Color32 this[int x, int y] => new(Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);
    }

    private static void AssertNear(Color32 expected, Color32 actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"{where}: expected {expected.ToHex()}, found {actual.ToHex()}");

    [WindowFact]
    public void Captures_ReadTheWindowsFrame_WithTheOriginAtTheLowerLeft()
    {
        var player = new HeadlessPlayer();
        using var window = new RaylibWindow("capture", WindowQuadrants.Width, WindowQuadrants.Height);
        player.Renderer = window.Renderer;
        new SceneObject("picture").AddComponent<WindowQuadrants>();
        // Frames run before the captures are requested, so the quadrants have already been drawn
        // by then.
        player.RunFrames(2);
        Assert.Equal((WindowQuadrants.Width, WindowQuadrants.Height), (Device.ScreenWidth, Device.ScreenHeight));

        var (corner, straddle, full) = (Path.Combine(folder, "corner.png"), Path.Combine(folder, "straddle.png"), Path.Combine(folder, "full.png"));
        var done = new List<string>();
        ZrUtil.CaptureByRect(new Rect(0, 0, 100, 60), corner, () => done.Add(corner));
        // Covers x 90 to 110 and y 50 to 66 from the lower left, across the split at (100, 60).
        ZrUtil.CaptureByRect(new Rect(90, 50, 20, 16), straddle, () => done.Add(straddle));
        ZrUtil.CaptureFull(full);
        player.Step();
        // Both callbacks must have run by the end of that single step, in the order of the
        // requests. The full capture takes no callback, so only its file shows that it finished.
        Assert.Equal([corner, straddle], done);

        // The lower-left rectangle is the bottom-left quadrant, all of it and nothing else.
        var c = Picture.Load(corner);
        Assert.Equal((100, 60, (byte)2), (c.Width, c.Height, c.ColourType));
        // The four extreme pixels catch a rectangle that is off by one on any side; the fifth is
        // the middle.
        foreach (var (x, y) in new[] { (0, 0), (99, 0), (0, 59), (99, 59), (50, 30) })
            AssertNear(WindowQuadrants.BottomLeft, c[x, y], $"corner capture at {x},{y}");

        // Around the split: 10 columns left of it, 10 right; 10 rows below it, 6 above.
        var s = Picture.Load(straddle);
        Assert.Equal((20, 16), (s.Width, s.Height));
        // Rows count from the top here, so rows 0 to 5 are the 6 above the split and rows 6 to 15
        // the 10 below it.
        foreach (var (x, y, colour) in new[]
                 {
                     (0, 0, WindowQuadrants.TopLeft), (9, 5, WindowQuadrants.TopLeft), (10, 0, WindowQuadrants.TopRight),
                     (19, 5, WindowQuadrants.TopRight), (0, 6, WindowQuadrants.BottomLeft), (9, 15, WindowQuadrants.BottomLeft),
                     (10, 6, WindowQuadrants.BottomRight), (19, 15, WindowQuadrants.BottomRight),
                 })
            AssertNear(colour, s[x, y], $"straddling capture at {x},{y}");

        // The full screenshot is the window as shown, top row first.
        var f = Picture.Load(full);
        Assert.Equal((WindowQuadrants.Width, WindowQuadrants.Height, (byte)2), (f.Width, f.Height, f.ColourType));
        // Row 140 is the first of the lower quadrants. The last two samples below, (99, 139) and
        // (100, 140), touch diagonally across the split, so a shift of one pixel shows.
        const int splitRow = WindowQuadrants.Height - WindowQuadrants.SplitY;
        foreach (var (x, y, colour) in new[]
                 {
                     (0, 0, WindowQuadrants.TopLeft), (WindowQuadrants.Width - 1, 0, WindowQuadrants.TopRight),
                     (0, WindowQuadrants.Height - 1, WindowQuadrants.BottomLeft),
                     (WindowQuadrants.Width - 1, WindowQuadrants.Height - 1, WindowQuadrants.BottomRight),
                     (WindowQuadrants.SplitX - 1, splitRow - 1, WindowQuadrants.TopLeft), (WindowQuadrants.SplitX, splitRow, WindowQuadrants.BottomRight),
                 })
            AssertNear(colour, f[x, y], $"full capture at {x},{y}");
    }
}
