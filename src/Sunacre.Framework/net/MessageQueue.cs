namespace ZrCore;

/// <summary>
/// First-in-first-out pairs of message id and body ready for the main thread. One lock for all instances;
/// one consumer, which tests <see cref="Size"/> before it polls.
/// </summary>
public class MessageQueue
{
    private static readonly object lockObj = new();
    private Queue<(int msgId, byte[] data)> queue = new();

    /// <summary>Queues the pair; an id of 0 or less is logged and dropped.</summary>
    public void Add(int protocal, byte[] data)
    {
        if (protocal <= 0)
        {
            ZrBaseLogger.LogError("Message Id  erro:" + protocal);
            return;
        }
        lock (lockObj) queue.Enqueue((protocal, data));
    }

    /// <summary>Queues the pairs in order under one lock; <paramref name="pairs"/> comes back empty; ids of 0 or less are logged and dropped.</summary>
    internal void AddAll(ref Queue<(int msgId, byte[] data)> pairs)
    {
        List<int>? bad = null;
        lock (lockObj)
        {
            if (queue.Count == 0 && !HasBad(pairs))
            {
                // The common case: hand the whole batch over by swapping.
                var empty = queue;
                queue = pairs;
                pairs = empty;
                return;
            }
            while (pairs.TryDequeue(out var p))
                if (p.msgId > 0) queue.Enqueue(p);
                else (bad ??= []).Add(p.msgId);
        }
        if (bad is not null)
            foreach (var id in bad) ZrBaseLogger.LogError("Message Id  erro:" + id);
    }

    private static bool HasBad(Queue<(int msgId, byte[] data)> pairs)
    {
        foreach (var p in pairs) if (p.msgId <= 0) return true;
        return false;
    }

    /// <summary>Takes every queued pair at once by swapping with <paramref name="spare"/>, which must be empty.</summary>
    internal void TakeAll(ref Queue<(int msgId, byte[] data)> spare)
    {
        lock (lockObj) (queue, spare) = (spare, queue);
    }

    /// <summary>Puts pairs taken but not used back in front, in their order; <paramref name="pairs"/> comes back empty.</summary>
    internal void PutBack(ref Queue<(int msgId, byte[] data)> pairs)
    {
        if (pairs.Count == 0) return;
        lock (lockObj)
        {
            while (queue.TryDequeue(out var p)) pairs.Enqueue(p);
            (queue, pairs) = (pairs, queue);
        }
    }

    /// <summary>The oldest pair; fails on an empty queue.</summary>
    public (int msgId, byte[] data) Poll()
    {
        lock (lockObj) return queue.Dequeue();
    }

    public int GetSize() => queue.Count;
    public int Size => queue.Count;
}
