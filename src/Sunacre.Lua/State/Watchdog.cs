using System.Diagnostics;

namespace Sunacre.Lua;

/// <summary>
/// Stops a call from the host into Lua that runs past its deadline: one thread for the process waits for the
/// earliest deadline and then arms the environment's hook, which raises an error in the running script. Nothing is
/// hooked while calls finish in time, so scripts run at full speed. Only the outermost call of an environment has a
/// deadline; calls nested in it share it.
/// </summary>
internal static unsafe class Watchdog
{
    private static readonly object gate = new();
    private static readonly Dictionary<LuaHost, long> deadlines = [];
    private static Thread? thread;

    /// <summary>Under a debugger a paused script is not a runaway one.</summary>
    private static TimeSpan Scaled(TimeSpan deadline) => Debugger.IsAttached ? deadline * 60 : deadline;

    public static Scope Enter(LuaHost host)
    {
        if (host.callDepth++ > 0 || host.Options.Deadline <= TimeSpan.Zero)
            return new Scope(host, false);
        var due = Stopwatch.GetTimestamp() + (long)(Scaled(host.Options.Deadline).TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            deadlines[host] = due;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
                thread.Start();
            }
            else
                Monitor.PulseAll(gate);
        }
        return new Scope(host, true);
    }

    private static void Leave(LuaHost host, bool armed)
    {
        host.callDepth--;
        if (!armed)
            return;
        lock (gate)
            deadlines.Remove(host);
        if (host.Block->Expired != 0)
            LuaNative.Disarm(host.Block);
    }

    private static void Run()
    {
        lock (gate)
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp(), earliest = long.MaxValue;
                foreach (var (host, due) in deadlines)
                {
                    if (due <= now)
                    {
                        if (host.Block->Expired == 0)
                            LuaNative.Expire(host.Block);
                    }
                    else if (due < earliest)
                        earliest = due;
                }
                var wait = earliest == long.MaxValue
                    ? Timeout.Infinite
                    : (int)Math.Clamp((earliest - now) * 1000 / Stopwatch.Frequency + 1, 1, int.MaxValue);
                Monitor.Wait(gate, wait);
            }
        }
    }

    public readonly struct Scope(LuaHost host, bool armed) : IDisposable
    {
        public void Dispose() => Leave(host, armed);
    }
}
