namespace Sunacre.Engine;

/// <summary>Where a text's lines sit in its rectangle: vertically upper, middle or lower; each line left, centre or right.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
