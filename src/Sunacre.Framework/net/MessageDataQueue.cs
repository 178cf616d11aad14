namespace ZrCore;

/// <summary>
/// First-in-first-out pairs of message id and body between the socket's threads. One lock for all instances;
/// one consumer per queue, which tests <see cref="Size"/> before it polls.
/// </summary>
public class MessageDataQueue
{
    private static readonly object lockObj = new();
    private Queue<(int msgId, byte[] data)> queue = new();

    /// <summary>Queues the pair; an id of 0 or less is dropped without a word.</summary>
    public void Add(int protocal, byte[] data)
    {
        if (protocal <= 0) return;
        lock (lockObj) queue.Enqueue((protocal, data));
    }

    /// <summary>Queues the pairs in order under one lock; ids of 0 or less are dropped.</summary>
    internal void AddRange(List<(int msgId, byte[] data)> pairs)
    {
        lock (lockObj)
            foreach (var p in pairs)
                if (p.msgId > 0) queue.Enqueue(p);
    }

    /// <summary>
    /// Takes every queued pair at once: swaps the queue with <paramref name="spare"/> (which must be empty), so
    /// the lock is held for the swap only.
    /// </summary>
    internal void TakeAll(ref Queue<(int msgId, byte[] data)> spare)
    {
        lock (lockObj) (queue, spare) = (spare, queue);
    }

    /// <summary>The oldest pair; fails on an empty queue.</summary>
    public (int msgId, byte[] data) Poll()
    {
        lock (lockObj) return queue.Dequeue();
    }

    public void Clear()
    {
        lock (lockObj) queue.Clear();
    }

    public int GetSize() => queue.Count;
    public int Size => queue.Count;
}
