namespace Sunacre.Engine;

/// <summary>Vertex channels a canvas passes to shaders beyond position, colour and uv0.</summary>
[Flags]
public enum CanvasChannels
{
    None = 0,
    Uv1 = 1,
    Uv2 = 2,
}
