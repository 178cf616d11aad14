namespace ZrCore;

/// <summary>
/// Wakes one consumer thread that idles between batches. A producer's <see cref="Wake"/> is one interlocked
/// operation unless the consumer is waiting or about to wait, so a busy consumer is never signalled per item.
/// </summary>
internal sealed class WakeSignal
{
    private readonly AutoResetEvent signal = new(false);
    private int waiting;

    /// <summary>Returns when <paramref name="hasWork"/> holds, on a wake, or after <paramref name="timeoutMs"/>.</summary>
    public void Wait(int timeoutMs, Func<bool> hasWork)
    {
        // Announce the wait before the last look: a producer that adds after that look sees the flag and signals.
        Interlocked.Exchange(ref waiting, 1);
        if (!hasWork()) signal.WaitOne(timeoutMs);
        Volatile.Write(ref waiting, 0);
    }

    /// <summary>Called after adding work; signals only a consumer that waits or is about to.</summary>
    public void Wake()
    {
        if (Interlocked.CompareExchange(ref waiting, 0, 1) == 1) signal.Set();
    }

    /// <summary>Signals whatever the consumer is doing (for shutting down).</summary>
    public void WakeAlways() => signal.Set();
}
