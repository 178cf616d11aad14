namespace ZrCore;

/// <summary>
/// First-in-first-out pairs of message id and body ready for the main thread. One lock for all instances;
/// one consumer, which tests <see cref="Size"/> before it polls.
/// </summary>
public class MessageQueue
{
    private static readonly object lockObj = new();
    private readonly Queue<(int msgId, byte[] data)> queue = new();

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

    /// <summary>Queues the pairs in order under one lock; ids of 0 or less are logged and dropped.</summary>
    internal void AddRange(List<(int msgId, byte[] data)> pairs)
    {
        var bad = false;
        lock (lockObj)
            foreach (var p in pairs)
                if (p.msgId > 0) queue.Enqueue(p);
                else bad = true;
        if (!bad) return;
        foreach (var p in pairs)
            if (p.msgId <= 0) ZrBaseLogger.LogError("Message Id  erro:" + p.msgId);
    }

    /// <summary>Moves up to <paramref name="max"/> pairs, oldest first, to <paramref name="into"/> under one lock.</summary>
    internal void PollUpTo(int max, List<(int msgId, byte[] data)> into)
    {
        lock (lockObj)
            while (max-- > 0 && queue.TryDequeue(out var p)) into.Add(p);
    }

    /// <summary>Puts pairs taken by <see cref="PollUpTo"/> but not used back in front, in their order.</summary>
    internal void PutBack(List<(int msgId, byte[] data)> pairs, int from)
    {
        if (from >= pairs.Count) return;
        lock (lockObj)
        {
            var rest = queue.ToArray();
            queue.Clear();
            for (var i = from; i < pairs.Count; i++) queue.Enqueue(pairs[i]);
            foreach (var p in rest) queue.Enqueue(p);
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
