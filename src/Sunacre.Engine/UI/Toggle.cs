namespace Sunacre.Engine;

/// <summary>An on/off selectable; a left click or a submit flips it, and every change of the value raises <see cref="OnValueChanged"/> with the new value.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    [Serialized] private bool isOn;
    [Serialized] private Graphic? checkmark;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; ShowCheckmark(); } }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Clicked() => IsOn = !isOn;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Click();
    }

    public virtual void OnSubmit(EventData e) => Click();

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (EngineObject.IsAlive(checkmark)) checkmark!.Enabled = isOn;
    }
}
