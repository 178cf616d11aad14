/*
 * Tests the debug console and the script error overlay, mostly without a window. Key presses,
 * typed text and clicks are made up as DeskInput values and passed to Frame, and what a user would
 * see is read from the text commands of a RenderList. The prompt's answers are read from the log
 * through a LogTail sink. One test instead starts the player as a separate process and examines a
 * pixel of its screenshot. Log sinks, the Lua manager, the console toggle and the reported errors
 * outlive a test, so setup and Dispose put them back.
 */
using StbImageSharp;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrLogic;

namespace Sunacre.Desktop.Tests;

/// <summary>The debug console: opened and closed by its key and by ZrUtil.OpenDebugger, a Lua prompt, the log's tail by level.</summary>
public sealed class DebugConsoleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-console-").FullName;
    private readonly LogTail tail = new();
    private readonly HeadlessPlayer player;

    public DebugConsoleTests()
    {
        player = new HeadlessPlayer(packageFolder: folder, dataFolder: folder);
        // Added after the player is built, so lines logged while it was being built do not reach
        // the tail.
        Log.AddSink(tail);
    }

    public void Dispose()
    {
        // Asked first because not every test here starts Lua.
        if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.Close();
        player.Stop();
        Log.RemoveSink(tail);
        // The delegate points at this test's console and would otherwise still be called by a
        // later OpenDebugger.
        ZrDevConsole.Toggle = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A null position means no click in this frame.
    /// </summary>
    private static DeskInput Keys(params DeskKey[] keys) => new(null, keys.ToHashSet(), "");
    private static DeskInput Typed(string text) => new(null, new HashSet<DeskKey>(), text);

    /// <summary>
    /// Typing and Enter are two frames, as from a keyboard. The text returned is everything the
    /// tail holds at this level, so output of earlier lines can be in it.
    /// </summary>
    private string Run(DebugConsole console, string line)
    {
        console.Frame(Typed(line));
        console.Frame(Keys(DeskKey.Enter));
        return string.Join("\n", tail.Lines(LogSeverity.Info).Select(e => e.Text));
    }

    [Fact]
    public void Prompt_RunsALineInTheGamesEnvironment_AndPrintsTheResult()
    {
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        // Farm is defined outside the console, so a prompt that ran in an environment of its own
        // would not find it.
        LuaHostRun(lua, "Farm = { crops = 3 }");
        var console = new DebugConsole(tail);
        Assert.True(console.Frame(Keys(DeskKey.Console)));
        Assert.True(console.IsOpen);

        // The cases run in order on one Lua state: crops starts at 3, so the first gives 6, the
        // second sets 10 and the third reads it back. An assignment yields no value, and two
        // values are joined by a tab. The md5 case reaches C# from the prompt. The last two fail
        // in different ways, one while running and one while compiling, and both are reported
        // under the same prefix.
        var cases = new (string line, string shown)[]
        {
            ("Farm.crops * 2", "= 6"),
            ("Farm.crops = 10", "= (no value)"),
            ("Farm.crops, 'wheat'", "= 10\twheat"),
            ("CS.ZrLogic.ZrUtil.md5('a')", "= 0cc175b9c0f1b6a831c399e269772661"),
            ("nil + 1", "console: "),
            ("if then", "console: "),
        };
        foreach (var (line, shown) in cases)
        {
            var log = Run(console, line);
            Assert.Contains("> " + line, log);
            Assert.Contains(shown, log);
        }
        // Enter empties the input line, also after a line that failed.
        Assert.Equal("", console.Input);

        // Up recalls the last line; the key of the console closes it again.
        console.Frame(Keys(DeskKey.Up));
        Assert.Equal("if then", console.Input);
        Assert.True(console.Frame(Keys(DeskKey.Console)));
        Assert.False(console.IsOpen);
        // A closed console does not claim the input, which leaves it to the game.
        Assert.False(console.Frame(Typed("x")));
    }

    /// <summary>
    /// Runs a chunk and disposes what it returned. InitLua has to come first, since luaEnv is used
    /// without a null check.
    /// </summary>
    private static void LuaHostRun(ZrLuaManager lua, string code) => Sunacre.Lua.LuaHost.DisposeAll(lua.luaEnv!.Run(code, "test"));

    [Fact]
    public void Tail_IsFilteredByLevel_AndOpenDebuggerTogglesTheConsole()
    {
        var console = new DebugConsole(tail);
        // OpenDebugger reaches the console through this delegate, so the test connects the two by
        // hand.
        ZrDevConsole.Toggle = console.Toggle;
        ZrUtil.OpenDebugger(null);
        Assert.True(console.IsOpen);
        Log.Info("an info line");
        Log.Warning("a warning line");
        Log.Error("an error line");

        // Uses a new list per call, so the text is what the console shows at that moment and not
        // what it drew before.
        string Drawn()
        {
            var list = new RenderList();
            console.Draw(list, 432, 768);
            return string.Join("\n", list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        }
        Assert.Contains("an info line", Drawn());
        // Tab raises the lowest level shown by one step: first info lines vanish, then warnings,
        // while errors stay.
        console.Frame(Keys(DeskKey.Tab));
        Assert.DoesNotContain("an info line", Drawn());
        Assert.Contains("a warning line", Drawn());
        console.Frame(Keys(DeskKey.Tab));
        Assert.DoesNotContain("a warning line", Drawn());
        Assert.Contains("an error line", Drawn());

        ZrUtil.OpenDebugger(null);
        Assert.False(console.IsOpen);
        Assert.Empty(new RenderList().Commands);
    }

    [WindowFact]
    public void OpenDebugger_FromTheScripts_ShowsTheConsoleInTheWindow()
    {
        // Copies the shared script set and replaces its Main, so the set itself stays unchanged
        // for other tests.
        var scripts = new Dictionary<string, string>(ScriptPackage.Scripts)
        {
            ["GameCore/Main"] = "function Main() print('console test') CS.ZrLogic.ZrUtil.OpenDebugger(nil) end",
        };
        var package = ScriptPackage.Write(Path.Combine(folder, "package"), scripts);
        var shot = Path.Combine(folder, "shot.png");

        var result = DesktopProcess.Run(["--frames", "5", "--package", package, "--data", Path.Combine(folder, "data"), "--screenshot", shot], TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Byte offset of the pixel 40 rows above the bottom and 4 columns from the right edge, at
        // three bytes a pixel. In a 432 by 768 image that is row 728, column 428: (728 * 432 +
        // 428) * 3 = 944772.
        var i = ((image.Height - 40) * image.Width + image.Width - 4) * 3;
        var panel = DebugConsole.Panel.ToColor32();
        // Compared with the panel's colour, with up to 12 of difference allowed in each channel.
        Assert.True(Math.Abs(image.Data[i] - panel.R) <= 12 && Math.Abs(image.Data[i + 1] - panel.G) <= 12 && Math.Abs(image.Data[i + 2] - panel.B) <= 12,
            $"console panel: {image.Data[i]},{image.Data[i + 1]},{image.Data[i + 2]}");
    }
}

/// <summary>The error overlay's model: the latest error shows until clicked; a different error shows again, a repeat does not.</summary>
public sealed class ErrorOverlayTests : IDisposable
{
    /// <summary>
    /// Errors are kept in shared state, so they are cleared before the test as well as after it;
    /// one reported elsewhere would show up in the first assertion.
    /// </summary>
    public ErrorOverlayTests() => ZrScriptErrors.Reset();

    public void Dispose() => ZrScriptErrors.Reset();

    /// <summary>
    /// The location and trace are the same for all calls, so the message is what makes two errors
    /// differ. The name Update in the overlay's title has its source in the trace line.
    /// </summary>
    private static void Fail(string message) =>
        ZrScriptErrors.Report(new Sunacre.Lua.LuaHostException("GameCore/Main.lua", message, "stack traceback:\n\tGameCore/Main.lua:2: in function 'Update'"), "ZrLuaLooper.OnFrame");

    /// <summary>
    /// An empty result means that the overlay is hidden.
    /// </summary>
    private static List<string> Drawn(ErrorOverlay overlay)
    {
        var list = new RenderList();
        overlay.Draw(list, 432, 768);
        return list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
    }

    [Fact]
    public void Click_Dismisses_UntilADifferentErrorComes()
    {
        var overlay = new ErrorOverlay();
        Assert.Empty(Drawn(overlay));
        // Two equal reports become one entry with a count, the (x2) in the title below.
        Fail("GameCore/Main.lua:2: bad frame");
        Fail("GameCore/Main.lua:2: bad frame");

        var text = Drawn(overlay);
        Assert.Equal("Script error in Update  (x2)", text[0]);
        Assert.Contains(text, l => l.Contains("bad frame", StringComparison.Ordinal));
        Assert.Contains(text, l => l.Contains("in function 'Update'", StringComparison.Ordinal));

        // A click outside the panel goes to the game; one on it dismisses it.
        Assert.False(overlay.Frame(new DeskInput(new System.Numerics.Vector2(10, 760), new HashSet<DeskKey>(), "")));
        Assert.True(overlay.Frame(new DeskInput(new System.Numerics.Vector2(10, 10), new HashSet<DeskKey>(), "")));
        Assert.Empty(Drawn(overlay));
        Fail("GameCore/Main.lua:2: bad frame");
        Assert.Empty(Drawn(overlay));

        Fail("GameCore/Main.lua:2: another fault");
        Assert.Contains(Drawn(overlay), l => l.Contains("another fault", StringComparison.Ordinal));
    }
}
