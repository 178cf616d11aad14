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
