using Sunacre.Engine;

namespace ZrLogic;

/// <summary>An event carrying the pointer button (0 left, 1 right, 2 middle); any number of listeners.</summary>
public sealed class UIButtonEvent
{
    private readonly UIEvent<PointerButton> listeners = new();

    public int ListenerCount => listeners.ListenerCount;
    public void AddListener(Action<PointerButton> listener) => listeners.AddListener(listener);
    public void RemoveListener(Action<PointerButton> listener) => listeners.RemoveListener(listener);
    public void RemoveAllListeners() => listeners.RemoveAllListeners();
    public void Invoke(PointerButton button) => listeners.Invoke(button);
}
