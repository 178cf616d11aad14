using Sunacre.Engine;

namespace Sunacre.Desktop;

/// <summary>The last lines of the log, for the debug console; bounded, safe from any thread.</summary>
public sealed class LogTail(int capacity = 2000) : ILogSink
{
    private readonly Queue<LogEntry> entries = new();

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Enqueue(entry);
            while (entries.Count > capacity) entries.Dequeue();
        }
    }

    /// <summary>The lines at or above <paramref name="least"/>, oldest first.</summary>
    public List<LogEntry> Lines(LogSeverity least)
    {
        lock (entries) return entries.Where(e => e.Severity >= least).ToList();
    }
}
