using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A button that also reports click, press and release with the pointer button that caused them. A click runs
/// the standard click (left button only) and then <see cref="OnButtonClick"/>; press and release only show the
/// pressed and normal states and raise their events, without the standard press handling (no selection).
/// </summary>
public class ZrUIButton : Button
{
    public readonly UIButtonEvent OnButtonClick = new();
    public readonly UIButtonEvent OnButtonPress = new();
    public readonly UIButtonEvent OnButtonRelease = new();

    public override void OnPointerClick(PointerEvent e)
    {
        base.OnPointerClick(e);
        OnButtonClick?.Invoke(e.Button);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        ShowState(SelectionState.Pressed);
        OnButtonPress?.Invoke(e.Button);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        ShowState(SelectionState.Normal);
        OnButtonRelease?.Invoke(e.Button);
    }
}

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
