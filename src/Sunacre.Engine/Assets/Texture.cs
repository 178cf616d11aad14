using StbImageSharp;
using ImageWriter = StbImageWriteSharp.ImageWriter;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Sunacre.Engine;

/// <summary>
/// Decoded pixels, RGBA, 4 bytes per pixel, row 0 at the top. The window backend uploads them on first draw and
/// again whenever <see cref="Revision"/> moves; it keeps its upload in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] pixels;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels => pixels;

    /// <summary>Bumped on every change of pixels or size.</summary>
    public int Revision { get; private set; }

    /// <summary>The backend's upload; disposed when the texture is destroyed.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Decodes PNG or JPEG; null and an error text when the bytes are neither or damaged.</summary>
    public static Texture? Decode(string name, byte[] encoded, out string? error)
    {
        var image = DecodePixels(encoded, out error);
        return image is null ? null : new Texture(name, image.Width, image.Height, image.Data);
    }

    internal static ImageResult? DecodePixels(byte[] encoded, out string? error)
    {
        error = null;
        try
        {
            if (encoded.Length == 0) { error = "empty image"; return null; }
            return ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            error = "image could not be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>PNG of the pixels, top row first; without <paramref name="alpha"/> a 24-bit RGB picture.</summary>
    public byte[] EncodeToPNG(bool alpha = true) =>
        alpha ? Encode((w, s) => w.WritePng(pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, s))
              : Encode((w, s) => w.WritePng(Rgb(), Width, Height, WriteComponents.RedGreenBlue, s));

    /// <summary>JPEG of the pixels (alpha dropped); <paramref name="quality"/> runs from 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var q = Math.Clamp(quality, 1, 100);
        return Encode((w, s) => w.WriteJpg(Rgb(), Width, Height, WriteComponents.RedGreenBlue, s, q));
    }

    private byte[] Encode(Action<ImageWriter, Stream> write)
    {
        if (pixels.Length == 0) throw new InvalidOperationException($"Texture '{Name}' has been destroyed: nothing to encode.");
        using var stream = new MemoryStream();
        write(new ImageWriter(), stream);
        return stream.ToArray();
    }

    private byte[] Rgb()
    {
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = pixels[i];
            rgb[j + 1] = pixels[i + 1];
            rgb[j + 2] = pixels[i + 2];
        }
        return rgb;
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
        Revision++;
    }

    /// <summary>Tells the backend the pixels changed after a direct write to <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Revision++;

    /// <summary>Grows or shrinks the texture, keeping the pixels of the overlapping top-left corner.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var next = new byte[width * height * 4];
        var rowBytes = Math.Min(width, Width) * 4;
        for (var y = 0; y < Math.Min(height, Height); y++)
            Buffer.BlockCopy(pixels, y * Width * 4, next, y * width * 4, rowBytes);
        pixels = next;
        Width = width;
        Height = height;
        Revision++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    private protected override void ReleaseData()
    {
        BackendHandle?.Dispose();
        BackendHandle = null;
        pixels = [];
        Revision++;
    }
}
