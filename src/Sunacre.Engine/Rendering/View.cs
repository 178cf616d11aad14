using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// How world points (y up) land on a target's pixels (origin top left, y down): an orthographic projection
/// centred on <see cref="Center"/>, <see cref="PixelsPerUnit"/> pixels to a world unit.
/// </summary>
public readonly record struct View(Vector2 Center, float PixelsPerUnit, float Width, float Height)
{
    /// <summary>The view of things drawn with the UI: one world unit is one screen pixel, y up from the bottom edge.</summary>
    public static View Screen => new(new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 2f), 1f, Device.ScreenWidth, Device.ScreenHeight);

    public Vector2 ToPixels(Vector2 world) =>
        new(Width / 2f + (world.X - Center.X) * PixelsPerUnit, Height / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ToPixels(Vector3 world) => ToPixels(new Vector2(world.X, world.Y));

    /// <summary>A world rectangle (x, y its lower-left corner) as a pixel rectangle.</summary>
    public Rect ToPixels(float minX, float minY, float maxX, float maxY)
    {
        var a = ToPixels(new Vector2(minX, maxY));
        var b = ToPixels(new Vector2(maxX, minY));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
