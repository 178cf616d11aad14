using System.Numerics;

namespace Sunacre.Engine;

/// <summary>One button's view of the pointer: where it is, what it pressed, what it drags.</summary>
public sealed class PointerEvent : EventData
{
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous pointer event of this button.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The press may still become a click (no drag has begun).</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Whether a drag begins only beyond <see cref="EventSystem.DragThreshold"/>; a receiver of the potential drag may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The deepest object under the pointer with hover receivers' view (the object hovered).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or a click receiver).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press began, receiver or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The object that took the previous press: a press on it soon after counts on as a multiple click.</summary>
    internal SceneObject? LastPress { get; set; }
    public PointerHit CurrentHit { get; internal set; }
    public PointerHit PressHit { get; internal set; }

    public override string ToString() => $"Pointer {Button} at {Position}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}";
}
