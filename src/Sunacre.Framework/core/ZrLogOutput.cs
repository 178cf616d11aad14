using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Where the log goes: the console (colour markup shown as terminal colours when the console is a terminal)
/// and a file in the writable folder, appended from a background thread so a frame never waits on the disk.
/// </summary>
public sealed class ZrLogOutput : IDisposable
{
    public const string FileName = "log.txt";

    private readonly ConsoleLogSink? console;
    private readonly FileLogSink file;

    private ZrLogOutput(string folder, bool toConsole, bool? ansi)
    {
        if (toConsole)
        {
            console = new ConsoleLogSink(ansi);
            Log.AddSink(console);
        }
        file = new FileLogSink(Path.Combine(folder, FileName));
        Log.AddSink(file);
    }

    public string FilePath => file.Path;

    /// <summary>Starts both outputs; the file goes into <paramref name="folder"/> (the writable folder by default).</summary>
    public static ZrLogOutput Open(string? folder = null, bool toConsole = true, bool? ansi = null) =>
        new(folder ?? Application.DataFolder, toConsole, ansi);

    /// <summary>Stops both outputs and writes what is still queued for the file.</summary>
    public void Dispose()
    {
        if (console is not null) Log.RemoveSink(console);
        Log.RemoveSink(file);
        file.Dispose();
    }
}
