namespace ZrCore;

/// <summary>
/// Runs callables on at most <see cref="maxThreads"/> background workers, and carries callables from any thread
/// to the main thread, where they run on the next frame in the order queued.
/// </summary>
public class ZrThreadManager : ZrComponentSingleton<ZrThreadManager>
{
    public static int maxThreads = 8;

    private static int numThreads;
    private static int waiting;
    private static readonly object slotGate = new();

    private readonly List<Action> actions = [];
    private readonly List<Action> currentActions = [];

    /// <summary>Background jobs running now.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>Callers of <see cref="RunAsync"/> waiting for a free worker.</summary>
    internal static int Waiting => Volatile.Read(ref waiting);

    public void Initialize() { }

    /// <summary>Runs <paramref name="action"/> on the main thread on the next frame; safe from any thread.</summary>
    public void QueueOnMainThread(Action action)
    {
        if (action is null) return;
        lock (actions) actions.Add(action);
    }

    /// <summary>Runs <paramref name="a"/> on a background worker; waits first, on the calling thread, while all workers are busy.</summary>
    public void RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        lock (slotGate)
        {
            // Taking the slot under the lock keeps two callers from both seeing the last free one.
            if (numThreads >= maxThreads)
            {
                waiting++;
                while (numThreads >= maxThreads) Monitor.Wait(slotGate);
                waiting--;
            }
            numThreads++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static job => Work(job), a, preferLocal: false);
    }

    private static void Work(Action job)
    {
        try { job(); }
        catch { /* a background job's failure is dropped */ }
        finally
        {
            lock (slotGate)
            {
                numThreads--;
                Monitor.Pulse(slotGate);
            }
        }
    }

    protected override void OnFrame() => RunQueued();

    /// <summary>
    /// Runs the callables queued before this call. One that throws ends this delivery and the failure goes to the
    /// engine's log; the callables behind it stay queued, ahead of newer ones, for the next frame.
    /// </summary>
    internal void RunQueued()
    {
        lock (actions)
        {
            currentActions.Clear();
            if (actions.Count == 0) return;
            currentActions.AddRange(actions);
            actions.Clear();
        }
        var i = 0;
        try
        {
            for (; i < currentActions.Count; i++) currentActions[i]();
        }
        catch
        {
            lock (actions) actions.InsertRange(0, currentActions.GetRange(i + 1, currentActions.Count - i - 1));
            throw;
        }
        finally { currentActions.Clear(); }
    }
}
