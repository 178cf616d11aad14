/*
 * Holds an in-memory sink in the engine's log from construction until Dispose, so a test reads
 * back, whole or by severity, what was logged in between, whichever thread logged it.
 */
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Core;

/// <summary>Collects the engine's log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public LogCapture() => Log.AddSink(sink);

    public IReadOnlyList<LogEntry> Entries => sink.Entries;
    public IEnumerable<string> Lines => sink.Lines;
    public IEnumerable<string> Errors => sink.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => sink.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Text);

    public void Clear() => sink.Clear();

    public void Dispose() => Log.RemoveSink(sink);
}
