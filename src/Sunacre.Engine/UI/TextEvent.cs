namespace Sunacre.Engine;

/// <summary>Text typed while an object is selected: one character (a surrogate pair for one beyond the BMP).</summary>
public sealed class TextEvent : EventData
{
    public string Text { get; internal set; } = "";
}
