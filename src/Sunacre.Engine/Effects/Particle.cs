using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// One live particle. <see cref="Position"/> and <see cref="Velocity"/> are relative to the emitter (unscaled)
/// in local simulation space, world values in world simulation space.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public Color StartColor;
    public float Lifetime;
    public float Age;

    /// <summary>Age as a fraction of the lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}
