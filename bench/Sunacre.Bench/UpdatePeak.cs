namespace Sunacre.Bench;

/// <summary>The largest managed heap seen while it runs, sampled every millisecond on a thread of its own.</summary>
internal sealed class UpdatePeak : IDisposable
{
    private readonly Thread thread;
    private volatile bool stop;
    public long Idle { get; }
    public long Peak { get; private set; }

    public UpdatePeak()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Idle = GC.GetTotalMemory(false);
        Peak = Idle;
        thread = new Thread(() =>
        {
            while (!stop)
            {
                var now = GC.GetTotalMemory(false);
                if (now > Peak) Peak = now;
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        thread.Start();
    }

    public long AboveIdle => Peak - Idle;

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }
}
