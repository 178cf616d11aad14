/*
 * Drives ZrTimerManager through whole frames on a manual clock and records when, in what order and
 * how often actions are called. Timers are looked at once per fixed step, from the latest
 * registered to the earliest, and fire when their due time has passed. ActiveCount and CachedCount
 * show whether finished timers give their records back for reuse. Since the order of the walk and
 * the record handling are asserted exactly, a change to either shows up here.
 */
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Core;

/// <summary>
/// Frames of 0.02 s, one fixed step each. Timers are registered 0.01 s after start, and intervals such as 0.033 s
/// keep their due times clear of the step times, so no case hangs on a rounding tie.
/// </summary>
public sealed class TimerManagerTests
{
    private readonly HeadlessPlayer player = new(frameStep: 0.02f);
    private readonly ZrTimerManager timers = ZrTimerManager.Instance;
    private readonly List<long> fired = [];

    /// <summary>
    /// Moves the clock half a frame on before a test registers anything.
    /// </summary>
    public TimerManagerTests() => player.ManualClock.Advance(0.01);

    /// <summary>
    /// Notes the frame number rather than the time, so expected values are whole numbers.
    /// </summary>
    private void Fire() => fired.Add(Time.FrameCount);

    [Theory]
    [InlineData(0.033f, false, false, new long[] { 2, 4, 5, 7, 9, 10, 12 })]
    [InlineData(0.033f, true, false, new long[] { 1, 2, 4, 5, 7, 9, 10, 12 })]
    [InlineData(0.033f, false, true, new long[] { 2 })]
    [InlineData(0.033f, true, true, new long[] { 1 })]
    public void Timer_FiresOnTheFirstStepStrictlyPastItsTime(float interval, bool firstCall, bool once, long[] frames)
    {
        // At 0.02 s a step, 0.033 s is first passed by step 2 (0.04), 0.066 by step 4 (0.08) and
        // 0.099 by step 5 (0.10). The next due time counts from the previous due time, not from
        // the call: counting from the call at 0.08 would give 0.113 and frame 6 instead of 5. A
        // first call adds frame 1 without shifting the rest.
        timers.OnTimeInvoke(interval, Fire, firstCall, once);
        player.RunFrames(12);
        Assert.Equal(frames, fired);
        Assert.Equal(once ? 0 : 1, timers.ActiveCount);
    }

    [Fact]
    public void RepeatingTimer_AfterSuspension_CatchesUpOneCallPerStep()
    {
        var steps = new List<float>();
        timers.OnTimeInvoke(1f, () => steps.Add(Time.FixedTime), false, false);
        player.RunFrames(99);
        Assert.Single(steps);

        // One frame of 5 s brings the elapsed time to 6.98 s, so the calls due at 2, 3, 4, 5 and 6
        // s are all late. They are made in five successive fixed steps, 0.02 s apart, not all in
        // one.
        player.Step(5f);
        var caughtUp = steps.Skip(1).ToArray();
        Assert.Equal(5, caughtUp.Length);
        for (var i = 1; i < caughtUp.Length; i++) Assert.Equal(0.02f, caughtUp[i] - caughtUp[i - 1], 4);

        // This frame brings the total to 7.00 s, which is not strictly past the seventh due time;
        // the frame after it is.
        player.RunFrames(1);
        Assert.Equal(6, steps.Count);
        player.RunFrames(1);
        Assert.Equal(7, steps.Count);
    }

    [Fact]
    public void OnceTimer_StoppingItself_IsCalledOnceAndItsRecordIsReusedOnce()
    {
        var calls = 0;
        // Declared before it is assigned because the lambda refers to itself to stop its own
        // timer.
        Action self = null!;
        self = () => { calls++; timers.OnStopInvoke(self); };
        timers.OnTimeInvoke(0.05f, self, true, true);
        player.RunFrames(10);

        Assert.Equal(1, calls);
        Assert.Equal(0, timers.ActiveCount);
        // Both the stop inside the action and the end of a once-only timer could release the
        // record. Were it cached twice, the two timers registered next would share one record and
        // overwrite each other.
        Assert.Equal(1, timers.CachedCount);

        timers.OnTimeInvoke(0.05f, Fire, true, false);
        timers.OnTimeInvoke(0.05f, Fire, true, false);
        Assert.Equal(0, timers.CachedCount);
        Assert.Equal(2, timers.ActiveCount);
    }

