using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A rectangle of a texture (in texture pixels, origin top-left) with a pivot (0..1 of the rectangle, 0,0 the
/// rectangle's top-left corner).
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} does not fit texture {texture.Width}x{texture.Height}.", nameof(rect));
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public Sprite(string name, Texture texture) : this(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Widths of the edges a sliced image keeps unstretched, in texels: left, top, right, bottom.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Texture coordinates (0..1) of the rectangle: left, top, right, bottom.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    internal override IEnumerable<Asset> Dependencies => [Texture];

    internal bool OwnsTexture { get; init; }

    /// <summary>A new texture of the rectangle's pixels alone.</summary>
    internal Texture CopyRect()
    {
        int x = (int)Rect.X, y = (int)Rect.Y, w = (int)Rect.Width, h = (int)Rect.Height;
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            Texture.Pixels.AsSpan(((y + row) * Texture.Width + x) * 4, w * 4).CopyTo(pixels.AsSpan(row * w * 4));
        return new Texture(Name, w, h, pixels);
    }

    private protected override void ReleaseData()
    {
        if (OwnsTexture) DestroyImmediate(Texture);
    }
}
