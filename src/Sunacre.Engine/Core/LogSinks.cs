using System.Text;

namespace Sunacre.Engine;

/// <summary>Console lines; rich-text colour tags become terminal colours when the console is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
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

    public static string StripColorTags(string text) => ReplaceColorTags(text, static (_, inner) => inner);

    /// <summary>Turns "&lt;color=#RRGGBBAA&gt;text&lt;/color&gt;" into a 24-bit terminal colour.</summary>
    public static string ToAnsi(string text) =>
        ReplaceColorTags(text, static (rgb, inner) => $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m{inner}\u001b[0m");

    /// <summary>
    /// Each "&lt;color=#RRGGBB[AA]&gt;text&lt;/color&gt;" (the '#' optional, no nesting, the nearest closing tag)
    /// replaced by <paramref name="make"/>(RRGGBB, text); other text stays. A scan, not a regular expression:
    /// the first log line would otherwise load the expression engine.
    /// </summary>
    internal static string ReplaceColorTags(string text, Func<int, string, string> make)
    {
        const string Open = "<color=", Close = "</color>";
        var at = text.IndexOf(Open, StringComparison.Ordinal);
        if (at < 0) return text;
        var result = new StringBuilder(text.Length);
        var copied = 0;
        for (; at >= 0; at = text.IndexOf(Open, at, StringComparison.Ordinal))
        {
            var p = at + Open.Length;
            if (p < text.Length && text[p] == '#') p++;
            var digits = 0;
            while (p + digits < text.Length && digits < 8 && char.IsAsciiHexDigit(text[p + digits])) digits++;
            var end = p + digits;
            // Six digits, or six and two of alpha, then '>'.
            if (digits is not (6 or 8) || end >= text.Length || text[end] != '>')
            {
                at++;
                continue;
            }
            var close = text.IndexOf(Close, end + 1, StringComparison.Ordinal);
            if (close < 0) break;
            result.Append(text, copied, at - copied);
            result.Append(make(Convert.ToInt32(text.Substring(p, 6), 16), text[(end + 1)..close]));
            copied = close + Close.Length;
            at = copied;
        }
        if (copied == 0) return text;
        result.Append(text, copied, text.Length - copied);
        return result.ToString();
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
