using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Tools.Pack;

/// <summary>
/// One status line of a long pack on a terminal: files and bytes read so far, rewritten in place at most ten
/// times a second. Made only when the error output is a terminal, so logs and pipes get no carriage returns.
/// </summary>
public sealed class PackProgress : IDisposable
{
    private readonly TextWriter output;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastShownMs = -1000;
    private bool shown;

    public PackProgress(TextWriter output) => this.output = output;

    public int Files { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>A progress line on the console's error output when it is a terminal, else null.</summary>
    public static PackProgress? ForConsole(TextWriter stderr) =>
        stderr == Console.Error && !Console.IsErrorRedirected ? new PackProgress(stderr) : null;

    public void Read(long bytes)
    {
        Files++;
        Bytes += bytes;
        if (clock.ElapsedMilliseconds - lastShownMs < 100) return;
        lastShownMs = clock.ElapsedMilliseconds;
        Show();
    }

    public static string Text(int files, long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"packing: {files} file{(files == 1 ? "" : "s")}, {Size(bytes)}");

    public static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MiB"),
    };

    private void Show()
    {
        output.Write("\r" + Text(Files, Bytes) + "\u001b[K");
        output.Flush();
        shown = true;
    }

    /// <summary>The final count, then the line ends.</summary>
    public void Done()
    {
        Show();
        output.WriteLine();
        shown = false;
    }

    public void Dispose()
    {
        // An error message must not start in the middle of the status line.
        if (shown) output.WriteLine();
        shown = false;
    }
}
