namespace Sunacre.Engine;

/// <summary>
/// What the event system hands a receiver. A receiver may mark it used; the event system then skips what it would
/// do by default (a used key does not navigate). Records are reused by the event system: copy what you keep.
/// </summary>
public class EventData
{
    public EventSystem? EventSystem { get; internal set; }
    public bool Used { get; private set; }
    /// <summary>The selected object when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem?.SelectedObject;

    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
