using System.Globalization;
using System.Text;

namespace Sunacre.DevServer;

/// <summary>
/// Puts the local date and time, to the millisecond, in front of every line written to it, so the servers'
/// logs line up with the game's. Safe from any thread.
/// </summary>
public sealed class StampedWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    /// <summary>"2026-12-24 12:13:46.123 text".</summary>
    public static string Stamped(string? text) => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + text;

    public override void WriteLine(string? value)
    {
        lock (inner) inner.WriteLine(Stamped(value));
    }

    public override void Write(char value)
    {
        lock (inner) inner.Write(value);
    }

    public override void Flush()
    {
        lock (inner) inner.Flush();
    }
}
