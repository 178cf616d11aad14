using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Where the log goes: the console (colour markup shown as terminal colours when the console is a terminal)
/// and a file in the writable folder, appended from a background thread so a frame never waits on the disk.
/// The file is capped at <see cref="MaxFileBytes"/>. A file that cannot be written (a folder in its place, no
/// permission, a full disk) leaves the console alone, with one warning saying so.
/// </summary>
public sealed class ZrLogOutput : IDisposable
{
    public const string FileName = "log.txt";
    public const long DefaultMaxFileBytes = FileLogSink.DefaultMaxBytes;

    private readonly object gate = new();
    private readonly bool? ansi;
    private readonly string path;
    private readonly FileLogSink file;
    private ConsoleLogSink? console;
    private int fellBack;

    /// <summary>Where the file rotates; a setting of the start scene's record, read for every line.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    private ZrLogOutput(string folder, bool toConsole, bool? ansi)
    {
        this.ansi = ansi;
        if (toConsole) AddConsole();
        path = Path.Combine(folder, FileName);
        file = new FileLogSink(path, () => MaxFileBytes, FallBack);
        if (file.Failure is { } why) FallBack(why);
        else Log.AddSink(file);
    }

    public string FilePath => path;

    /// <summary>True once the file could not be written and the log went to the console alone.</summary>
    public bool ConsoleOnly => Volatile.Read(ref fellBack) != 0;

    /// <summary>Starts both outputs; the file goes into <paramref name="folder"/> (the writable folder by default).</summary>
    public static ZrLogOutput Open(string? folder = null, bool toConsole = true, bool? ansi = null) =>
        new(folder ?? Application.DataFolder, toConsole, ansi);

    private void AddConsole()
    {
        lock (gate)
        {
            if (console is not null) return;
            console = new ConsoleLogSink(ansi);
            Log.AddSink(console);
        }
    }

    // Runs on the logging thread when a write fails, perhaps before the constructor has finished: it must not
    // throw, and it says so once. The failed sink drops its lines by itself.
    private void FallBack(string why)
    {
        if (Interlocked.Exchange(ref fellBack, 1) != 0) return;
        AddConsole();
        Log.Warning($"Log file {path} cannot be written ({why}); the log goes to the console only");
    }

    /// <summary>Stops both outputs and writes what is still queued for the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (console is not null) Log.RemoveSink(console);
        }
        Log.RemoveSink(file);
        file.Dispose();
    }
}
