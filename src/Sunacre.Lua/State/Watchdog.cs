using System.Diagnostics;

namespace Sunacre.Lua;

/// <summary>
/// Stops a call from the host into Lua that runs past its deadline. A call only counts itself in its host (no
/// clock, no lock, no wake-up: calls are the hot path); one thread for the process looks at the hosts a few times
/// a second, times each call from the first look that saw it (so a call is never stopped early, at most one look
/// late) and arms the hook of one that is late, which raises an error in the running script. Nothing is hooked
/// while calls finish in time, so scripts run at full speed. Only the outermost call of an environment has a
/// deadline; calls nested in it share it.
/// </summary>
internal static unsafe class Watchdog
{
    private static readonly object gate = new();
    private static readonly List<LuaHost> hosts = [];
    private static Thread? thread;

    /// <summary>The longest the watchdog sleeps between looks; shorter deadlines make it look more often.</summary>
    private const int MaxPollMilliseconds = 100;
    private static int pollMilliseconds = MaxPollMilliseconds;


    /// <summary>Under a debugger a paused script is not a runaway one.</summary>
    private static long Span(LuaHost host) =>
        (long)(host.Options.Deadline.TotalMilliseconds * (Debugger.IsAttached ? 60 : 1));

    /// <summary>Makes the host known to the watchdog (once, at creation).</summary>
    public static void Watch(LuaHost host)
    {
        host.deadlineSpan = host.Options.Deadline <= TimeSpan.Zero ? 0 : Math.Max(1, Span(host));
        if (host.deadlineSpan == 0)
            return;
        lock (gate)
        {
            hosts.Add(host);
            pollMilliseconds = (int)Math.Clamp(host.Options.Deadline.TotalMilliseconds / 4, 1, Math.Min(pollMilliseconds, MaxPollMilliseconds));
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
                thread.Start();
            }
        }
    }

    /// <summary>Forgets the host (at close, before its native block is freed).</summary>
    public static void Forget(LuaHost host)
    {
        lock (gate)
            hosts.Remove(host);
    }

    public static Scope Enter(LuaHost host)
    {
        if (host.callDepth++ > 0 || host.deadlineSpan == 0)
            return new Scope(host, false);
        if (host.Block->Expired != 0)
        {
            // Armed for a call that had already ended: this one starts clean.
            lock (gate)
                LuaNative.Disarm(host.Block);
        }
        host.callSeq++;
        Volatile.Write(ref host.inCall, 1);
        return new Scope(host, true);
    }

    private static void Leave(LuaHost host, bool armed)
    {
        host.callDepth--;
        if (!armed)
            return;
        Volatile.Write(ref host.inCall, 0);
        if (host.Block->Expired != 0)
        {
            // The watchdog arms under the lock; taking it here means it is done before the hook is removed.
            lock (gate)
                LuaNative.Disarm(host.Block);
        }
    }

    private static void Run()
    {
        while (true)
        {
            lock (gate)
            {
                long clock = Environment.TickCount64;
                foreach (var host in hosts)
                {
                    long seq = Volatile.Read(ref host.callSeq);
                    if (Volatile.Read(ref host.inCall) == 0 || seq != host.seenSeq)
                    {
                        host.seenSeq = seq;
                        host.seenAt = clock;
                        continue;
                    }
                    // Check again just before arming: the call may have ended since.
                    if (clock - host.seenAt >= host.deadlineSpan && host.Block->Expired == 0
                        && Volatile.Read(ref host.inCall) == 1 && Volatile.Read(ref host.callSeq) == seq)
                        LuaNative.Expire(host.Block);
                }
            }
            Thread.Sleep(pollMilliseconds);
        }
    }

    public readonly struct Scope(LuaHost host, bool armed) : IDisposable
    {
        public void Dispose() => Leave(host, armed);
    }
}
