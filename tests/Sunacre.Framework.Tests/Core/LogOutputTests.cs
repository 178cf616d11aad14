/*
 * Runs the log output against real files in a temporary folder and a captured console. Each test
 * opens an output, logs through ZrBaseLogger or a frame-driven component, disposes the output and
 * only then reads the file. Covered are the line format, order under several threads, rotation at
 * a size limit, and the fall-back to the console when the file cannot be written. Console.Out and
 * ZrLogOutput.MaxFileBytes are process-wide, so they are put back after use.
 */
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Core;

public sealed class LogOutputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name and
    /// never counts lines left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sunacre-log-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter savedOut = Console.Out;

    public void Dispose()
    {
        Console.SetOut(savedOut);
        // DirectoryNotFoundException is an IOException, so a folder that does not exist at this
        // point does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void LogColor_OnTerminal_BecomesTrueColourAndFileGetsPlainText()
    {
        var console = new StringWriter();
        Console.SetOut(console);
        string path;
        using (var output = ZrLogOutput.Open(folder, toConsole: true, ansi: true))
        {
            // The path is taken while the output is open, but the file is read after the block,
            // when Dispose has finished with it.
            path = output.FilePath;
            ZrBaseLogger.LogColor("update done", ZrColorCode.Red, true);
        }

        Assert.Contains("\u001b[38;2;255;0;0mupdate done\u001b[0m", console.ToString());
        Assert.Equal(Path.Combine(folder, ZrLogOutput.FileName), path);
        var line = Assert.Single(File.ReadAllLines(path));
        // Only the end of the line is compared, because what stands before the severity letter
        // varies from run to run.
        Assert.EndsWith(" I update done", line);
    }

    [Fact]
    public void FileOutput_FromManyThreads_KeepsEveryLineInOrderPerThread()
    {
        const int threads = 4, lines = 2_000;
        string path;
        using (var output = ZrLogOutput.Open(folder, toConsole: false))
        {
            path = output.FilePath;
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (var i = 0; i < lines; i++) ZrBaseLogger.Log($"t{t} #{i}");
            })).ToArray();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        }

        var written = File.ReadAllLines(path);
        Assert.Equal(threads * lines, written.Length);
        for (var t = 0; t < threads; t++)
        {
            // The leading space and the " #" pin the thread number, and the digits after the last
            // '#' are the index: "t2 #17" gives 17 for thread 2. Comparing with the full range
            // catches lost, doubled and swapped lines, while the interleaving between threads
            // stays free.
            var mine = written.Where(l => l.Contains($" t{t} #")).Select(l => int.Parse(l[(l.LastIndexOf('#') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, lines), mine);
        }
    }

    [Fact]
    public void FileOutput_DuringFrames_GetsEveryFrameLine()
    {
        var path = Path.Combine(folder, ZrLogOutput.FileName);
        var player = new HeadlessPlayer();
        var output = ZrLogOutput.Open(folder, toConsole: false);
        var obj = new SceneObject("Chatty");
        obj.AddComponent<Chatty>();
        player.RunFrames(200);
        Assert.Equal(200, Chatty.Frames);
        output.Dispose();
        // Lines are filtered by their text, so anything else logged during the 200 frames does not
        // disturb the count.
        Assert.Equal(200, File.ReadAllLines(path).Count(l => l.Contains("frame ")));
    }

    [Theory]
    [InlineData("folder in its place")]
    [InlineData("rotation fails on the logging thread")]
    public void FileCannotBeWritten_ConsoleGetsTheLog_WithOneWarning(string kind)
    {
        var console = new StringWriter();
        Console.SetOut(console);
        Directory.CreateDirectory(folder);
        // A folder that bears the log file's name cannot be opened as a file. In the other case
        // the file opens, but a non-empty folder occupies the name log.1.txt that rotation needs,
        // and the 4096-byte limit forces a rotation: 200 lines of over 60 characters exceed 12,000
        // bytes.
        if (kind == "folder in its place") Directory.CreateDirectory(Path.Combine(folder, ZrLogOutput.FileName));
        else
        {
            Directory.CreateDirectory(Path.Combine(folder, "log.1.txt", "kept"));
            ZrLogOutput.MaxFileBytes = 4096;
        }
        var warned = new Signal("cannot be written");
        // Added before Open, so a warning raised while opening is seen as well as one raised
        // later.
        Log.AddSink(warned);
        try
        {
            using (var output = ZrLogOutput.Open(folder, toConsole: false))
            {
                for (var i = 0; i < 200; i++) ZrBaseLogger.Log($"crop {i} " + new string('c', 60));
                // The warning may come from another thread, hence the bounded wait; ConsoleOnly is
                // read only after it has been seen.
                Assert.True(warned.Wait(TimeSpan.FromSeconds(10)), "no warning");
                Assert.True(output.ConsoleOnly);
                ZrBaseLogger.Log("after the warning");
            }
        }
        finally
        {
            Log.RemoveSink(warned);
            ZrLogOutput.MaxFileBytes = ZrLogOutput.DefaultMaxFileBytes;
        }

        var lines = console.ToString().Split('\n');
        var warning = Assert.Single(lines, l => l.Contains("cannot be written"));
        Assert.Contains($" W Log file {Path.Combine(folder, ZrLogOutput.FileName)} cannot be written (", warning);
        Assert.Contains("the log goes to the console only", warning);
        Assert.Contains(lines, l => l.EndsWith(" I after the warning", StringComparison.Ordinal));
    }

    [Fact]
    public void MaxFileBytes_SetWhileOpen_RotatesTheFile()
    {
        var path = Path.Combine(folder, ZrLogOutput.FileName);
        try
        {
            using (ZrLogOutput.Open(folder, toConsole: false))
            {
                // Changed after Open, so the test passes only if the running output reads the
                // limit again rather than keeping the value it started with.
                ZrLogOutput.MaxFileBytes = 4096;
                for (var i = 0; i < 200; i++) ZrBaseLogger.Log($"crop {i} " + new string('c', 60));
            }
        }
        finally { ZrLogOutput.MaxFileBytes = ZrLogOutput.DefaultMaxFileBytes; }

        // Both the current file and the rotated one must respect the limit and hold something, and
        // the newest line must be in the current file.
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(Path.Combine(folder, "log.1.txt")).Length, 1, 4096);
        Assert.EndsWith(" I crop 199 " + new string('c', 60), File.ReadAllLines(path)[^1]);
    }

    /// <summary>Set when a line holding the text is logged, from whatever thread logs it.</summary>
    private sealed class Signal(string text) : ILogSink
    {
        /// <summary>
        /// Stays set once set, so Wait returns at once even when the line was logged before the
        /// call.
        /// </summary>
        private readonly ManualResetEventSlim seen = new();
        public void Write(in LogEntry entry) { if (entry.Text.Contains(text)) seen.Set(); }
        public bool Wait(TimeSpan bound) => seen.Wait(bound);
    }

    private sealed class Chatty : Behaviour
    {
        /// <summary>
        /// Static, so the test can read it without a reference to the component; OnCreated sets it
        /// back to 0 for each new instance.
        /// </summary>
        public static int Frames;
        protected override void OnCreated() => Frames = 0;
        protected override void OnFrame() => ZrBaseLogger.Log("frame " + ++Frames);
    }
}
