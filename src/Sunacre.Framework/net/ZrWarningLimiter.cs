using System.Globalization;
using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// One kind of warning that a peer can repeat at will: the first is written in full, later ones within the
/// interval are only counted, and once the interval is over one line gives the count and the latest text. A
/// flood therefore costs one line a second, not one per event. Safe from any thread.
/// </summary>
public sealed class ZrWarningLimiter
{
    private readonly object gate = new();
    private readonly Action<string> write;
    private readonly Func<double> clock;
    private readonly double interval;
    private bool open;
    private double windowStart;
    private long held;
    private string? latest;

    /// <summary>Warnings through the framework's logger, timed by the engine's clock (scripts use this one).</summary>
    public ZrWarningLimiter() : this(text => ZrBaseLogger.LogWarning(text), () => Time.RealtimeSinceStartup) { }

    /// <param name="write">Where the lines go.</param>
    /// <param name="clock">Seconds, never going back.</param>
    /// <param name="interval">Seconds between two lines of this kind.</param>
    public ZrWarningLimiter(Action<string> write, Func<double> clock, double interval = 1)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(clock);
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be positive.");
        this.write = write;
        this.clock = clock;
        this.interval = interval;
    }

    /// <summary>Writes <paramref name="text"/>, or the count it completes, or only counts it; true when a line was written.</summary>
    public bool Warn(string text)
    {
        string line;
        lock (gate)
        {
            var now = clock();
            if (open && now - windowStart < interval)
            {
                held++;
                latest = text;
                return false;
            }
            if (open && held > 0)
            {
                held++;
                latest = text;
                line = TakeSummary(now);
            }
            else
            {
                // The first of a run (or the first after a quiet interval) goes out whole.
                open = true;
                windowStart = now;
                line = text;
            }
        }
        write(line);
        return true;
    }

    /// <summary>Writes the count held back once its interval is over; the owner calls it periodically so a flood that stopped is still counted.</summary>
    public void Flush()
    {
        string line;
        lock (gate)
        {
            var now = clock();
            if (!open || held == 0 || now - windowStart < interval) return;
            line = TakeSummary(now);
        }
        write(line);
    }

    /// <summary>Warnings counted and not yet written.</summary>
    public long Held
    {
        get { lock (gate) return held; }
    }

    private string TakeSummary(double now)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "{0} [{1} {2} in the last {3:0.#} s]",
            latest, held, held == 1 ? "time" : "times", now - windowStart);
        held = 0;
        latest = null;
        windowStart = now;
        return line;
    }
}
