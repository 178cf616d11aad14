/*
 * Checks that the looper relays player frames to the Lua globals Update, AfterUpdate and
 * FixedStepUpdate, with the right arguments, order and error handling. Relayed starts a world
 * whose Main script defines these globals, the test runs frames, and the scripts note what they
 * receive in the global table Calls. The C# method Calls then reads that table back as lines.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaLooperTests
{
    /// <summary>
    /// Goes in front of a test's own functions in the same chunk, so that the local add is in scope
    /// for them.
    /// </summary>
    private const string Recorder = """
        Calls = {}
        local function add(s) Calls[#Calls + 1] = s end

        """;

    [Fact]
    public void OnlyUpdate_GetsOneCallPerFrame_ScaledAndUnscaledStep()
    {
        using var world = Relayed(Recorder + """
            function Update(dt, unscaled, extra) add(string.format('%.4f %.4f %s', dt, unscaled, tostring(extra))) end
            """);
        Time.TimeScale = 0.5f;

        // Steps of 0.1 s at time scale 0.5 give 0.05 scaled and 0.1 unscaled; the nil shows that
        // no third argument is passed.
        world.Player.RunFrames(3, 0.1f);

        Assert.Equal(["0.0500 0.1000 nil", "0.0500 0.1000 nil", "0.0500 0.1000 nil"], Calls());
    }

    [Fact]
    public void AfterUpdateAndFixedStep_FollowTheFrameAndTheFixedSteps()
    {
        using var world = Relayed(Recorder + """
            function Update() add('update') end
            function AfterUpdate() add('after') end
            function FixedStepUpdate(step) add(string.format('fixed %.2f', step)) end
            """);

        var fixedBefore = Time.FixedTime;

        world.Player.RunFrames(2, 0.05f);

        var calls = Calls();
        // Two frames of 0.05 s hold about five steps of 0.02 s. The count is taken from the clock,
        // and a range allowed, because time left over from the start can shift it by one.
        var fixedSteps = (int)Math.Round((Time.FixedTime - fixedBefore) / 0.02f);
        Assert.InRange(fixedSteps, 4, 6);
        Assert.Equal(fixedSteps, calls.Count(c => c == "fixed 0.02"));
        // Per frame: its fixed steps first, then the frame, then the after-frame call.
        var frames = string.Join(",", calls).Split("update,after", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, frames.Length);
        // The second piece begins with the comma that followed the first frame's calls, hence the
        // optional one; the plus demands at least one fixed step in each frame.
        Assert.All(frames, f => Assert.Matches("^,?(fixed 0.02,)+$", f));
        Assert.Equal(["update", "after"], calls[^2..]);
    }

    [Fact]
    public void Dispose_StopsEveryRelayedCall()
    {
        using var world = Relayed(Recorder + "function Update() add('update') end function AfterUpdate() add('after') end");
        var looper = ZrLuaManager.Instance.luaLooper!;

        looper.Dispose();
        world.Player.RunFrames(3);

        Assert.Empty(Calls());
        Assert.Contains(world.Log.Lines, l => l == "LuaLooper.Dispose");
        Assert.Null(looper.luaEnv);
    }

    [Fact]
    public void UpdateThatIsNotAFunction_IsReported_AndNothingIsCalled()
    {
        // The log is kept so that a report made during the start is still there to be found.
        using var world = Relayed(Recorder + "Update = 5 function AfterUpdate() add('after') end", keepLog: true);

        world.Player.RunFrames(2);

        Assert.Contains(world.Errors, e => e.Contains("Update is not a function"));
        // AfterUpdate is a valid function and still is not called: one bad global turns off the
        // whole relay.
        Assert.Empty(Calls());
    }

    [Fact]
    public void ScriptErrorInUpdate_IsLogged_AndTheNextFrameCallsAgain()
    {
        using var world = Relayed(Recorder + "function Update() add('update') error('boom') end");

        world.Player.RunFrames(3);

        // Update notes its call before raising, so three notes prove that an error does not unhook
        // it.
        Assert.Equal(3, Calls().Length);
        Assert.Equal(3, world.Errors.Count(e => e.Contains("boom")));
    }

    private static string[] Calls()
    {
        var joined = (string?)ZrLuaManager.Instance.luaEnv!.Run("return table.concat(Calls, '\\n')", "calls")[0] ?? "";
        // Splitting an empty string would give one empty entry, not none.
        return joined.Length == 0 ? [] : joined.Split('\n');
    }

    /// <summary>A started world whose Main also defines the relayed globals; the frames of the start are forgotten.</summary>
    private static LuaWorld Relayed(string globals, bool keepLog = false)
    {
        var world = new LuaWorld(bundleMode: false);
        world.WriteScript("GameCore/Main", "function Main() end\n" + globals);
        world.Start();
        // The add function looks up the global Calls each time it runs, so it writes into this new
        // table from here on.
        ZrLuaManager.Instance.luaEnv!.Run("Calls = {}", "reset");
        if (!keepLog) world.Log.Clear();
        return world;
    }
}
