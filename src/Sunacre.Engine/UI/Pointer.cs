using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// The pointer (mouse or first touch) in screen pixels from the top left. The window backend writes it each
/// frame; tests set it directly.
/// </summary>
public static class Pointer
{
    public static Vector2 Position { get; set; } = new(-1, -1);
    public static bool IsDown { get; set; }
}
