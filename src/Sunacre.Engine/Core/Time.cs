using System.Diagnostics;

namespace Sunacre.Engine;

/// <summary>Where the loop takes its time from: the real clock in the window, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never goes back.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    private double now;
    public double Now => Volatile.Read(ref now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never goes back.");
        Volatile.Write(ref now, now + seconds);
    }
}

/// <summary>The frame's time. Values change once per frame (and per fixed step), on the main thread.</summary>
public static class Time
{
    internal static IClock clock = new RealClock();
    internal static double clockStart;
    private static float fixedDelta = 0.02f;
    private static float timeScale = 1f;

    /// <summary>Scaled step of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => InFixedStep ? fixedDelta : ScaledDelta;
    internal static float ScaledDelta { get; set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float ScaledTime => (float)ScaledTimeDouble;
    internal static double ScaledTimeDouble { get; set; }
    /// <summary>Unscaled seconds since start, at the beginning of this frame: the unscaled clock.</summary>
    public static float UnscaledTime { get; internal set; }
    /// <summary>Seconds of the fixed-step clock.</summary>
    public static float FixedTime { get; internal set; }
    /// <summary>Seconds since start read from the clock now, not at the frame's start.</summary>
    public static float RealtimeSinceStartup => (float)(clock.Now - clockStart);
    public static long FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>The longest step one frame may take; a stall beyond it is not caught up.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset(IClock c)
    {
        clock = c;
        clockStart = c.Now;
        fixedDelta = 0.02f;
        timeScale = 1f;
        ScaledDelta = UnscaledDeltaTime = UnscaledTime = FixedTime = 0;
        ScaledTimeDouble = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
