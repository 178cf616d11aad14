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

/// <summary>Keeps lines in memory; for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Lines => Entries.Select(e => e.Text);
    public void Clear() { lock (entries) entries.Clear(); }
}
