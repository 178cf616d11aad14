/*
 * Runs the game with deliberately broken Lua scripts and checks the exit code, the log and the
 * picture on screen. Package writes a package in which one module is replaced, the game runs for a
 * fixed number of frames, and LogText reads what it logged. The headless tests call Program.Run
 * inside the test process with the console silenced; the overlay test starts a separate process
 * with a real window and examines its screenshot.
 */
using StbImageSharp;
using Sunacre.Engine;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// Script errors as their author meets them: logged once with Lua's traceback, repeats counted, a bounded run
/// that had one exits 1, and the window shows it over the frame.
/// </summary>
public sealed class ScriptErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and a log
    /// that holds one run only.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-errors-").FullName;
    private string Data => Path.Combine(folder, "data");
    /// <summary>
    /// Reads the file again on each access and needs a finished run; the tests keep the text in a
    /// local.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(Data, Program.LogFileName));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Package(string module, string source)
    {
        // Works on a copy, so the shared default scripts stay as they are. The module name must
        // equal a default key to replace that script; another name would add a module beside them.
        var scripts = new Dictionary<string, string>(ScriptPackage.Scripts) { [module] = source };
        return ScriptPackage.Write(Path.Combine(folder, "package"), scripts);
    }

    private const string Main = "GameCore/Main", Game = "GameCore/Logic/Game";

    /// <summary>
    /// Columns: a label for the failure message, the module to replace, its source and the text the
    /// log must hold. The cases fail at successive moments: parsing, Main, Game.Initialize, Update
    /// and FixedStepUpdate. The Update source puts its function after a line break, hence the ":2:"
    /// in the expected text.
    /// </summary>
    public static TheoryData<string, string, string, string> Errors() => new()
    {
        { "load", Main, "function Main( print('x') end", "Script error in start-up" },
        { "Main", Main, "function Main() error('no farm today') end", "no farm today" },
        { "Game.Initialize", Game, "Game = {} function Game.Initialize() local t = nil; return t.x end", "attempt to index a nil value (local 't')" },
        { "Update", Main, "function Main() end\nfunction Update() error('bad frame') end", "Script error in Update: GameCore/Main.lua:2: bad frame" },
        { "FixedStepUpdate", Main, "function Main() end\nfunction FixedStepUpdate() error('bad step') end", "Script error in FixedStepUpdate" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BoundedRun_WithAScriptError_Exits1_AndLogsTheErrorOnceWithItsTraceback(string where, string module, string source, string expected)
    {
        var package = Package(module, source);

        // Twenty frames give an error in Update the chance to repeat, which is what makes the
        // check for a single log line meaningful.
        var code = Program.Run(["--headless", "--frames", "20", "--fps", "500", "--package", package, "--data", Data], TextWriter.Null, TextWriter.Null);

        var log = LogText;
        Assert.True(code == 1, $"{where}: exit {code}\n{log}");
        Assert.Contains(expected, log);
        Assert.Single(log.Split('\n'), l => l.Contains("Script error in", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", log);
        // C# frames are for --debug.
        Assert.DoesNotContain("C# stack:", log);
        // .NET starts each stack frame with this indented "at", so its absence shows that no C#
        // frames got in by another way.
        Assert.DoesNotContain("   at ", log);
        // The reason of the exit code closes the log: the count, or a game that never started.
        Assert.Matches("script errors? in this run: exit 1|The game did not start", log[log.IndexOf("Stopped after", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void ErrorEveryFrame_IsCountedNotRepeated_AndDebugAddsTheCSharpFrames()
    {
        var package = Package(Main, "function Main() end\nfunction Update() error('bad frame') end");

        Assert.Equal(1, Program.Run(["--headless", "--frames", "30", "--fps", "500", "--package", package, "--data", Data, "--debug"], TextWriter.Null, TextWriter.Null));

        var log = LogText;
        Assert.Single(log.Split('\n'), l => l.Contains("Script error in Update", StringComparison.Ordinal));
        // Update fails once in each of the 30 frames, so both totals must equal the --frames
        // value; change them together.
        Assert.Contains("The same script error (Update) 30 times in all", log);
        Assert.Contains("C# stack:", log);
        Assert.Contains("30 script errors in this run: exit 1", log);
    }

    [Fact]
    public void ScriptPrint_IsMarked_AndTheRunHasAHeader()
    {
        var package = ScriptPackage.Write(Path.Combine(folder, "package"));

        Assert.Equal(0, Program.Run(["--headless", "--frames", "3", "--fps", "500", "--package", package, "--data", Data], TextWriter.Null, TextWriter.Null));

        var log = LogText;
        Assert.Contains("I [print] scripts started", log);
        // The folder is new, so the log's first line is this run's header and the second names the
        // package and the data folder.
        var header = log.Split('\n')[0];
        Assert.Matches(@"======== \d{4}-\d\d-\d\d \d\d:\d\d:\d\d [+-]\d\d:\d\d: a new run of Sunacre", header);
        Assert.Contains($"package {package}, data {Data}", log.Split('\n')[1]);
    }

    [WindowFact]
    public void Window_ShowsTheErrorOverlayOverTheFrame()
    {
        var package = Package(Main, "function Main() end\nfunction Update() error('the tractor broke') end");
        var shot = Path.Combine(folder, "shot.png");

        var result = DesktopProcess.Run(["--frames", "10", "--fps", "60", "--package", package, "--data", Data, "--screenshot", shot], TimeSpan.FromSeconds(60));

        // A screenshot run still has to report the script error through its exit code.
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{LogText}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Color32 Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The panel over the top of the frame, the frame itself below it.
        var panel = ErrorOverlay.Panel.ToColor32();
        // Taken 4 pixels in from the top right corner, and compared with a tolerance of 12 per
        // channel.
        var top = Pixel(image.Width - 4, 4);
        Assert.True(Math.Abs(top.R - panel.R) <= 12 && Math.Abs(top.G - panel.G) <= 12 && Math.Abs(top.B - panel.B) <= 12, $"panel: {top.ToHex()}");
        var below = Pixel(image.Width - 4, image.Height - 4);
        // A clear difference in red or green alone is enough; blue is not compared.
        Assert.True(Math.Abs(below.R - panel.R) > 20 || Math.Abs(below.G - panel.G) > 20, $"below the panel: {below.ToHex()}");
        // Its text: the title's colour shows in the first line.
        var title = ErrorOverlay.Title.ToColor32();
        var titlePixels = 0;
        // Counts pixels within 30 of the title colour in rows 10 to 35 over the full width. The
        // wide tolerance takes in part of the glyphs' blended edges, and more than 100 hits are
        // required.
        for (var y = 10; y < 36; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = Pixel(x, y);
                if (Math.Abs(p.R - title.R) <= 30 && Math.Abs(p.G - title.G) <= 30 && Math.Abs(p.B - title.B) <= 30) titlePixels++;
            }
        Assert.True(titlePixels > 100, $"title pixels: {titlePixels}");
    }
}
