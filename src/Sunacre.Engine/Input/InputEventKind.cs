/*
 * Selects how an input event's Value and Code are read.
 */
namespace Sunacre.Engine;

public enum InputEventKind : byte { PointerMove, PointerDown, PointerUp, Scroll, KeyDown, KeyRepeat, KeyUp, Text }
