namespace Sunacre.Engine;

/// <summary>A value at a time, with the slopes the curve leaves it by on either side (value per second).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve gives outside its first and last keys.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }
