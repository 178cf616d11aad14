using System.Numerics;
using System.Runtime.InteropServices;

namespace Sunacre.Engine;

/// <summary>
/// A vertex as the backend draws it: screen pixels (origin top left, y down), colour with every tint and group
/// alpha applied, texture coordinates with the origin at the texture's top-left texel. Its layout is the
/// vertex buffer's, so a backend uploads the frame's vertices as they are.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct ScreenVertex
{
    public float X, Y;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;

    public const int SizeInBytes = 36;
}
