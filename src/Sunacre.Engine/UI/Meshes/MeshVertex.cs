using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// One vertex of a UI mesh, in the graphic's own units: origin at its pivot, x to the right, y up. Texture
/// coordinates run 0..1 with v up (v = 0 is the texture's bottom row); uv1 and uv2 reach shaders only on a
/// canvas that passes those channels.
/// </summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;

    public MeshVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
        Uv2 = default;
    }

    public override readonly string ToString() => $"({Position.X}, {Position.Y}) {Color.ToHex()} uv0 ({Uv0.X}, {Uv0.Y})";
}
