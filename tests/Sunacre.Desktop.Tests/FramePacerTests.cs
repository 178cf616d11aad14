/*
 * Checks the waits FramePacer works out, on a ManualClock so that no real time passes. NextWait
 * only returns the wait, and the test moves the clock itself; WaitForNextFrame spends it through
 * the callback, which advances the same clock. The first call returns zero and starts the schedule
 * that later waits are measured from.
 */
using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Desktop.Tests;

public sealed class FramePacerTests
{
    private readonly ManualClock clock = new();
    private int rate = 50; // a 20 ms period

    private FramePacer NewPacer() => new(clock, () => rate, t => clock.Advance(t.TotalSeconds));

    [Fact]
    public void NextWait_SteadyFrames_WaitOutTheRestOfThePeriod()
    {
        var pacer = NewPacer();
        Assert.Equal(TimeSpan.Zero, pacer.NextWait());

        for (var i = 0; i < 5; i++)
        {
            clock.Advance(0.005); // the frame's own work
            var wait = pacer.NextWait();
            Assert.Equal(0.015, wait.TotalSeconds, 6);
            clock.Advance(wait.TotalSeconds);
        }
        Assert.Equal(0.1, clock.Now, 6);
    }

    [Fact]
    public void NextWait_FrameLateByLessThanAPeriod_CatchesUpOnTheNext()
    {
        var pacer = NewPacer();
        pacer.NextWait();
        clock.Advance(0.030); // half a period late

        Assert.Equal(TimeSpan.Zero, pacer.NextWait());
        // Frames are due at 0, 20 and 40 ms. At 30 ms the second is overdue and the third is 10 ms
        // away.
        Assert.Equal(0.010, pacer.NextWait().TotalSeconds, 6);
    }

    [Fact]
    public void NextWait_Stall_StartsAfreshInsteadOfABurst()
    {
        var pacer = NewPacer();
        pacer.NextWait();
        clock.Advance(1.0);

        Assert.Equal(TimeSpan.Zero, pacer.NextWait());
        // Without the fresh start, the next 49 frames would run back to back.
        Assert.Equal(0.020, pacer.NextWait().TotalSeconds, 6);
    }

    [Theory]
    [InlineData(25, 0.040)]
    [InlineData(0, 1.0 / FramePacer.DefaultRate)]
    [InlineData(-1, 1.0 / FramePacer.DefaultRate)]
    public void NextWait_RateReadEveryFrame(int newRate, double period)
    {
        var pacer = NewPacer();
        pacer.WaitForNextFrame();
        pacer.WaitForNextFrame();
        rate = newRate;

        // No time has passed since the last wait ended, so the whole period at the new rate
        // remains.
        Assert.Equal(period, pacer.NextWait().TotalSeconds, 6);
    }
}
