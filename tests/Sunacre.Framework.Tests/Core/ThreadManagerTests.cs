/*
 * Exercises the two directions of ZrThreadManager: callables queued from any thread that run on
 * the main thread during a frame, and jobs handed to a limited number of workers. The test thread
 * drives frames with player.Step, so queued work runs only at known points. Worker tests hold jobs
 * on events to keep the counts steady while they are read. NumThreads and Waiting are static, so
 * tests that start jobs wait for the worker count to return to zero before they end.
 */
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Core;

public sealed class ThreadManagerTests
{
    /// <summary>
    /// Upper limit for each wait; a hang becomes a failed assertion, and a passing run does not
    /// spend this time.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly HeadlessPlayer player = new();
    /// <summary>
    /// Field initializers run in textual order, so the player exists before the instance is
    /// fetched.
    /// </summary>
    private readonly ZrThreadManager threads = ZrThreadManager.Instance;

    [Fact]
    public void QueuedFromAWorker_RunOnTheMainThreadInOrder_OnTheNextFrame()
    {
        var ran = new List<(int Thread, int Index)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The loop variable is shared by all the lambdas of the loop; without this copy
                // they would record whatever value it has when they finally run.
                var n = i;
                threads.QueueOnMainThread(() => ran.Add((Environment.CurrentManagedThreadId, n)));
            }
        });
        worker.Start();
        Assert.True(worker.Join(Bound));
        // The worker has ended and no frame has run, so anything here would have run on the wrong
        // thread.
        Assert.Empty(ran);

        player.Step();
        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(player.MainThreadId, r.Thread));
    }

    [Fact]
    public void QueuedWhileDelivering_WaitsForTheNextFrame()
    {
        var ran = new List<string>();
        // The inner callable is queued while the outer one is being delivered. Running it in the
        // same frame would let a callable that queues itself again hold up the frame forever.
        threads.QueueOnMainThread(() => { ran.Add("first"); threads.QueueOnMainThread(() => ran.Add("later")); });
        player.Step();
        Assert.Equal(["first"], ran);
        player.Step();
        Assert.Equal(["first", "later"], ran);
    }

    [Fact]
    public void FailingCallable_IsLogged_AndTheOnesBehindItRunNextFrameAheadOfNewerOnes()
    {
        using var log = new LogCapture();
        var ran = new List<string>();
        threads.QueueOnMainThread(() => ran.Add("a"));
        threads.QueueOnMainThread(() => throw new InvalidOperationException("queue boom"));
        threads.QueueOnMainThread(() => ran.Add("b"));
        threads.QueueOnMainThread(() => ran.Add("c"));

        // "a" runs, the second callable throws and ends this frame's delivery. "b" and "c" stay
        // pending and keep their place, so "d", queued afterwards, still comes last in the next
        // step.
        player.Step();
        Assert.Equal(["a"], ran);
        var error = Assert.Single(log.Errors);
        Assert.Contains("queue boom", error);
        Assert.Contains("ZrCore.ZrThreadManager", error);

        threads.QueueOnMainThread(() => ran.Add("d"));
        player.Step();
        Assert.Equal(["a", "b", "c", "d"], ran);
    }

    [Fact]
    public void RunAsync_WithAllWorkersBusy_ReturnsOnlyAfterOneEnds()
    {
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        // Raises the pool's minimum so that it starts threads at once instead of adding them
        // slowly, which could use up the time limits below.
        ThreadPool.SetMinThreads(Math.Max(minWorkers, 16), minIo);
        using var gate = new ManualResetEventSlim();
        using var allRunning = new CountdownEvent(ZrThreadManager.maxThreads);
        using var ninthRan = new ManualResetEventSlim();
        var firstDone = new ManualResetEventSlim();
        try
        {
            for (var i = 0; i < ZrThreadManager.maxThreads; i++)
            {
                var first = i == 0;
                threads.RunAsync(() =>
                {
                    allRunning.Signal();
                    // The first job waits on an event of its own, so exactly one worker can be
                    // freed while the rest stay held by the gate.
                    if (first) { firstDone.Wait(Bound); return; }
                    gate.Wait(Bound);
                });
            }
            Assert.True(allRunning.Wait(Bound));
            Assert.Equal(ZrThreadManager.maxThreads, ZrThreadManager.NumThreads);

            // RunAsync blocks its caller while all workers are busy, so it is called from a
            // separate thread to keep the test thread free to release one.
            var caller = new Thread(() => threads.RunAsync(ninthRan.Set));
            caller.Start();
            // Waiting reaches 1 once the caller is blocked inside RunAsync; only then does it mean
            // something that the job has not run and the thread is still alive.
            Assert.True(SpinWait.SpinUntil(() => ZrThreadManager.Waiting == 1, Bound));
            Assert.False(ninthRan.IsSet);
            Assert.True(caller.IsAlive);

            firstDone.Set();
            Assert.True(caller.Join(Bound));
            Assert.True(ninthRan.Wait(Bound));
        }
        finally
        {
            // Repeated here so that a failed assertion above still releases the jobs; otherwise
            // they would occupy the shared workers until their waits time out.
            firstDone.Set();
            gate.Set();
        }
        Assert.True(SpinWait.SpinUntil(() => ZrThreadManager.NumThreads == 0, Bound));
    }

    [Fact]
    public void RunAsync_FailingJob_IsDroppedAndFreesItsWorker()
    {
        using var log = new LogCapture();
        using var after = new ManualResetEventSlim();
        threads.RunAsync(() => throw new InvalidOperationException("job boom"));
        threads.RunAsync(after.Set);
        Assert.True(after.Wait(Bound));
        Assert.True(SpinWait.SpinUntil(() => ZrThreadManager.NumThreads == 0, Bound));
        // Unlike a failing queued callable, a failing job leaves no log line; its only visible
        // effect is that the worker becomes free again.
        Assert.DoesNotContain(log.Lines, l => l.Contains("job boom"));
    }

    [Fact]
    public void QueueOnMainThread_FromManyThreadsAtOnce_LosesNothing()
    {
        // Needs no lock although eight threads queue the increments, because the callables
        // themselves run only on the thread that calls Step.
        var count = 0;
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++) threads.QueueOnMainThread(() => count++);
        })).ToArray();
        foreach (var w in workers) w.Start();
        while (workers.Any(w => w.IsAlive)) player.Step();
        foreach (var w in workers) Assert.True(w.Join(Bound));
        // Delivers what was queued after the loop's last step but before the workers ended;
        // without it the total could fall short of 8 × 1000.
        player.Step();
        Assert.Equal(8000, count);
    }
}
