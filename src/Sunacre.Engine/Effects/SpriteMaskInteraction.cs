namespace Sunacre.Engine;

/// <summary>How a renderer is clipped by the sprite masks whose range holds it.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }
