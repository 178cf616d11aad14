/*
 * Covers how module names become paths and where the source is then read: from search folders in
 * file mode, from the packed bundle in bundle mode. A shared list, passed to the loader or read by
 * it, decides which names are moved under GameCore. Most tests build a LuaWorld and go through the
 * manager singletons, which carry the loader, the search paths and the Lua environment.
 */
using Sunacre.Lua;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaLoaderTests
{
    [Theory]
    [InlineData("GameCore.Logic.Game", "GameCore/Logic/Game")]
    [InlineData("GameCore/Logic/Game.lua", "GameCore/Logic/Game")]
    [InlineData("GameCore/Logic/Game", "GameCore/Logic/Game")]
    [InlineData("Common/Util", "GameCore/Common/Util")]
    [InlineData("Common.Util.lua", "GameCore/Common/Util")]
    [InlineData("Farm/Common/Util", "Farm/Common/Util")]
    public void ModulePath_DotsAndExtension_ResolveToOnePath(string name, string path)
    {
        var loader = new ZrLuaLoader(["Common/Util"]);

        // Dots become slashes and the extension goes before the list is consulted: Common.Util.lua
        // becomes Common/Util, which is listed, so GameCore/ is put in front. The whole path must
        // match, so Farm/Common/Util stays as it is.
        Assert.Equal(path, loader.ModulePath(name));
    }

    [Theory]
    [InlineData("PlatformLuas.txt", new[] { "Common/Util" })]
    [InlineData("PlatformLuasCrLf.txt", new[] { "Common/Util", "Common/Other" })]
    public void SharedList_SkipsNotesAndEmptyLines_AcceptsWindowsLineEnds(string file, string[] expected)
    {
        using var world = new LuaWorld(bundleMode: true, platformLuas: file);
        // Must come before the loader is made, since its constructor reads the list through the
        // resources manager.
        ZrResourcesManager.Instance.Initialize(true);

        var loader = new ZrLuaLoader();

        Assert.Equal(expected, loader.list);
    }

    [Fact]
    public void SharedList_Missing_FailsInitLua()
    {
        using var world = new LuaWorld(bundleMode: true);
        File.Delete(world.PackageRoot + "gamecore/lua.ab");
        ZrResourcesManager.Instance.Initialize(true);

        Assert.ThrowsAny<Exception>(() => ZrLuaManager.Instance.InitLua());
        Assert.False(ZrLuaManager.Instance.CanUseLua());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Require_SharedName_LoadsTheGameCoreModule(bool bundleMode)
    {
        using var world = Started(bundleMode);

        var result = ZrLuaManager.Instance.luaEnv!.Run("return require('Common/Util').Name()", "t");

        Assert.Equal("util", result[0]);
    }

    [Fact]
    public void FileMode_TwoSearchPathsHoldTheModule_FirstWins()
    {
        using var world = Started(bundleMode: false);
        var second = Path.Combine(world.Root, "second");
        Directory.CreateDirectory(Path.Combine(second, "Farm"));
        File.WriteAllText(Path.Combine(second, "Farm", "Crop.lua"), "return 'second'");
        var first = Path.Combine(world.Root, "first");
        Directory.CreateDirectory(Path.Combine(first, "Farm"));
        File.WriteAllText(Path.Combine(first, "Farm", "Crop.lua"), "return 'first'");
        var lua = ZrLuaManager.Instance;
        // Search order is the order of adding, so the first folder hides the second until it is
        // removed.
        lua.AddSearchPath(first);
        lua.AddSearchPath(second);

        Assert.Equal("return 'first'", System.Text.Encoding.UTF8.GetString(lua.luaLoader!.ReadFile("Farm.Crop")!));
        lua.RemoveSearchPath(first);
        Assert.Equal("return 'second'", System.Text.Encoding.UTF8.GetString(lua.luaLoader!.ReadFile("Farm/Crop.lua")!));
        // A miss is null from ReadFile, but an exception naming the module from DoFile.
        Assert.Null(lua.luaLoader.ReadFile("Farm/Missing"));
        Assert.Contains(world.Log.Lines, l => l.Contains("AddSearchPath:" + first));
        Assert.Contains(world.Log.Lines, l => l.Contains("RemoveSearchPath:" + first));
        var e = Assert.Throws<LuaHostException>(() => lua.DoFile("Farm/Missing"));
        Assert.Contains("Farm/Missing", e.Message);
    }

    [Fact]
    public void BundleMode_MissingAsset_FailsThatRequire()
    {
        using var world = Started(bundleMode: true);

        var e = Assert.Throws<LuaHostException>(() => ZrLuaManager.Instance.DoFile("GameCore/Logic/Missing"));

        // Assets in the bundle are named with % in place of the slashes of the path.
        Assert.Contains("GameCore%Logic%Missing", e.Message);
    }

    [Fact]
    public void BundleMode_StoredServerConfig_DecodesLaterModulesWithItsAppKey()
    {
        using var world = Started(bundleMode: true);
        var extra = Path.Combine(world.Root, "extra");
        Directory.CreateDirectory(Path.Combine(extra, "GameCore"));
        File.Copy(Path.Combine(world.ScriptFolder, "PlatformLuas.txt"), Path.Combine(extra, "PlatformLuas.txt"));
        File.WriteAllText(Path.Combine(extra, "GameCore", "Late.lua"), "return 'decoded with the server key'");
        File.WriteAllText(Path.Combine(extra, "GameCore", "Later.lua"), "return 'never'");
        // The bundle now codes with another key; only the stored record's key opens it.
        ZrApp.ResMgr.UnLoadAll();
        // Scripts are coded with the md5 of the app key, while the config record below holds the
        // app key itself.
        world.PackScripts(extra, ZrUtil.md5("server-side-key"));
        var lua = ZrLuaManager.Instance;

        // No record is set yet, so decoding fails. The failure is not remembered: the same require
        // works once the record is there.
        Assert.Throws<LuaHostException>(() => lua.luaEnv!.Run("return require 'GameCore/Late'", "t"));
        ZrServerConfig.serverConfig = new ZrServerConfig { appkey = "server-side-key" };
        Assert.Equal("decoded with the server key", lua.luaEnv!.Run("return require 'GameCore/Late'", "t")[0]);

        ZrServerConfig.serverConfig = new ZrServerConfig { appkey = null };
        // Needs a module not loaded before, as Late would come from the loaded modules without
        // being decoded. A null app key must fail, not fall back to another key.
        var e = Assert.Throws<LuaHostException>(() => lua.DoFile("GameCore/Later"));
        Assert.Contains("appkey", e.Message);
    }

    private static LuaWorld Started(bool bundleMode)
    {
        var world = new LuaWorld(bundleMode);
        world.Start();
        Assert.Empty(world.Errors);
        return world;
    }
}
