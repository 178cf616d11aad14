namespace Sunacre.Engine;

public enum LogSeverity { Info, Warning, Error }

/// <summary>One line of the engine's log. <see cref="Context"/> names the object the line is about.</summary>
public readonly record struct LogEntry(LogSeverity Severity, string Text, string? Context, DateTime Time, int ThreadId);

public interface ILogSink
{
    /// <summary>Called on the writing thread; sinks must be thread-safe and must not block on disk.</summary>
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Safe from any thread; sinks decide where lines go (console, file, a test's list).
/// </summary>
public static class Log
{
    private static volatile ILogSink[] sinks = [];
    private static readonly object sinkLock = new();

    public static void AddSink(ILogSink sink)
    {
        lock (sinkLock) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string text, EngineObject? context = null) => Write(LogSeverity.Info, text, context);
    public static void Warning(string text, EngineObject? context = null) => Write(LogSeverity.Warning, text, context);
    public static void Error(string text, EngineObject? context = null) => Write(LogSeverity.Error, text, context);

    /// <summary>
    /// Sees every exception reported through the log before it is written (where: the call that failed); true
    /// when it has reported the exception its own way. Scripts' errors are reported so.
    /// </summary>
    public static Func<Exception, string?, EngineObject?, bool>? ExceptionHandler { get; set; }

    public static void Exception(Exception e, string? where = null, EngineObject? context = null)
    {
        if (Handled(e, where, context)) return;
        Write(LogSeverity.Error, (where is null ? "" : where + ": ") + e.GetType().Name + ": " + e.Message + "\n  StackTrace:\n" + e.StackTrace, context);
    }

    internal static bool Handled(Exception e, string? where, EngineObject? context)
    {
        try { return ExceptionHandler?.Invoke(e, where, context) == true; }
        catch { return false; /* a broken handler leaves the plain line */ }
    }

    public static void Write(LogSeverity severity, string text, EngineObject? context = null)
    {
        var entry = new LogEntry(severity, text, context?.Name, DateTime.Now, Environment.CurrentManagedThreadId);
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch { /* a broken sink must never take the caller down */ }
        }
    }
}
