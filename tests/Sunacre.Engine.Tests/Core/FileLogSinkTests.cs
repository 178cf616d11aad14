/*
 * Checks FileLogSink when its path is unusable, when the size cap forces a rotation to log.1.txt,
 * and when writing fails later. Lines are handed to Write and reach the file on a separate writing
 * thread, so the tests dispose the sink before they read the files. Failures show in the Failure
 * property and through an optional callback, not as exceptions in the caller. Each test instance
 * has its own temporary folder.
 */
using System.Diagnostics;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-logfile-").FullName;
    private string LogPath => Path.Combine(dir, "log.txt");
    private string RotatedPath => Path.Combine(dir, "log.1.txt");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static LogEntry Line(string text) => new(LogSeverity.Info, text, null, new DateTime(2026, 1, 1), 1);

    public static TheoryData<string> UnusablePaths => ["folder in its place", "file in place of its folder", "fifo"];

    [Theory, MemberData(nameof(UnusablePaths))]
    public void Open_PathCannotBeAFile_ReportsWhyAndDropsLines(string kind)
    {
        var path = LogPath;
        switch (kind)
        {
            case "folder in its place": Directory.CreateDirectory(path); break;
            case "file in place of its folder":
                File.WriteAllText(Path.Combine(dir, "data"), "");
                path = Path.Combine(dir, "data", "log.txt");
                break;
            // Opening a FIFO for writing can block until a reader arrives, so this case also shows
            // that the constructor and Dispose return without one.
            case "fifo": MakeFifo(path); break;
        }

        var sink = new FileLogSink(path);
        Assert.NotNull(sink.Failure);
        sink.Write(Line("dropped"));
        sink.Dispose();
        if (kind == "folder in its place") Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [Fact]
    public void Cap_FileRotatesAside_NeitherFileEverPassesIt()
    {
        const long cap = 4096;
        var sink = new FileLogSink(LogPath, () => cap);
        // Each line is at least 70 bytes, so 500 of them make over 35,000 bytes and pass the 4096
        // cap several times.
        for (var i = 0; i < 500; i++) sink.Write(Line($"line {i:D4} " + new string('x', 60)));
        sink.Dispose();

        Assert.InRange(new FileInfo(LogPath).Length, 1, cap);
        // The lower bound shows that the file was moved aside when at least half full, not after a
        // few lines.
        Assert.InRange(new FileInfo(RotatedPath).Length, cap / 2, cap);
        // The newest lines are kept, in order, across the two files.
        var kept = File.ReadAllLines(RotatedPath).Concat(File.ReadAllLines(LogPath)).Select(l => int.Parse(l.Split(' ')[3])).ToArray();
        // If 80 lines were kept, they must be 420 to 499 in order; a gap, a repeat or a lost last
        // line fails.
        Assert.Equal(Enumerable.Range(500 - kept.Length, kept.Length), kept);
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f != LogPath && f != RotatedPath);
    }

    [Fact]
    public void Cap_ChangedWhileOpen_AppliesToTheNextLine_LongLineIsCut()
    {
        // The cap is read once per line, in order: the 101st line is the first to see the new setting.
        var reads = 0;
        // The first 100 lines come to over 8,000 bytes, which fits under 1 MiB but not under 4096.
        // The long line therefore finds the file over the new cap, moves it aside whole and starts
        // a new file, where it is cut to fit.
        var sink = new FileLogSink(LogPath, () => ++reads <= 100 ? 1L << 20 : 4096);
        for (var i = 0; i < 100; i++) sink.Write(Line($"before the setting {i} " + new string('x', 60)));
        sink.Write(Line("long " + new string('y', 100_000)));
        sink.Dispose();

        Assert.Equal(100, File.ReadAllLines(RotatedPath).Length);
        var line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.EndsWith(" [line cut]", line);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 4096);
    }

    [Fact]
    public void Write_FailsOnTheWritingThread_ReportedOnceAndTheProcessGoesOn()
    {
        // A folder where the full file should move: the rotation fails on the writing thread.
        Directory.CreateDirectory(RotatedPath);
        // Makes the folder non-empty, so it can't simply be replaced by the moved file.
        File.WriteAllText(Path.Combine(RotatedPath, "keep"), "");
        var reports = new List<string>();
        using var told = new ManualResetEventSlim();
        // The callback runs on the writing thread, hence the lock; the event is set after the add,
        // so a woken test finds the report in the list.
        var sink = new FileLogSink(LogPath, () => FileLogSink.MinMaxBytes, why => { lock (reports) reports.Add(why); told.Set(); });
        Assert.Null(sink.Failure);

        // Together these lines must exceed MinMaxBytes, or no rotation is tried and the wait below
        // times out.
        for (var i = 0; i < 200; i++) sink.Write(Line($"line {i} " + new string('z', 60)));
        Assert.True(told.Wait(Bound), "the failure was not reported");
        sink.Write(Line("after the failure"));
        sink.Dispose();

        Assert.Single(reports);
        Assert.NotNull(sink.Failure);
        Assert.DoesNotContain("after the failure", File.ReadAllText(LogPath));
    }

    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // ExitCode can be read only once the process has exited, so the wait comes first in the
        // condition.
        Assert.True(p.WaitForExit(Bound) && p.ExitCode == 0, "mkfifo failed");
    }
}
