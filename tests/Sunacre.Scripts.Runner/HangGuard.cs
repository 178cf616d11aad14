using System.Diagnostics;
using ZrLogic;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// Ends the process when one call into the file's Lua outlives a bound far past the watchdog's deadline: the
/// watchdog should have stopped it long before, and a case that hangs then fails on its own (its process ends
/// with <see cref="ExitStatus"/>) instead of waiting out the tests' bound on the whole process.
/// </summary>
internal sealed class HangGuard : IDisposable
{
    public const int ExitStatus = 3;

    private readonly Timer timer;
    private readonly TimeSpan bound = TimeSpan.FromSeconds(Math.Max(5, 5 * ZrLuaManager.DeadlineSetting));
    private readonly Func<string> running;
    private volatile string? what;

    /// <param name="running">What is running when a call does not say, for the message.</param>
    public HangGuard(Func<string> running)
    {
        this.running = running;
        timer = new Timer(_ => Fire());
    }

    /// <summary>Guards the call made inside the scope (not under a debugger, where a paused script is not a hung one).</summary>
    public Scope Watch(string? call = null)
    {
        what = call;
        if (!Debugger.IsAttached)
            timer.Change(bound, Timeout.InfiniteTimeSpan);
        return new Scope(timer);
    }

    private void Fire()
    {
        Console.Error.WriteLine($"{what ?? running()} still ran after {bound.TotalSeconds} s: the watchdog did not stop it");
        Environment.Exit(ExitStatus);
    }

    public void Dispose() => timer.Dispose();

    public readonly struct Scope(Timer timer) : IDisposable
    {
        public void Dispose() => timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }
}