    [Fact]
    public void OnStopInvoke_WithTwoTimersOfOneAction_RemovesTheLaterOne()
    {
        timers.OnTimeInvoke(0.033f, Fire, false, false);
        timers.OnTimeInvoke(0.033f, Fire, true, false);
        // The second timer would have fired in frame 1, so the absence of 1 from the result shows
        // that the later one was removed. Each use of Fire makes a new delegate, so the match is
        // by equality, not by reference. Stopping an unknown action, as on the next line, changes
        // nothing.
        timers.OnStopInvoke(Fire);
        timers.OnStopInvoke(() => { });
        player.RunFrames(12);
        Assert.Equal(new long[] { 2, 4, 5, 7, 9, 10, 12 }, fired);
    }

    [Fact]
    public void Timer_OfADestroyedObject_IsDroppedWithoutACall()
    {
        var owner = new SceneObject("Owner").AddComponent<Counter>();
        timers.OnTimeInvoke(0.033f, owner.Tick, false, false);
        player.RunFrames(3);
        Assert.Equal(1, owner.Ticks);
        // The timer's action is a method of the destroyed component; the manager notices this,
        // drops the timer and leaves Ticks at 1.
        EngineObject.DestroyImmediate(owner.SceneObject);
        player.RunFrames(10);
        Assert.Equal(1, owner.Ticks);
        Assert.Equal(0, timers.ActiveCount);
    }

    [Fact]
    public void ActionsDuringTheWalk_StopOthersAndRegisterNewOnes()
    {
        var calls = new List<string>();
        void Old() => calls.Add("old");
        void Late() => calls.Add("late");
        void Fresh() => calls.Add("fresh");
        void Newest()
        {
            calls.Add("newest");
            timers.OnStopInvoke(Old);
            timers.OnTimeInvoke(0.05f, Fresh, true, true);
        }
        timers.OnTimeInvoke(0.05f, Old, true, false);
        timers.OnTimeInvoke(0.05f, Late, true, true);
        timers.OnTimeInvoke(0.05f, Newest, true, true);

        // Newest is reached first and stops Old before its turn, then Late runs. Fresh, though due
        // at once, waits for the next step because it was registered during the walk.
        player.Step();
        Assert.Equal(["newest", "late"], calls);
        player.Step();
        Assert.Equal(["newest", "late", "fresh"], calls);
        Assert.Equal(0, timers.ActiveCount);
        // Four timers leave four records, so Fresh did not take over the record of Old, which had
        // been stopped just before it; with reuse during the walk only three would remain.
        Assert.Equal(4, timers.CachedCount);
    }

    [Fact]
    public void FailingAction_EndsTheStep_IsLoggedAndIsDueAgainNextStep()
    {
        using var log = new LogCapture();
        var failures = 1;
        var calls = new List<string>();
        timers.OnTimeInvoke(0.05f, () => calls.Add("behind"), true, false);
        timers.OnTimeInvoke(1f, () =>
        {
            calls.Add("failing");
            // True for the first call only, since failures goes from 1 to 0 and then below.
            if (failures-- > 0) throw new InvalidOperationException("timer boom");
        }, true, false);

        player.Step();
        Assert.Equal(["failing"], calls);
        var error = Assert.Single(log.Errors);
        Assert.Contains("timer boom", error);
        Assert.Contains("ZrCore.ZrTimerManager", error);

        // The interval is 1 s, yet the failing action runs again one step later: the exception
        // came before its due time was moved on. This time it succeeds, and the walk gets to
        // "behind".
        player.Step();
        Assert.Equal(["failing", "failing", "behind"], calls);
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }
}
