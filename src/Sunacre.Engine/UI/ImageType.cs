namespace Sunacre.Engine;

/// <summary>How an image covers its rectangle: stretched, nine-sliced by the sprite's border, or partly filled.</summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>The shape a filled image grows in.</summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// Where a fill starts, by method. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90 (around a
/// corner): 0 bottom left, 1 top left, 2 top right, 3 bottom right. Radial180 (around an edge's middle): 0 bottom,
/// 1 left, 2 top, 3 right. Radial360 (around the centre, the edge the sweep starts from): 0 bottom, 1 right,
/// 2 top, 3 left.
/// </summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
}
