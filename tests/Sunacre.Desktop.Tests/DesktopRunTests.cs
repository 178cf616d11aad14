/*
 * Runs the desktop program from start to exit and checks its exit code, its log and, in one test,
 * the picture it drew. The headless test calls Program.Run inside the test process, so it can also
 * read the static Application and Time state that the run leaves behind. The window tests start a
 * child process through DesktopProcess.Run, which gives each its own environment and bounds the
 * wait. Every run writes under a temporary folder, and the log is read back from its data
 * subfolder once the run is over.
 */
using StbImageSharp;
using Sunacre.Engine;

namespace Sunacre.Desktop.Tests;

public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// When this runs out, DesktopProcess.Run kills the child's process tree and fails the test
    /// with the output so far.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a folder or a log; Dispose
    /// removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-desktop-").FullName;
    private string Data => Path.Combine(folder, "data");
    private string LogText => File.ReadAllText(Path.Combine(Data, Program.LogFileName));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A package whose start scene has nothing to start: the frame counter alone, and no game.</summary>
    private string BarePackage()
    {
        // CreateDirectory makes the missing parents too and returns Resources, so Parent steps
        // back up to the package folder that --package expects.
        var package = Directory.CreateDirectory(Path.Combine(folder, "package", "Resources")).Parent!.FullName;
        File.WriteAllText(Path.Combine(package, "Resources", "StartScene.json"), """{ "name": "StartScene" }""");
        return package;
    }

    [Fact]
    public void Run_HeadlessFrames_Exits0AndLeavesTheSessionsLog()
    {
        var package = BarePackage();
        string[] args = ["--headless", "--frames", "5", "--fps", "500", "--package", package, "--data", Data];

        Assert.Equal(0, Program.Run(args, TextWriter.Null, TextWriter.Null));

        var log = LogText;
        Assert.Contains($"Sunacre desktop {Application.Version}: headless, package {package}, data {Data}", log);
        Assert.Contains("Start scene ready, 500 fps, quitting after 5 frames", log);
        Assert.Contains("Stopped after 5 frames (frames)", log);
        Assert.DoesNotContain(" E ", log);
        // These statics are readable because the run shared this process, and they are read before
        // the second run below, which counts frames of its own.
        Assert.Equal(500, Application.TargetFrameRate);
        Assert.Equal(5, Time.FrameCount);

        // The next session starts a fresh log and keeps this one beside it.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--fps", "500", "--package", package, "--data", Data], TextWriter.Null, TextWriter.Null));
        Assert.Contains("Stopped after 2 frames", LogText);
        Assert.DoesNotContain("Stopped after 5 frames", LogText);
        Assert.Contains("Stopped after 5 frames", File.ReadAllText(Path.Combine(Data, Program.PreviousLogFileName)));
    }

    [Fact]
    public void Run_WindowWithoutDisplay_FailsWithAClearMessage()
    {
        // DISPLAY is removed from the child's environment only, so the test process and other
        // tests keep theirs.
        var result = DesktopProcess.Run(["--frames", "1", "--data", Data], Bound, i => i.Environment.Remove("DISPLAY"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("No display to open the window on", result.Stderr);
        Assert.Contains("No display to open the window on", LogText);
    }

    [Fact]
    public void Run_WindowOnADisplayThatIsNotThere_FailsWithAClearMessage()
    {
        // The window opens beside the start-up; its failure still ends the run with the reason.
        var result = DesktopProcess.Run(["--frames", "3", "--data", Data], Bound, i => i.Environment["DISPLAY"] = ":987");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("The window could not be opened on display ':987'", LogText);
        Assert.DoesNotContain("Stopped after 3 frames", LogText);
    }

    [WindowFact]
    public void Run_WindowFramesScreenshot_PictureShowsTheStartScene()
    {
        var shot = Path.Combine(folder, "shots", "last.png");
        // A package without a game: a game packed into the checkout's out/ would otherwise start and draw its own screen.
        var package = BarePackage();

        var result = DesktopProcess.Run(["--frames", "5", "--fps", "120", "--package", package, "--screenshot", shot, "--data", Data], Bound);

        // Assert.True is used instead of Assert.Equal so that a failure shows the child's output
        // along with the exit code.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("Stopped after 5 frames (frames)", LogText);
        Assert.Contains($"Screenshot {shot}", LogText);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Program.WindowWidth, Program.WindowHeight), (image.Width, image.Height));
        Color32 Pixel(int x, int y)
        {
            // Rows run from the top, three bytes a pixel as decoded above: (2, 0) starts at byte 6
            // and (0, 1) at image.Width * 3.
            var i = (y * image.Width + x) * 3;
            return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        var bar = FrameCounter.TitleBarColor.ToColor32();
        var background = FrameCounter.BackgroundColor.ToColor32();
        // A bar of height H fills rows 0 to H - 1, so this is its last row and barBottom + 1 the
        // first of the background; probing both pins the edge to the pixel.
        var barBottom = (int)FrameCounter.TitleBarHeight - 1;
        // The bar runs the window's width at the top (right of the title text), the background fills the rest.
        foreach (var (x, y) in new[] { (300, 4), (Program.WindowWidth - 1, 0), (200, barBottom), (0, barBottom) })
            AssertNear(bar, Pixel(x, y), $"title bar at {x},{y}");
        foreach (var (x, y) in new[] { (200, barBottom + 1), (300, 300), (0, Program.WindowHeight - 1), (Program.WindowWidth - 1, Program.WindowHeight - 1) })
            AssertNear(background, Pixel(x, y), $"background at {x},{y}");

        // Text is drawn: the title over the bar and the frame number under it hold text-coloured pixels.
        var text = FrameCounter.TextColor.ToColor32();
        // The right and lower bounds are excluded. One matching pixel is enough, so the check does
        // not depend on the shapes of the glyphs.
        bool HasText(int x0, int y0, int x1, int y1)
        {
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (Near(text, Pixel(x, y))) return true;
            return false;
        }
        Assert.True(HasText(16, 14, 140, 42), "no title text on the bar");
        Assert.True(HasText(16, 72, 140, 92), "no frame number under the bar");
    }

    /// <summary>
    /// Allows two levels of rounding in each channel: 100 matches 102 but not 103. Alpha is not
    /// compared.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    private static void AssertNear(Color32 expected, Color32 actual, string where) =>
        Assert.True(Near(expected, actual), $"{where}: expected {expected.ToHex()}, found {actual.ToHex()}");
}
