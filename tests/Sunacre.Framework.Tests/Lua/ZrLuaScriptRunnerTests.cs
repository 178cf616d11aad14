/*
 * Runs script files through ZrLuaScriptRunner.Run and checks its exit code and what it writes.
 * Output and errors go to string writers, so no process is started. The code is 0 when the file
 * and its frames finish, and 1 on a script error or a missing file.
 */
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaScriptRunnerTests
{
    private static string Fixture(string name) => Path.Combine(LuaWorld.Fixtures, name);

    [Fact]
    public void Run_PrintsWhatTheScriptPrints_FramesRunEventsAndTimers_Exit0()
    {
        var (code, stdout, stderr) = Run("runner_ok.lua", frames: 3);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The last two lines need the frames: with none, the same script prints just the first.
        Assert.Equal(["hello\t1\tnil\ttrue", "timer fired", "passes 6 helper"], Lines(stdout));
    }

    [Fact]
    public void Run_NoFrames_RunsOnlyTheFile()
    {
        var (code, stdout, _) = Run("runner_ok.lua", frames: 0);

        Assert.Equal(0, code);
        Assert.Equal(["hello\t1\tnil\ttrue"], Lines(stdout));
    }

    [Theory]
    [InlineData("runner_error.lua", 0, "runner_error.lua:1: attempt to index a nil value (local 'plot')", "runner_error.lua:2: in main chunk")]
    [InlineData("runner_frame_error.lua", 3, "runner_frame_error.lua:4: wilted on frame 2", "stack traceback:")]
    public void Run_ScriptError_Exit1_WithMessageAndTraceback(string file, int frames, string message, string traceback)
    {
        // One script fails while loading, so it needs no frames; the other fails on frame 2, so it
        // must be given at least two.
        var (code, _, stderr) = Run(file, frames);

        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
        Assert.Contains(traceback, stderr);
    }

    [Fact]
    public void Run_MissingFile_Exit1()
    {
        var (code, _, stderr) = Run("no-such-file.lua", 0);

        Assert.Equal(1, code);
        Assert.Contains("no such file", stderr);
    }

    /// <summary>
    /// Drops the empty entry after the last line break and the carriage return of Windows line
    /// ends.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    private static (int, string, string) Run(string file, int frames)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ZrLuaScriptRunner.Run(Fixture(file), frames, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
