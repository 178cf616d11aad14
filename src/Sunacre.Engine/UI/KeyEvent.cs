namespace Sunacre.Engine;

/// <summary>A key going down (with repeats) or up, for the selected object.</summary>
public sealed class KeyEvent : EventData
{
    public Key Key { get; internal set; }
    public bool IsDown { get; internal set; }
    public bool IsRepeat { get; internal set; }
}
