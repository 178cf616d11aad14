using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Calls registered callables after an interval, once or repeatedly, examined at every fixed step on the
/// unscaled clock (real seconds since start, so time spent suspended is caught up one call per step).
/// Active timers form a list behind a sentinel, newest first; spent records go to a free list for reuse.
/// Main thread only.
/// </summary>
public class ZrTimerManager : ZrComponentSingleton<ZrTimerManager>
{
    public sealed class Entity
    {
        public Action? action;
        public float intervalTime;
        public float nextTime;
        public bool once;
        public Entity? next;
        // Set when stopped while a step walks the list; the record is unlinked when the walk meets it or ends.
        internal bool stopped;
    }

    private readonly Entity header = new();
    private Entity? cache;
    private bool walking;
    private bool stoppedDuringWalk;

    /// <summary>The timers' clock.</summary>
    private static float Now => Time.RealtimeSinceStartup;

    protected override void OnFixedStep() => Step();

    public void OnTimeInvoke(float intervalTime, Action action, bool firstCall, bool once)
    {
        ArgumentNullException.ThrowIfNull(action);
        var e = cache;
        if (e is not null) { cache = e.next; e.next = null; }
        else e = new Entity();
        e.intervalTime = intervalTime;
        e.action = action;
        e.once = once;
        var now = Now;
        e.nextTime = firstCall ? now : now + intervalTime;
        e.next = header.next;
        header.next = e;
    }

    /// <summary>Removes the most recently registered timer of <paramref name="action"/>, if any.</summary>
    public void OnStopInvoke(Action action)
    {
        if (action is null) return;
        var prev = header;
        for (var e = header.next; e is not null; prev = e, e = e.next)
        {
            if (e.stopped || !action.Equals(e.action)) continue;
            if (walking)
            {
                e.stopped = true;
                stoppedDuringWalk = true;
            }
            else
            {
                prev.next = e.next;
                Recycle(e);
            }
            return;
        }
    }

    /// <summary>One step of every timer. An action that throws ends the step; the timer keeps its state.</summary>
    internal void Step()
    {
        if (header.next is null || walking) return;
        var now = Now;
        walking = true;
        try
        {
            var prev = header;
            var e = header.next;
            while (e is not null)
            {
                if (e.stopped) { e = Unlink(ref prev, e); continue; }
                if (!(now > e.nextTime)) { prev = e; e = e.next; continue; }
                var action = e.action!;
                if (action.Target is EngineObject target && target.IsDestroyed) { e = Unlink(ref prev, e); continue; }
                action();
                if (e.stopped || e.once) e = Unlink(ref prev, e);
                else
                {
                    e.nextTime += e.intervalTime;
                    prev = e;
                    e = e.next;
                }
            }
        }
        finally
        {
            walking = false;
            if (stoppedDuringWalk) Sweep();
        }
    }

    /// <summary>Unlinks <paramref name="e"/> and returns the record behind it.</summary>
    private Entity? Unlink(ref Entity prev, Entity e)
    {
        // Timers registered during the walk sit between the sentinel and the walk's position.
        while (prev.next != e) prev = prev.next!;
        var next = e.next;
        prev.next = next;
        Recycle(e);
        return next;
    }

    private void Sweep()
    {
        stoppedDuringWalk = false;
        var prev = header;
        var e = header.next;
        while (e is not null)
        {
            if (e.stopped) e = Unlink(ref prev, e);
            else { prev = e; e = e.next; }
        }
    }

    private void Recycle(Entity e)
    {
        e.action = null;
        e.stopped = false;
        e.next = cache;
        cache = e;
    }

    /// <summary>Active timers, newest first (diagnostics and tests).</summary>
    internal int ActiveCount
    {
        get { var n = 0; for (var e = header.next; e is not null; e = e.next) if (!e.stopped) n++; return n; }
    }

    /// <summary>Records waiting on the free list.</summary>
    internal int CachedCount
    {
        get { var n = 0; for (var e = cache; e is not null; e = e.next) n++; return n; }
    }
}
