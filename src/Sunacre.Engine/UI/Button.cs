namespace Sunacre.Engine;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when the left button is pressed and released over it, or when
/// it is selected and submitted (Enter).
/// </summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks as the pointer would: nothing happens while the button is not interactable.</summary>
    public void Press() => Click();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Click();
    }

    public virtual void OnSubmit(EventData e) => Click();

    protected override void Clicked() => OnClick.Invoke();
}
