/*
 * Tests the manager that owns the Lua environment: calling functions by dotted name, running
 * modules, closing, the limits on what scripts can reach, and the memory cap. Each test starts its
 * own LuaWorld, but the manager is a singleton and some of its settings are static. Results are
 * seen through the lines the scripts print, or through the exceptions that reach the host.
 */
using Sunacre.Lua;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaManagerTests
{
    [Fact]
    public void CallFunction_DottedPath_PassesArguments_MissingPathsDoNothing()
    {
        using var world = Started();
        var lua = ZrLuaManager.Instance;
        lua.luaEnv!.Run("Farm = { Plot = {} } function Farm.Plot.Sow(crop, n) print(crop .. ' x' .. n) end", "t");

        lua.CallFunction("Farm.Plot.Sow", "wheat", 3);
        // The three missing paths break off at different depths: the last name, the table in the
        // middle, and the very first name.
        lua.CallFunction("Farm.Plot.Harvest");
        lua.CallFunction("Farm.Barn.Open", 1);
        lua.CallFunction("Nothing");

        Assert.Equal("wheat x3", world.Printed[^1]);
    }

    [Fact]
    public void CallFunction_ScriptError_ReachesTheCallerWithTraceback()
    {
        using var world = Started();
        var lua = ZrLuaManager.Instance;
        lua.luaEnv!.Run("Farm = {} function Farm.Fail() local t = nil; return t.x end", "farm.lua");

        var e = Assert.Throws<LuaHostException>(() => lua.CallFunction("Farm.Fail"));

        // The chunk name given to Run becomes the file name in the error position.
        Assert.Contains("farm.lua:1:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void DoFile_SameModuleTwice_RunsItOnce()
    {
        using var world = Started();
        world.WriteScript("GameCore/Once", "print('ran')");
        var lua = ZrLuaManager.Instance;

        lua.DoFile("GameCore/Once");
        lua.DoFile("GameCore/Once");
        lua.DoFile("GameCore/Once");

        Assert.Single(world.Printed, "ran");
    }

    [Fact]
    public void Close_DropsTheEnvironment_CallsThenDoNothing()
    {
        using var world = Started();
        var lua = ZrLuaManager.Instance;
        var env = lua.GetLuaEnv()!;
        // Written while the environment is open, so the silence below comes from Close and not
        // from a missing file.
        world.WriteScript("GameCore/After", "print('should not run')");
        world.Printed.Clear();

        lua.Close();
        lua.DoFile("GameCore/After");
        lua.CallFunction("Game.Initialize");
        lua.LuaGC();
        ZrUtil.CallMethod("Game", "Initialize");
        // Clearing after Close must also be harmless, as shutdown can reach both.
        lua.Clear();

        Assert.False(lua.CanUseLua());
        Assert.Null(lua.GetLuaEnv());
        Assert.False(env.IsOpen);
        Assert.Empty(world.Printed);
        Assert.Contains(world.Log.Lines, l => l.Contains("LuaLooper.Dispose"));
    }

    [Fact]
    public void Scripts_ReachExportedClasses_AndNothingElse()
    {
        using var world = Started();
        var env = ZrLuaManager.Instance.luaEnv!;

        // The pcall turns the error raised on touching a class that is not exported into false,
        // which arrives as the fourth result.
        var result = env.Run("""
            return CS.ZrLogic.ZrUtil.md5('abc'), CS.ZrApp.LuaMgr:CanUseLua(), CS.ZrLogic.ZrAppConst.Platform,
                   pcall(function() return CS.System.IO.File end)
            """, "t");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal("GameCore", result[2]);
        Assert.Equal(false, result[3]);
    }

    [Fact]
    public void Environment_MadeBeforeTheSettings_IsNotUsedWhenTheyChangeIt()
    {
        using var world = new LuaWorld(bundleMode: false);
        // Made beside the start with the defaults (a 1 GiB cap); the start scene then sets a 16 MB one.
        ZrLuaManager.Prebuild();
        // The cap is a static setting, so the finally block puts the default back for later tests.
        try
        {
            world.Start(""", "luaMemoryCapBytes": 16777216""");
            var env = ZrLuaManager.Instance.GetLuaEnv()!;

            // Four million entries need more than 16 MiB but far less than 1 GiB, so the script
            // fails only if the environment in use has the new cap. The prebuilt one would let it
            // finish.
            var e = Assert.Throws<LuaHostException>(() => env.Run("local t = {} for i = 1, 4000000 do t[i] = i end", "big"));
            Assert.Contains("memory", e.Message);
        }
        finally { ZrLuaManager.MemoryCapSetting = ZrLuaManager.DefaultMemoryCap; }
    }

    private static LuaWorld Started()
    {
        var world = new LuaWorld(bundleMode: false);
        world.Start();
        Assert.Empty(world.Errors);
        return world;
    }
}
