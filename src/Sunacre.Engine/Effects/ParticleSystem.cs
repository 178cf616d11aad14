using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Emits and moves particles and draws them as sprites (or plain squares). While playing it emits
/// <see cref="RateOverTime"/> particles a second from a cone along the emitter's up (y), each with the start lifetime,
/// speed, size and colour, until <see cref="Duration"/> runs out (looping systems start over); gravity pulls
/// them down by <see cref="GravityModifier"/> × 9.81 units/s². Time is the frame's scaled step. At most
/// <see cref="MaxParticles"/> live at once; values that are not numbers, negative sizes and rates beyond
/// <see cref="MaxRate"/> are refused or bounded with one warning each.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    public const float Gravity = 9.81f;
    public const float MaxRate = 100_000f;
    public const int MaxCapacity = 100_000;

    [Serialized] private float duration = 5f;
    [Serialized] private bool looping = true;
    [Serialized] private bool playOnAwake = true;
    [Serialized] private float startLifetime = 5f;
    [Serialized] private float startSpeed = 5f;
    [Serialized] private float startSize = 1f;
    [Serialized] private Color startColor = Color.White;
    [Serialized] private float gravityModifier;
    [Serialized] private ParticleSpace simulationSpace = ParticleSpace.Local;
    [Serialized] private ParticleScaling scalingMode = ParticleScaling.Local;
    [Serialized] private int maxParticles = 1000;
    [Serialized] private float rateOverTime = 10f;
    [Serialized] private float shapeAngle = 25f;
    [Serialized] private float shapeRadius;
    [Serialized] private KeyframeCurve? sizeOverLifetime;
    [Serialized] private KeyframeCurve? alphaOverLifetime;
    [Serialized] private Sprite? sprite;
    [Serialized] private int randomSeed;

    private Particle[] particles = [];
    private int count;
    private float time, emitDebt;
    private bool playing, paused, emitting, everPlayed;
    private Random random = new();
    private Warned warned;

    [Flags]
    private enum Warned { None = 0, Size = 1, Rate = 2, Position = 4, Capacity = 8, Number = 16 }

    public float Duration { get => duration; set => duration = Finite(value, duration, "duration"); }
    public bool Loop { get => looping; set => looping = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public float StartLifetime { get => startLifetime; set => startLifetime = Finite(value, startLifetime, "start lifetime"); }
    public float StartSpeed { get => startSpeed; set => startSpeed = Finite(value, startSpeed, "start speed"); }
    public float StartSize { get => startSize; set => startSize = Finite(value, startSize, "start size"); }
    public Color StartColor { get => startColor; set => startColor = value; }
    public float GravityModifier { get => gravityModifier; set => gravityModifier = Finite(value, gravityModifier, "gravity modifier"); }
    public ParticleSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    public ParticleScaling ScalingMode { get => scalingMode; set => scalingMode = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = value; }
    public float RateOverTime { get => rateOverTime; set => rateOverTime = Finite(value, rateOverTime, "rate"); }
    /// <summary>Half the opening of the emission cone, in degrees either side of up.</summary>
    public float ShapeAngle { get => shapeAngle; set => shapeAngle = Finite(value, shapeAngle, "shape angle"); }
    /// <summary>Particles start anywhere in a circle of this radius around the emitter.</summary>
    public float ShapeRadius { get => shapeRadius; set => shapeRadius = Finite(value, shapeRadius, "shape radius"); }
    /// <summary>Multiplies the start size over a particle's life (time 0 to 1); none keeps it.</summary>
    public KeyframeCurve? SizeOverLifetime { get => sizeOverLifetime; set => sizeOverLifetime = value; }
    /// <summary>Multiplies the start colour's alpha over a particle's life (time 0 to 1); none keeps it.</summary>
    public KeyframeCurve? AlphaOverLifetime { get => alphaOverLifetime; set => alphaOverLifetime = value; }
    public Sprite? Sprite { get => sprite; set => sprite = value; }

    /// <summary>Seed of the system's random numbers; 0 seeds from the clock. Setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => randomSeed;
        set { randomSeed = value; random = value == 0 ? new Random() : new Random(value); }
    }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsEmitting => playing && emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAliveNow => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current loop of the duration.</summary>
    public float PlaybackTime => time;

    public Particle GetParticle(int index) =>
        (uint)index < (uint)count ? particles[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Play()
    {
        everPlayed = true;
        if (paused) { paused = false; return; }
        if (playing) return;
        playing = emitting = true;
        time = 0;
        emitDebt = 0;
        if (randomSeed != 0) random = new Random(randomSeed);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = paused = false;
        if (clear) Clear();
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not, within the capacity.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || !TryEmitter(out var origin, out var scale)) return;
        for (var i = 0; i < n && count < Capacity(); i++) Spawn(origin, scale);
    }

    /// <summary>Advances the system by <paramref name="seconds"/> as if that much frame time had passed.</summary>
    public void Simulate(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        Advance(seconds);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (playOnAwake && !everPlayed) Play();
    }

    protected internal override void OnFrame()
    {
        if (paused) return;
        Advance(Time.DeltaTime);
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -Gravity * gravityModifier, 0);
        var scale = Scale();
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            // Gravity is in the space the particle lives in; local particles are stored unscaled.
            var dv = simulationSpace == ParticleSpace.World || scalingMode == ParticleScaling.Shape || scale == 0 ? g * dt : g * dt / scale;
            // The mean of the old and new velocity: exact under constant gravity, whatever the frame step.
            p.Position += (p.Velocity + dv * 0.5f) * dt;
            p.Velocity += dv;
            i++;
        }
        if (playing && emitting) EmitOver(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    private void EmitOver(float dt)
    {
        var rate = rateOverTime;
        if (!float.IsFinite(rate) || rate < 0) rate = 0;
        if (rate > MaxRate)
        {
            WarnOnce(Warned.Rate, $"rate {rateOverTime}/s bounded to {MaxRate}/s");
            rate = MaxRate;
        }
        if (looping || duration <= 0)
        {
            // Loops have no end to stop at: the debt grows with the time, whatever the number of loops passed.
            emitDebt += rate * dt;
            time = duration > 0 ? (time + dt) % duration : 0;
        }
        else
        {
            var step = Math.Min(dt, Math.Max(0, duration - time));
            emitDebt += rate * step;
            time += step;
            if (time >= duration) emitting = false;
        }
        var capacity = Capacity();
        // Never owe more than the system can hold: a huge rate cannot build up an unbounded debt.
        if (emitDebt > capacity) emitDebt = capacity;
        var n = (int)emitDebt;
        if (n <= 0) return;
        emitDebt -= n;
        if (!TryEmitter(out var origin, out var scale)) return;
        for (var i = 0; i < n && count < capacity; i++) Spawn(origin, scale);
    }

    private int Capacity()
    {
        var max = maxParticles;
        if (max > MaxCapacity)
        {
            WarnOnce(Warned.Capacity, $"max particles {maxParticles} bounded to {MaxCapacity}");
            max = MaxCapacity;
        }
        return Math.Max(0, max);
    }

    private bool TryEmitter(out Vector3 origin, out float scale)
    {
        origin = EffectSpace.PositionOf(Transform);
        scale = Scale();
        if (float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) && float.IsFinite(scale)) return true;
        WarnOnce(Warned.Position, $"emitter position {origin} (scale {scale}) is not a number; nothing emitted");
        return false;
    }

    private void Spawn(Vector3 origin, float scale)
    {
        var size = startSize;
        if (size < 0)
        {
            WarnOnce(Warned.Size, $"start size {startSize} is negative; 0 used");
            size = 0;
        }
        var angle = (float)((random.NextDouble() * 2 - 1) * shapeAngle * Math.PI / 180);
        // The cone points along the emitter's up, turned with its rotation.
        var dir = Vector3.Transform(new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0), Transform.Rotation);
        var r = shapeRadius * MathF.Sqrt((float)random.NextDouble());
        var around = (float)(random.NextDouble() * 2 * Math.PI);
        var offset = new Vector3(r * MathF.Cos(around), r * MathF.Sin(around), 0);
        var p = new Particle
        {
            Velocity = dir * startSpeed,
            StartSize = size,
            StartColor = startColor,
            Lifetime = startLifetime > 0 ? startLifetime : 0,
        };
        if (scalingMode == ParticleScaling.Shape) offset *= ShapeScale();
        if (simulationSpace == ParticleSpace.World)
        {
            var s = scalingMode == ParticleScaling.Shape ? 1 : scale;
            p.Position = origin + (scalingMode == ParticleScaling.Shape ? offset : offset * s);
            p.Velocity *= s;
            p.StartSize *= s;
        }
        else p.Position = offset;
        if (p.Lifetime <= 0) return;
        // Grows by doubling up to the capacity, so steady emission stops allocating once the system is full.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(Capacity(), count + 1)));
        particles[count++] = p;
    }

    /// <summary>The factor positions, speeds and sizes follow under the scaling mode.</summary>
    private float Scale() => scalingMode switch
    {
        ParticleScaling.Hierarchy => Transform.LossyScale.X,
        ParticleScaling.Local => Transform.LocalScale.X,
        _ => 1f,
    };

    private float ShapeScale() => Transform.LossyScale.X;

    private float Finite(float value, float old, string what)
    {
        if (float.IsFinite(value)) return value;
        WarnOnce(Warned.Number, $"{what} {value} is not a number; it stays {old}");
        return old;
    }

    private void WarnOnce(Warned what, string text)
    {
        if ((warned & what) != 0) return;
        warned |= what;
        Log.Warning($"ParticleSystem '{Name}': {text}", this);
    }
}
