using System.Collections.Concurrent;

namespace Sunacre.Engine;

/// <summary>
/// A thread of a desktop SDK stand-in, on which it answers as the real SDK answers on a Java thread of its own.
/// Work runs in the order given; a failure in one piece is logged and the thread goes on.
/// </summary>
public sealed class SdkThread
{
    private static readonly List<SdkThread> all = [];
    private readonly BlockingCollection<Action> work = new();
    private readonly ManualResetEventSlim idle = new(true);
    private readonly Thread thread;
    private int pending;
    private int started;

    public SdkThread(string name)
    {
        Name = name;
        // Started with its first piece of work: most sessions never call most SDKs.
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        lock (all) all.Add(this);
    }

    public string Name { get; }
    public int ManagedThreadId => thread.ManagedThreadId;

    public void Run(Action action)
    {
        lock (idle)
        {
            pending++;
            idle.Reset();
        }
        work.Add(action);
        if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0)
            thread.Start();
    }

    /// <summary>Waits until everything given so far has run; false when <paramref name="bound"/> passed first.</summary>
    public bool WaitIdle(TimeSpan bound) => idle.Wait(bound);

    /// <summary>Waits for every stand-in thread to run what it was given; false when one is still busy after <paramref name="bound"/>.</summary>
    public static bool WaitAllIdle(TimeSpan bound)
    {
        SdkThread[] threads;
        lock (all) threads = all.ToArray();
        var deadline = DateTime.UtcNow + bound;
        foreach (var t in threads)
        {
            var left = deadline - DateTime.UtcNow;
            if (!t.WaitIdle(left > TimeSpan.Zero ? left : TimeSpan.Zero)) return false;
        }
        return true;
    }

    private void Loop()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, Name); }
            finally
            {
                lock (idle)
                {
                    if (--pending == 0) idle.Set();
                }
            }
        }
    }
}
