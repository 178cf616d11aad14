using System.Collections;

namespace Sunacre.Engine;

/// <summary>A rendered frame's pixels as the backend read them: RGBA, 4 bytes a pixel, row 0 at the top.</summary>
public sealed class FramePixels
{
    public FramePixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A frame needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>A render backend that can read back the frame it draws.</summary>
public interface IScreenReader : IRenderBackend
{
    /// <summary>Renders <paramref name="list"/> as <see cref="IRenderBackend.Render"/> does and reads the finished frame before it is shown.</summary>
    FramePixels RenderAndRead(RenderList list);
}

/// <summary>
/// Captures of the screen. Reading the frame back is costly, so it happens only for frames asked for: ask with
/// <see cref="RequestFrame"/> (or yield <see cref="WaitForFrame"/>), then, at the end of that frame, read
/// rectangles of it. Rectangles are in screen pixels with the origin at the lower left, x to the right and y up.
/// </summary>
public static class ScreenCapture
{
    private static bool wanted;
    private static FramePixels? frame;
    private static long frameNumber;

    /// <summary>Whether the current player's renderer can read the screen (false headless).</summary>
    public static bool IsAvailable => Player.Current?.Renderer is IScreenReader;

    /// <summary>Asks for the pixels of the next frame rendered.</summary>
    public static void RequestFrame() => wanted = true;

    /// <summary>This frame's pixels once it has been rendered and read; null before, or when nobody asked.</summary>
    public static FramePixels? CurrentFrame => frame is not null && frameNumber == Time.FrameCount ? frame : null;

    /// <summary>For a coroutine: asks for the frame and waits until it has been rendered (its end).</summary>
    public static IEnumerator WaitForFrame()
    {
        RequestFrame();
        yield return WaitEndOfFrame.Instance;
    }

    internal static void Reset()
    {
        wanted = false;
        frame = null;
    }

    /// <summary>The player's render step: reads the frame back when one was asked for.</summary>
    internal static void Render(IRenderBackend renderer, RenderList list)
    {
        frame = null;
        if (wanted && renderer is IScreenReader reader)
        {
            wanted = false;
            frame = reader.RenderAndRead(list);
            frameNumber = Time.FrameCount;
        }
        else renderer.Render(list);
    }

    /// <summary>The whole of this frame, at the screen's resolution.</summary>
    public static Texture ReadFull()
    {
        var f = RequireFrame();
        return ReadRect(new Rect(0, 0, f.Width, f.Height));
    }

    /// <summary>
    /// Copies the pixels of <paramref name="rect"/> (lower-left corner at its x, y; fractions cut off) of this
    /// frame into a new texture of the rectangle's size, top row first. Parts outside the screen stay opaque black.
    /// </summary>
    public static Texture ReadRect(Rect rect) => CopyRect(RequireFrame(), rect, "screen");

    /// <summary>The copy <see cref="ReadRect"/> makes, from any picture read back (<paramref name="what"/> names it in warnings).</summary>
    internal static Texture CopyRect(FramePixels f, Rect rect, string what)
    {
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (w <= 0 || h <= 0) throw new ArgumentException($"The capture rectangle {rect} holds no whole pixel.", nameof(rect));
        if (x0 < 0 || y0 < 0 || x0 + w > f.Width || y0 + h > f.Height)
            Log.Warning($"The capture rectangle {rect} reaches outside the {f.Width}x{f.Height} {what}; that part stays black.");

        var texture = new Texture("Screen capture", w, h);
        var dst = texture.Pixels;
        for (var i = 3; i < dst.Length; i += 4) dst[i] = 255;
        var left = Math.Max(x0, 0);
        var right = Math.Min(x0 + w, f.Width);
        if (right > left)
        {
            for (var row = 0; row < h; row++)
            {
                // The texture's top row is the rectangle's top, which lies h - 1 rows above its bottom edge.
                var fromBottom = y0 + h - 1 - row;
                var src = f.Height - 1 - fromBottom;
                if (src < 0 || src >= f.Height) continue;
                Buffer.BlockCopy(f.Rgba, (src * f.Width + left) * 4, dst, (row * w + left - x0) * 4, (right - left) * 4);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static FramePixels RequireFrame()
    {
        if (!IsAvailable)
            throw new InvalidOperationException("Screen capture is not available: no renderer can read the screen (headless).");
        return CurrentFrame ?? throw new InvalidOperationException(
            "Screen capture: this frame was not read; ask for it (RequestFrame) before it is rendered and read it at its end.");
    }
}
