using System.Collections.Concurrent;
using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// Appends lines to a file from a background thread so that no frame ever waits on the disk. The file is capped:
/// a line that would take it past the cap first moves it aside (log.txt becomes log.1.txt, replacing the one
/// before), so the two never hold more than twice the cap. A file that cannot be opened or written never takes
/// the process down: the sink reports it once (<see cref="Failure"/>, the callback) and drops its lines from then on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 64L << 20;
    // Below this a cap would rotate on every few lines.
    public const long MinMaxBytes = 4096;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 100_000);
    private readonly Thread? writer;
    private readonly Func<long> maxBytes;
    private readonly Action<string>? onFailure;
    private FileStream? stream;
    private volatile string? failure;

    public string Path { get; }

    /// <summary>Where a full file moves to: "log.txt" rotates to "log.1.txt".</summary>
    public string RotatedPath { get; }

    /// <summary>Why the file cannot be written, once it cannot; null while it can.</summary>
    public string? Failure => failure;

    /// <param name="maxBytes">The cap, read for every line so that a setting applied later takes effect; 64 MiB by default.</param>
    /// <param name="onFailure">Told once, on the writing thread, when the file stops being writable after it opened.</param>
    public FileLogSink(string path, Func<long>? maxBytes = null, Action<string>? onFailure = null)
    {
        Path = path;
        var full = System.IO.Path.GetFullPath(path);
        RotatedPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!,
            System.IO.Path.GetFileNameWithoutExtension(full) + ".1" + System.IO.Path.GetExtension(full));
        this.maxBytes = maxBytes ?? (() => DefaultMaxBytes);
        this.onFailure = onFailure;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            // Opening a FIFO for writing would wait for a reader.
            if (RegularFile.IsOther(full)) throw new IOException("not a regular file");
            stream = OpenFile();
        }
        catch (Exception e) when (IsFileError(e))
        {
            failure = e.Message;
            return;
        }
        writer = new Thread(Run) { IsBackground = true, Name = "log-file" };
        writer.Start();
    }

    public void Write(in LogEntry entry)
    {
        // Drop rather than block when the disk cannot keep up; the console still has the line.
        if (failure is null) queue.TryAdd(ConsoleLogSink.Format(entry, ansi: false));
    }

    private FileStream OpenFile() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    private void Run()
    {
        try
        {
            var written = stream!.Length;
            var w = new StreamWriter(stream, Utf8) { NewLine = "\n" };
            foreach (var item in queue.GetConsumingEnumerable())
            {
                var cap = Math.Max(MinMaxBytes, maxBytes());
                var line = item;
                var bytes = Utf8.GetByteCount(line) + 1L;
                if (bytes > cap)
                {
                    // At most three bytes a character: the cut line fits with room to spare.
                    line = line[..(int)Math.Min(line.Length, cap / 4)] + " [line cut]";
                    bytes = Utf8.GetByteCount(line) + 1L;
                }
                if (written > 0 && written + bytes > cap)
                {
                    w.Dispose();
                    File.Move(Path, RotatedPath, overwrite: true);
                    stream = OpenFile();
                    w = new StreamWriter(stream, Utf8) { NewLine = "\n" };
                    written = 0;
                }
                w.WriteLine(line);
                written += bytes;
                if (queue.Count == 0) w.Flush();
            }
            w.Dispose();
        }
        catch (Exception e) when (IsFileError(e))
        {
            failure = e.Message;
            try { stream?.Dispose(); } catch (IOException) { /* the failure is reported already */ }
            onFailure?.Invoke(e.Message);
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>Writes what is queued and closes the file; waits at most the given time.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (writer is null) stream?.Dispose();
        else writer.Join(TimeSpan.FromSeconds(5));
    }
}
