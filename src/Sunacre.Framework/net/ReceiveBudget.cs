namespace ZrCore;

/// <summary>
/// The bound in bytes of received frames that the main thread has not taken yet, wherever they wait (receive
/// queue, relay, message queue). Frames are charged when cut from the stream and released when the main thread
/// takes them; a peer that sends faster than the game reads closes its connection instead of filling memory.
/// One counter for the whole way, so a frame moving between queues is never counted twice or not at all.
/// </summary>
internal sealed class ReceiveBudget(long limit)
{
    private long held;

    public long Limit { get; set; } = limit;

    public long Held => Interlocked.Read(ref held);

    /// <summary>Charges one frame about to be queued, or throws when it would pass the bound. Receive thread only.</summary>
    public void Charge(long cost)
    {
        // The receive thread is the only one that charges; the others only release, which can only make room.
        var now = Held;
        if (now + cost > Limit) throw new ReceiveQueueFullException(now, cost, Limit);
        Interlocked.Add(ref held, cost);
    }

    /// <summary>Counts pairs that were queued without a charge (added by hand, or put back).</summary>
    public void Add(long cost) => Interlocked.Add(ref held, cost);

    public void Release(long cost) => Interlocked.Add(ref held, -cost);
}

/// <summary>Received frames not yet taken by the main thread would pass the receive queue's bound.</summary>
public sealed class ReceiveQueueFullException(long held, long cost, long bound)
    : Exception($"received frames not yet taken by the game hold {held} bytes, {cost} more would pass the bound of {bound} bytes");
