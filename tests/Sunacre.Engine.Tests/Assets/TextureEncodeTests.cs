/*
 * Encodes textures as PNG and JPEG and decodes them again to check the picture. PNG loses nothing,
 * so its pixels must match exactly, apart from alpha when that is left out. JPEG is lossy, so its
 * colours are compared within a tolerance and its quality setting is judged by file size. An
 * encode after the texture is destroyed must fail with a message that says so.
 */
using StbImageSharp;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Assets;

public sealed class TextureEncodeTests
{
    // Every pixel differs, so a flipped, mirrored or shifted picture shows.
    private static Texture Asymmetric(int w = 5, int h = 3)
    {
        var t = new Texture("t", w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 90), (byte)(200 - x * 10 - y * 30), (byte)(255 - x - y * 7)));
        return t;
    }

    /// <summary>
    /// Index 25 is the 8-byte signature plus 4 + 4 + 4 + 4 + 1 bytes of the fields before it.
    /// </summary>
    private static byte PngColourType(byte[] png) => png[25]; // IHDR: length, type, width, height, depth, colour type

    [Fact]
    public void Png_RoundTrip_KeepsEveryPixel_WithOrWithoutAlpha()
    {
        var t = Asymmetric();

        var rgba = t.EncodeToPNG();
        // Type 6 is RGB with alpha; type 2, expected further down, is RGB alone.
        Assert.Equal(6, PngColourType(rgba));
        var back = Texture.Decode("back", rgba, out var error)!;
        Assert.Null(error);
        Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);

        var rgb = t.EncodeToPNG(alpha: false);
        Assert.Equal(2, PngColourType(rgb));
        var opaque = Texture.Decode("opaque", rgb, out _)!;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                Assert.Equal(t.GetPixel(x, y) with { A = 255 }, opaque.GetPixel(x, y));
    }

    [Fact]
    public void Jpg_DecodesToTheSamePicture_AndQualityTellsInTheSize()
    {
        // The colours meet at x = 16, on a border of JPEG's 8-pixel blocks, so no such block mixes
        // them. The points sampled below lie well inside each half.
        var t = new Texture("t", 32, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
                t.SetPixel(x, y, x < 16 ? new Color32(220, 30, 30) : new Color32(30, 30, 220));

        var jpg = t.EncodeToJPG(90);
        // FF D8 is the marker that opens a JPEG file.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        // Decodes with StbImageSharp directly, asking for three bytes per pixel, which is why At
        // multiplies the index by 3.
        var image = ImageResult.FromMemory(jpg, ColorComponents.RedGreenBlue);
        Assert.Equal((32, 16), (image.Width, image.Height));
        Color32 At(int x, int y) { var i = (y * 32 + x) * 3; return new(image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
        foreach (var (x, y, c) in new[] { (4, 8, t.GetPixel(4, 8)), (27, 3, t.GetPixel(27, 3)) })
        {
            var got = At(x, y);
            Assert.True(Math.Abs(got.R - c.R) < 16 && Math.Abs(got.G - c.G) < 16 && Math.Abs(got.B - c.B) < 16, $"{x},{y}: {got}");
        }

        var noisy = new Texture("n", 64, 64);
        var random = new Random(7);
        // Noise compresses badly, so the quality setting shows clearly in the size; the fixed seed
        // gives the same picture on each run.
        random.NextBytes(noisy.Pixels);
        Assert.True(noisy.EncodeToJPG(10).Length < noisy.EncodeToJPG(95).Length);
    }

    [Fact]
    public void Encode_DestroyedTexture_FailsClearly()
    {
        var t = Asymmetric();
        EngineObject.DestroyImmediate(t);
        Assert.Contains("destroyed", Assert.Throws<InvalidOperationException>(() => t.EncodeToPNG()).Message);
    }
}
