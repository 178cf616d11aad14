/*
 * Runs the tool as a separate process, first to create a game and then to pack or run it. Every
 * test starts with New, which writes the game into a temporary folder, and then judges the tool by
 * its exit code, its output, the log in the data folder and, in the window test, a screenshot. The
 * data folder lies outside the game folder and is passed with --data.
 */
using StbImageSharp;

namespace Sunacre.Tools.Tests.Run;

/// <summary>`sunacre new` then `sunacre run`: the game it writes packs, starts and shows its screen.</summary>
public sealed class NewGameTests : IDisposable
{
    /// <summary>
    /// Limits each tool process, not a whole test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);
    // The greeting's colour in the template (Hello.lua: Color(1, 0.82, 0.25)).
    private static readonly (int R, int G, int B) Greeting = (255, 209, 64);

    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-new-").FullName;
    private string Game => Path.Combine(folder, "Meadow");
    private string Log(string data) => File.ReadAllText(Path.Combine(data, "log.txt"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Creates the game and checks a selection of its files, so a gap in the template is reported
    /// by file name here and not as a puzzling failure in a later run.
    /// </summary>
    private void New()
    {
        var made = ToolProcess.Run(Bound, "new", Game);
        Assert.True(made.ExitCode == 0, made.ToString());
        foreach (var f in new[] { "pack.json", "StartScene.json", ".luarc.json", "dev-signing.key", "gamecore/lua/GameCore/Main.lua",
                     "gamecore/lua/GameCore/Logic/Game.lua", "gamecore/lua/GameCore/Logic/Network.lua", "gamecore/lua/PlatformLuas.txt",
                     "gamecore/sprites/sun.png", "gamecore/text/hello.txt", ".lua-api/EntryPoints.lua" })
            Assert.True(File.Exists(Path.Combine(Game, f)), f);
    }

    [WindowFact]
    public void New_ThenRun_InTheWindow_ShowsTheTemplatesText()
    {
        New();
        var shot = Path.Combine(folder, "shot.png");
        var data = Path.Combine(folder, "data");

        var run = ToolProcess.Run(Bound, "run", Game, "--frames", "30", "--screenshot", shot, "--data", data);

        // Read before the exit code is checked so that the log can be part of the failure message.
        var log = Log(data);
        Assert.True(run.ExitCode == 0, run + "\n" + log);
        Assert.Contains("Game.Initialize", log);
        Assert.DoesNotContain(" E ", log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Counts pixels near the greeting's colour in rows y0 up to but not including y1. The
        // colour is the template's scaled to bytes: 1 gives 255, 0.82 × 255 = 209.1 gives 209, and
        // 0.25 × 255 = 63.75 gives 64.
        int GreetingPixels(int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    // Three bytes per pixel, as requested when decoding. In an image 800 wide, x =
                    // 2 in row 1 starts at (800 + 2) × 3 = 2406.
                    var i = (y * image.Width + x) * 3;
                    // Each channel may be off by 12, so green passes from 197 to 221. Blended
                    // pixels at the edges of letters mostly fall outside and are not counted.
                    if (Math.Abs(image.Data[i] - Greeting.R) <= 12 && Math.Abs(image.Data[i + 1] - Greeting.G) <= 12 && Math.Abs(image.Data[i + 2] - Greeting.B) <= 12) n++;
                }
            return n;
        }
        // "Hello, Meadow!" at 32 pixels, 200 pixels down; nothing else on the screen has its colour.
        Assert.True(GreetingPixels(200, 245) > 300, $"greeting pixels: {GreetingPixels(200, 245)}");
        // Finding none further down shows that the count above comes from the text and not from a
        // background of that colour.
        Assert.Equal(0, GreetingPixels(400, image.Height));
    }

    [Fact]
    public void Run_PacksOnlyWhenAnInputChanged()
    {
        New();
        var data = Path.Combine(folder, "data");
        // The same arguments and data folder for all three runs, so only the changed script can
        // explain a different result.
        string[] Args() => ["run", Game, "--headless", "--frames", "3", "--data", data];

        var first = ToolProcess.Run(Bound, Args());
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("packed GameCore 1", first.Stdout);
        Assert.Contains("Game.Initialize", Log(data));

        var second = ToolProcess.Run(Bound, Args());
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("unchanged since the last pack", second.Stdout);

        var main = Path.Combine(Game, "gamecore/lua/GameCore/Main.lua");
        // A later definition of a global function replaces the earlier one in Lua, so appending is
        // enough to change what Main prints.
        File.AppendAllText(main, "\nfunction Main() print('changed main') end\n");
        // Moves the write time clearly ahead, so an edit made moments after the last pack cannot
        // look as old as the packed file.
        File.SetLastWriteTimeUtc(main, DateTime.UtcNow.AddMinutes(1));
        var third = ToolProcess.Run(Bound, Args());
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Contains("packed GameCore 1", third.Stdout);
        Assert.Contains("changed main", Log(data));
    }

    [Fact]
    public void PackedElsewhere_RunWithPackage_Starts()
    {
        New();
        var output = Path.Combine(folder, "elsewhere");
        var pack = ToolProcess.Run(Bound, "pack", "--config", Path.Combine(Game, "pack.json"), "--key", Path.Combine(Game, "dev-signing.key"), "--out", output);
        Assert.True(pack.ExitCode == 0, pack.ToString());
        // The run below gets only the package folder, so the start scene and the game's config
        // must be inside it.
        Assert.True(File.Exists(Path.Combine(output, "package", "Resources", "StartScene.json")));
        Assert.True(File.Exists(Path.Combine(output, "package", "GameConfig.txt")));
        var data = Path.Combine(folder, "data");

        var run = ToolProcess.Run(Bound, "run", "--package", Path.Combine(output, "package"), "--headless", "--frames", "3", "--data", data,
            "--game-server", "none");

        var log = Log(data);
        Assert.True(run.ExitCode == 0, run + "\n" + log);
        // The name comes from the folder given to "new", and here it has survived packing and a
        // start without the game folder on the command line.
        Assert.Contains("Main: starting Meadow", log);
        Assert.Contains("Game.Initialize", log);
        Assert.DoesNotContain("tcp://", File.ReadAllText(Path.Combine(output, "package", "Resources", "StartScene.json")));
    }
}
