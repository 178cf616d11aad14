using System.Collections.Concurrent;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

public class WakeSignalTests
{
    /// <summary>
    /// Items handed over one at a time, each as the consumer runs dry, so that each lands while the consumer is
    /// going idle. The consumer waits without a time-out: a wake-up lost between its last look and its wait
    /// leaves it blocked, and the bounded join fails.
    /// </summary>
    [Fact]
    public void Wake_EachItemArrivesAsTheConsumerGoesIdle_NoWakeUpIsLost()
    {
        const int items = 5_000;
        var signal = new WakeSignal();
        var queue = new ConcurrentQueue<int>();
        var consumed = 0;
        var consumer = new Thread(() =>
        {
            while (Volatile.Read(ref consumed) < items)
            {
                if (queue.TryDequeue(out _)) Interlocked.Increment(ref consumed);
                else signal.Wait(Timeout.Infinite, () => !queue.IsEmpty);
            }
        }) { IsBackground = true };
        consumer.Start();

        var deadline = DateTime.UtcNow + LoopbackPeer.Wait;
        for (var i = 0; i < items; i++)
        {
            queue.Enqueue(i);
            signal.Wake();
            var spin = new SpinWait();
            while (Volatile.Read(ref consumed) <= i)
            {
                Assert.True(DateTime.UtcNow < deadline, $"consumer stuck at item {i}");
                spin.SpinOnce();
            }
        }
        Assert.True(consumer.Join(LoopbackPeer.Wait));
    }
}
