namespace Sunacre.Engine;

/// <summary>What a camera does to its target before drawing: fill it with its background, or draw over what is there.</summary>
public enum CameraClear { SolidColor, DepthOnly, Nothing }
