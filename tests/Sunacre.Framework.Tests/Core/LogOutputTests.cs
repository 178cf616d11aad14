using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Core;

public sealed class LogOutputTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sunacre-log-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter savedOut = Console.Out;

    public void Dispose()
    {
        Console.SetOut(savedOut);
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
            path = output.FilePath;
            ZrBaseLogger.LogColor("update done", ZrColorCode.Red, true);
        }

        Assert.Contains("\u001b[38;2;255;0;0mupdate done\u001b[0m", console.ToString());
        Assert.Equal(Path.Combine(folder, ZrLogOutput.FileName), path);
        var line = Assert.Single(File.ReadAllLines(path));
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
        Assert.Equal(200, File.ReadAllLines(path).Count(l => l.Contains("frame ")));
    }

    private sealed class Chatty : Behaviour
    {
        public static int Frames;
        protected override void OnCreated() => Frames = 0;
        protected override void OnFrame() => ZrBaseLogger.Log("frame " + ++Frames);
    }
}
