/*
 * Runs the start-up of the whole framework against real Lua scripts in a LuaWorld, which collects
 * what the scripts print and the errors that are logged. The tests start the world, drive its
 * player by frames or by focus, pause and stop events, and compare the printed lines to see which
 * script functions ran and in what order. They cover a normal start, a restart, quitting, a script
 * error and a Main script without its entry function.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Lua;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Startup;

public sealed class StartUpTests
{
    /// <summary>
    /// Output of a successful start, in order. The lists are compared whole, so a further print in
    /// the start scripts breaks the tests that use it.
    /// </summary>
    private static readonly string[] StartOrder = ["Main util", "Network.Start", "Game.Initialize"];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartScene_ReachesGameInitialize_InBothModes(bool bundleMode)
    {
        using var world = new LuaWorld(bundleMode);

        world.Start();

        Assert.Empty(world.Errors);
        Assert.Equal(StartOrder, world.Printed);
        Assert.Equal(bundleMode, ZrAppConst.luaBundleMode);
        Assert.True(ZrLuaManager.Instance.CanUseLua());
        // The network manager has the script side bound: its calls reach the script table.
        ZrNetworkManager.Instance.CallMethod("OnLuaMessage", "id", 7);
        Assert.Equal("Network.OnLuaMessage id 7", world.Printed[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReStart_RunsGameInitializeOnAFreshScriptSide_WithTheSameManagers(bool bundleMode)
    {
        using var world = new LuaWorld(bundleMode);
        world.Start();
        var lua = ZrLuaManager.Instance;
        var firstEnv = lua.GetLuaEnv()!;
        // A mark in the old environment; reading it as null after the restart shows that globals
        // were not carried over.
        firstEnv.SetGlobal("Marker", 1L);
        // Holds the manager references from before the restart, to be compared with those the
        // properties return afterwards.
        object[] managers = [ZrApp.ThreadMgr, ZrApp.ResMgr, ZrApp.LuaMgr, ZrApp.NetWorkMgr, ZrApp.GameMgr];
        world.Player.RunFrames(3);
        // Drops the lines of the first start, so that the list after the restart can again be
        // compared with StartOrder as a whole.
        world.Printed.Clear();

        ZrApp.Instance.ReStart();
        // The old side stays until the frame ends; the new one starts then.
        Assert.Same(firstEnv, lua.GetLuaEnv());
        world.Player.Step();

        Assert.Empty(world.Errors);
        Assert.Equal(StartOrder, world.Printed);
        var env = lua.GetLuaEnv()!;
        Assert.NotSame(firstEnv, env);
        Assert.False(firstEnv.IsOpen);
        Assert.Null(env.GetGlobal("Marker"));
        Assert.Equal(managers, [ZrApp.ThreadMgr, ZrApp.ResMgr, ZrApp.LuaMgr, ZrApp.NetWorkMgr, ZrApp.GameMgr]);
        // The frame relay binds the new environment's Update, so the new scripts get their frames.
        world.Player.RunFrames(4);
        // Exactly 4: neither the three frames on the old environment nor the step that did the
        // restart is counted.
        Assert.Equal(4L, env.GetGlobal("Frames"));
    }

    [Fact]
    public void Lifecycle_FocusPauseAndQuit_ReachTheScripts_QuitClosesLuaAndNetwork()
    {
        using var world = new LuaWorld(bundleMode: false);
        world.Start();
        world.Printed.Clear();

        world.Player.SetFocus(false);
        world.Player.SetFocus(true);
        world.Player.SetPause(true);
        // Stop has to call the script's quit handler before Lua is closed, or the last line below
        // would be missing.
        world.Player.Stop();

        Assert.Equal(["Game.OnAppFocus false", "Game.OnAppFocus true", "Game.OnAppPause true", "Game.OnAppQuit"], world.Printed);
        Assert.False(ZrLuaManager.Instance.CanUseLua());
        Assert.Null(ZrNetworkManager.Instance.SocketClient);
    }

    [Fact]
    public void Quit_WithoutScriptSide_CallsNothing_AndStillClears()
    {
        using var world = new LuaWorld(bundleMode: false);
        // Touches the two singletons without world.Start, so quitting meets managers that have no
        // script side to call.
        _ = ZrApp.Instance;
        _ = ZrNetworkManager.Instance;
        world.Player.Step();

        world.Player.Stop();

        Assert.Empty(world.Printed);
        Assert.Empty(world.Errors);
        Assert.Null(ZrNetworkManager.Instance.SocketClient);
    }

    [Fact]
    public void ScriptError_InGameInitialize_IsLoggedWithModuleAndTraceback_AndTheLoopGoesOn()
    {
        using var world = new LuaWorld(bundleMode: false);
        world.WriteScript("GameCore/Logic/Game", """
            Game = {}
            local function explode() error("no seeds left") end
            function Game.Initialize() explode() end
            """);

        world.Start();
        world.Player.RunFrames(2);

        // Single also shows that the two further frames log no second error.
        var error = Assert.Single(world.Errors);
        Assert.Contains("GameCore/Logic/Game.lua:2: no seeds left", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("GameCore/Logic/Game.lua:3: in", error);
        Assert.False(world.Player.IsStopped);
    }

    [Fact]
    public void StartScene_MainWithoutGlobalMain_FailsAfterRunningIt_AndAttachesNoRelay()
    {
        // The replacement still prints, which separates a script that ran but defines no Main from
        // one that was not found.
        using var world = new LuaWorld(bundleMode: true, editScripts: scripts =>
            File.WriteAllText(Path.Combine(scripts, "GameCore", "Main.lua"), "print('main ran')"));

        world.Start();

        Assert.Equal(["main ran"], world.Printed);
        Assert.Contains(world.Errors, e => e.Contains("no function 'Main'"));
        // ZrLuaLooper passes frames on to the scripts, so it must not be attached after a failed
        // start.
        Assert.Null(ZrLuaManager.Instance.SceneObject.GetComponent<ZrLuaLooper>());
    }
}
