namespace Sunacre.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer can use: interactable or not, and a colour per state given to its target graphic as
/// a tint. The state follows <see cref="Interactable"/> and the pointer events the event system delivers.
/// </summary>
public class Selectable : Behaviour
{
    [Serialized] private bool interactable = true;
    [Serialized] private ColorBlock colors = ColorBlock.Default;
    [Serialized] private Graphic? targetGraphic;
    private bool pointerInside, pointerDown;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; ApplyTint(); }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; ApplyTint(); }
    }

    /// <summary>Usable when interactable, enabled and on an active object.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    public SelectionState State =>
        !interactable ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnCreated()
    {
        // A control without an explicit target tints the graphic of its own object.
        targetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled()
    {
        pointerInside = pointerDown = false;
        ApplyTint();
    }

    internal void PointerEnter() { pointerInside = true; ApplyTint(); }
    internal void PointerExit() { pointerInside = false; ApplyTint(); }
    internal void PointerDown() { pointerDown = true; ApplyTint(); }
    internal void PointerUp() { pointerDown = false; ApplyTint(); }

    /// <summary>A full press and release over the control; only while it is interactable.</summary>
    internal void Click()
    {
        if (IsInteractable) Clicked();
    }

    protected virtual void Clicked() { }

    private void ApplyTint()
    {
        if (!EngineObject.IsAlive(targetGraphic)) return;
        targetGraphic!.TintColor = State switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
    }
}
