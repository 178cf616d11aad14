using System.Text.Json.Nodes;
using StbImageSharp;
using StbImageWriteSharp;

namespace Sunacre.Tools.Pack;

/// <summary>
/// The sprites of one bundle drawn onto atlas pictures, so that images of one atlas draw in one batch. Each
/// sprite's pixels are copied in and its edge pixels extruded over its padding, so bilinear sampling at its
/// border reads its own colour, never a neighbour's. Pages are made one at a time from the files, keeping one
/// page of pixels in memory. A page that would hold a single sprite is not made: that sprite stays alone.
/// </summary>
public static class SpriteAtlases
{
    /// <summary>A sprite's picture; <paramref name="Crop"/> is the part of the file the sprite shows, when not all of it.</summary>
    public sealed record Source(string Name, string File, (int x, int y, int w, int h)? Crop);

    /// <summary>Where a sprite lies in an atlas: the atlas's asset name and its rectangle (pixels, origin top left).</summary>
    public sealed record Spot(string Atlas, int X, int Y, int Width, int Height);

    public sealed record Atlas(string Name, int Width, int Height, byte[] Png);

    /// <summary>The asset name of an atlas page: "/" keeps it apart from every content name.</summary>
    public static string AtlasName(string bundlePath, int page) => $"{bundlePath}/atlas{page}";

    public static (List<Atlas> atlases, Dictionary<string, Spot> spots) Build(string bundlePath, IReadOnlyList<Source> sprites,
        Action<long>? read = null, int maxSize = AtlasLayout.MaxSize)
    {
        var byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var items = sprites.Select(s => s.Crop is { } c ? new AtlasLayout.Item(s.Name, c.w, c.h) : Measure(s)).ToList();
        var (pages, _) = AtlasLayout.Pack(items, maxSize);
        var atlases = new List<Atlas>();
        var spots = new Dictionary<string, Spot>(StringComparer.Ordinal);
        foreach (var page in pages.Where(p => p.Placements.Count > 1))
        {
            var name = AtlasName(bundlePath, atlases.Count);
            var pixels = new byte[page.Width * page.Height * 4];
            foreach (var p in page.Placements)
            {
                var source = byName[p.Item.Name];
                var bytes = File.ReadAllBytes(source.File);
                read?.Invoke(bytes.LongLength);
                var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                var (cx, cy, _, _) = source.Crop ?? (0, 0, image.Width, image.Height);
                Blit(image.Data, image.Width, cx, cy, pixels, page.Width, p.X, p.Y, p.Item.Width, p.Item.Height);
                spots[p.Item.Name] = new Spot(name, p.X, p.Y, p.Item.Width, p.Item.Height);
            }
            atlases.Add(new Atlas(name, page.Width, page.Height, Png(pixels, page.Width, page.Height)));
        }
        return (atlases, spots);
    }

    /// <summary>The crop of a sprite's "rect" metadata when it is whole pixels inside the picture; else null (not packed).</summary>
    public static bool TryCrop(JsonObject? metadata, string file, out (int x, int y, int w, int h)? crop)
    {
        crop = null;
        if (metadata?["rect"] is not JsonArray { Count: 4 } r) return metadata?["rect"] is null;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (r[i] is not JsonValue n || !n.TryGetValue<double>(out var d) || d != Math.Floor(d) || d < 0 || d > int.MaxValue) return false;
            v[i] = (int)d;
        }
        var size = Measure(new Source("", file, null));
        if (v[2] == 0 || v[3] == 0 || v[0] + v[2] > size.Width || v[1] + v[3] > size.Height) return false;
        crop = (v[0], v[1], v[2], v[3]);
        return true;
    }

    private static AtlasLayout.Item Measure(Source s)
    {
        using var f = File.OpenRead(s.File);
        var info = ImageInfo.FromStream(f) ?? throw new PackException($"'{s.File}' is not a PNG or JPEG image");
        return new AtlasLayout.Item(s.Name, info.Width, info.Height);
    }

    /// <summary>Copies a w x h picture to (x, y) and repeats its outermost pixels over the padding around it.</summary>
    private static void Blit(byte[] src, int srcWidth, int sx, int sy, byte[] dst, int dstWidth, int x, int y, int w, int h)
    {
        const int pad = AtlasLayout.Padding;
        for (var row = -pad; row < h + pad; row++)
        {
            var from = sy + Math.Clamp(row, 0, h - 1);
            for (var col = -pad; col < w + pad; col++)
            {
                var fromCol = sx + Math.Clamp(col, 0, w - 1);
                src.AsSpan((from * srcWidth + fromCol) * 4, 4).CopyTo(dst.AsSpan(((y + row) * dstWidth + x + col) * 4));
            }
        }
    }

    private static byte[] Png(byte[] pixels, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
