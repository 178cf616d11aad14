using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace Sunacre.Engine;

/// <summary>Console lines; rich-text colour tags become terminal colours when the console is a terminal.</summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    private readonly bool ansi;
    private readonly object gate = new();

    public ConsoleLogSink(bool? ansi = null)
    {
        this.ansi = ansi ?? (!Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
    }

    public void Write(in LogEntry entry)
    {
        var line = Format(entry, ansi);
        lock (gate)
        {
            if (entry.Severity == LogSeverity.Error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }

    public static string Format(in LogEntry e, bool ansi)
    {
        var text = ansi ? ToAnsi(e.Text) : StripColorTags(e.Text);
        var sev = e.Severity switch { LogSeverity.Warning => "W", LogSeverity.Error => "E", _ => "I" };
        var ctx = e.Context is null ? "" : $" [{e.Context}]";
        var prefix = $"{e.Time:HH:mm:ss.fff} {sev}{ctx} ";
        if (ansi && e.Severity != LogSeverity.Info)
            return (e.Severity == LogSeverity.Error ? "\u001b[31m" : "\u001b[33m") + prefix + "\u001b[0m" + text;
        return prefix + text;
    }

    [GeneratedRegex(@"<color=#?([0-9A-Fa-f]{6})([0-9A-Fa-f]{2})?>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColorTag();

    public static string StripColorTags(string text) =>
        text.Contains("<color", StringComparison.Ordinal) ? ColorTag().Replace(text, "$3") : text;

    /// <summary>Turns "&lt;color=#RRGGBBAA&gt;text&lt;/color&gt;" into a 24-bit terminal colour.</summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains("<color", StringComparison.Ordinal)) return text;
        return ColorTag().Replace(text, m =>
        {
            var rgb = Convert.ToInt32(m.Groups[1].Value, 16);
            return $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m{m.Groups[3].Value}\u001b[0m";
        });
    }
}

/// <summary>
/// Appends lines to a file from a background thread so that no frame ever waits on the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 100_000);
    private readonly Thread writer;
    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new Thread(Run) { IsBackground = true, Name = "log-file" };
        writer.Start();
    }

    public void Write(in LogEntry entry)
    {
        // Drop rather than block when the disk cannot keep up; the console still has the line.
        queue.TryAdd(ConsoleLogSink.Format(entry, ansi: false));
    }

    private void Run()
    {
        using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        using var w = new StreamWriter(stream, new UTF8Encoding(false));
        foreach (var line in queue.GetConsumingEnumerable())
        {
            w.WriteLine(line);
            if (queue.Count == 0) w.Flush();
        }
        w.Flush();
    }

    /// <summary>Writes what is queued and closes the file; waits at most the given time.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Keeps lines in memory; for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Lines => Entries.Select(e => e.Text);
    public void Clear() { lock (entries) entries.Clear(); }
}
