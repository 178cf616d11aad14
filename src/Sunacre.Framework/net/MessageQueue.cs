namespace ZrCore;

/// <summary>
/// First-in-first-out pairs of message id and body ready for the main thread. One lock for all instances;
/// one consumer, which tests <see cref="Size"/> before it polls. The client's receive bound is released here,
/// as pairs leave for the main thread.
/// </summary>
public class MessageQueue
{
    /// <summary>What a pair costs beyond its body: the queue slot and the array's header. Empty bodies are not free.</summary>
    internal const int PairOverhead = 32;

    private static readonly object lockObj = new();
    private Queue<(int msgId, byte[] data)> queue = new();
    // Cost of the queued pairs, so that taking them all releases the bound in one step.
    private long bytes;

    /// <summary>The bound of the client that feeds this queue, if any.</summary>
    internal ReceiveBudget? Budget { get; set; }

    internal static long Cost(byte[]? data) => (data?.Length ?? 0) + PairOverhead;

    /// <summary>Queues the pair; an id of 0 or less is logged and dropped.</summary>
    public void Add(int protocal, byte[] data)
    {
        if (protocal <= 0)
        {
            ZrBaseLogger.LogError("Message Id  erro:" + protocal);
            return;
        }
        var cost = Cost(data);
        lock (lockObj)
        {
            queue.Enqueue((protocal, data));
            bytes += cost;
        }
        Budget?.Add(cost);
    }

    /// <summary>
    /// Queues the pairs, already charged to the bound, in order under one lock; <paramref name="pairs"/> comes
    /// back empty; ids of 0 or less are logged and dropped.
    /// </summary>
    internal void AddAll(ref Queue<(int msgId, byte[] data)> pairs)
    {
        long sum = 0, dropped = 0;
        List<int>? bad = null;
        foreach (var p in pairs)
        {
            var cost = Cost(p.data);
            sum += cost;
            if (p.msgId > 0) continue;
            dropped += cost;
            (bad ??= []).Add(p.msgId);
        }
        lock (lockObj)
        {
            bytes += sum - dropped;
            if (queue.Count == 0 && bad is null)
            {
                // The common case: hand the whole batch over by swapping.
                (queue, pairs) = (pairs, queue);
                return;
            }
            while (pairs.TryDequeue(out var p))
                if (p.msgId > 0) queue.Enqueue(p);
        }
        if (bad is null) return;
        Budget?.Release(dropped);
        foreach (var id in bad) ZrBaseLogger.LogError("Message Id  erro:" + id);
    }

    /// <summary>Takes every queued pair at once by swapping with <paramref name="spare"/>, which must be empty.</summary>
    internal void TakeAll(ref Queue<(int msgId, byte[] data)> spare)
    {
        long taken;
        lock (lockObj)
        {
            (queue, spare) = (spare, queue);
            taken = bytes;
            bytes = 0;
        }
        Budget?.Release(taken);
    }

    /// <summary>Moves the oldest pairs, at most <paramref name="max"/>, to the end of <paramref name="into"/>.</summary>
    internal void TakeUpTo(int max, Queue<(int msgId, byte[] data)> into)
    {
        long taken = 0;
        lock (lockObj)
        {
            for (var i = 0; i < max && queue.TryDequeue(out var p); i++)
            {
                into.Enqueue(p);
                taken += Cost(p.data);
            }
            bytes -= taken;
        }
        Budget?.Release(taken);
    }

    /// <summary>Puts pairs taken but not used back in front, in their order; <paramref name="pairs"/> comes back empty.</summary>
    internal void PutBack(ref Queue<(int msgId, byte[] data)> pairs)
    {
        if (pairs.Count == 0) return;
        long sum = 0;
        foreach (var p in pairs) sum += Cost(p.data);
        lock (lockObj)
        {
            while (queue.TryDequeue(out var p)) pairs.Enqueue(p);
            (queue, pairs) = (pairs, queue);
            bytes += sum;
        }
        Budget?.Add(sum);
    }

    /// <summary>Stops feeding <see cref="Budget"/>, giving back what the queued pairs held of it.</summary>
    internal void Detach()
    {
        long held;
        lock (lockObj) held = bytes;
        Budget?.Release(held);
        Budget = null;
    }

    /// <summary>The oldest pair; fails on an empty queue.</summary>
    public (int msgId, byte[] data) Poll()
    {
        (int msgId, byte[] data) p;
        lock (lockObj)
        {
            p = queue.Dequeue();
            bytes -= Cost(p.data);
        }
        Budget?.Release(Cost(p.data));
        return p;
    }

    public int GetSize() => queue.Count;
    public int Size => queue.Count;
}
