using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// One input transition as the window reported it. <see cref="Value"/> is the pointer position (move, down, up)
/// or the wheel steps (scroll); <see cref="Code"/> the button, the key or the character's code point.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Value, int Code);
