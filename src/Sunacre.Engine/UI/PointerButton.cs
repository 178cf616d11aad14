namespace Sunacre.Engine;

/// <summary>The pointer buttons, numbered as the event system numbers them.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
