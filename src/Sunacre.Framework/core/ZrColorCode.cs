/// <summary>Colours of log lines, as RRGGBBAA.</summary>
public static class ZrColorCode
{
    public const string Red = "FF0000FF";
    public const string Green = "00FF00FF";
    public const string Blue = "0000FFFF";
    public const string Yellow = "FFFF00FF";
    public const string White = "000000FF";
}
