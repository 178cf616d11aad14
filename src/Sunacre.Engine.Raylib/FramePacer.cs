namespace Sunacre.Engine.Raylib;

/// <summary>
/// Holds frames to a target rate on a clock. Each frame starts one period after the one before; a frame that
/// runs more than a period late moves the schedule instead of letting the next frames rush to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate when neither the game nor the command line asks for one.</summary>
    public const int DefaultRate = 60;

    private readonly IClock clock;
    private readonly Func<int> rate;
    private readonly Action<TimeSpan> sleep;
    private double deadline = double.NaN;

    /// <param name="rate">Frames per second, read every frame; zero or less means <see cref="DefaultRate"/>.</param>
    /// <param name="sleep">How to wait; a test passes one that advances a manual clock.</param>
    public FramePacer(IClock clock, Func<int> rate, Action<TimeSpan>? sleep = null)
    {
        this.clock = clock;
        this.rate = rate;
        this.sleep = sleep ?? Thread.Sleep;
    }

    public int Rate { get { var r = rate(); return r > 0 ? r : DefaultRate; } }

    /// <summary>How long to wait before the next frame may start; the first frame starts at once.</summary>
    public TimeSpan NextWait()
    {
        var now = clock.Now;
        if (double.IsNaN(deadline))
        {
            deadline = now;
            return TimeSpan.Zero;
        }
        var period = 1.0 / Rate;
        deadline += period;
        var wait = deadline - now;
        if (wait < -period)
        {
            // A stall (a slow load, a debugger): start afresh rather than run a burst of frames.
            deadline = now;
            return TimeSpan.Zero;
        }
        return wait > 0 ? TimeSpan.FromSeconds(wait) : TimeSpan.Zero;
    }

    /// <summary>Waits until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        var wait = NextWait();
        if (wait > TimeSpan.Zero) sleep(wait);
    }
}
