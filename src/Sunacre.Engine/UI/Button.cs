namespace Sunacre.Engine;

/// <summary>A selectable that raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks as the pointer would: nothing happens while the button is not interactable.</summary>
    public void Press() => Click();

    protected override void Clicked() => OnClick.Invoke();
}
