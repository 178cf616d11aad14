namespace Sunacre.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer can use: interactable or not, and a colour per state given to its target graphic as
/// a tint. The state follows <see cref="Interactable"/> and the pointer events the event system delivers; a
/// press on an interactable control selects it (it becomes the focused control keys go to).
/// </summary>
public class Selectable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    ISelectReceiver, IDeselectReceiver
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

    /// <summary>Usable when interactable, enabled, on an active object and under no transparency group that is not interactable.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && GroupsAllowInteraction();

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is TransparencyGroup { IsDestroyed: false, IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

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

    /// <summary>Whether this control is the event system's selected object.</summary>
    public bool IsSelected { get; private set; }

    public virtual void OnPointerEnter(PointerEvent e) { pointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEvent e) { pointerInside = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable) e.EventSystem?.SetSelected(SceneObject);
        pointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        pointerDown = false;
        ApplyTint();
    }

    public virtual void OnSelect(EventData e) => IsSelected = true;
    public virtual void OnDeselect(EventData e) => IsSelected = false;

    /// <summary>A full press and release over the control; only while it is interactable.</summary>
    internal void Click()
    {
        if (IsInteractable) Clicked();
    }

    protected virtual void Clicked() { }

    /// <summary>Shows a state's tint whatever the pointer does (controls that handle press and release themselves).</summary>
    protected void ShowState(SelectionState state) => Tint(interactable ? state : SelectionState.Disabled);

    private void ApplyTint() => Tint(State);

    private void Tint(SelectionState state)
    {
        if (!EngineObject.IsAlive(targetGraphic)) return;
        targetGraphic!.TintColor = state switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
    }
}
