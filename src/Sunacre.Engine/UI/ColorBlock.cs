namespace Sunacre.Engine;

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f));
}
