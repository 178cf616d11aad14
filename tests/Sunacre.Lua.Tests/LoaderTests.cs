/*
 * Checks how a host finds, names and caches Lua modules, and how globals pass between C# and
 * scripts. Module tests register sources through AddSources or folders through AddSearchPath, then
 * run a short chunk whose require calls reach them; loaders are asked before folders, and folders
 * in the order they were added. Each test gets a host of its own, because xUnit creates a new
 * instance of the class per test and disposes it afterwards.
 */
using System.Text;

namespace Sunacre.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.NewHost();
    private readonly List<string> requested = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returning null says this loader lacks the module, which lets require look elsewhere; a name
    /// is recorded before the lookup, found or not.
    /// </summary>
    private void AddSources(Dictionary<string, string> sources) =>
        host.AddModuleLoader(name =>
        {
            requested.Add(name);
            return sources.TryGetValue(name, out var text) ? new LuaModuleSource(Encoding.UTF8.GetBytes(text), name + ".lua") : null;
        });

    [Fact]
    public void CustomLoader_ServesRequire_Once()
    {
        // Loaded counts runs of the module body. It is 1 after two requires, and a == b holds,
        // because the second require returns the cached table without asking the loader.
        AddSources(new() { ["GameCore/Main"] = "Loaded = (Loaded or 0) + 1 return { answer = 42 }" });

        var results = host.Run("local a = require 'GameCore/Main' local b = require 'GameCore/Main' return a.answer, Loaded, a == b", "chunk");

        Assert.Equal(new object?[] { 42L, 1L, true }, results);
        Assert.Equal(["GameCore/Main"], requested);
    }

    [Fact]
    public void ModuleErrors_NameTheModuleChunk()
    {
        // Broken fails while compiling, so require wraps the message; Fails compiles and then
        // indexes the nil t.missing on its second line, so the message starts with its own
        // position.
        AddSources(new()
        {
            ["GameCore/Broken"] = "local x = = 1",
            ["GameCore/Fails"] = "local t = {}\nreturn t.missing.field",
        });

        var compile = Assert.Throws<LuaHostException>(() => host.Run("require 'GameCore/Broken'", "chunk"));
        Assert.Contains("error loading module 'GameCore/Broken' from 'GameCore/Broken.lua'", compile.LuaMessage);
        Assert.Contains("GameCore/Broken.lua:1:", compile.LuaMessage);

        var runtime = Assert.Throws<LuaHostException>(() => host.Run("require 'GameCore/Fails'", "chunk"));
        Assert.StartsWith("GameCore/Fails.lua:2:", runtime.LuaMessage);
        Assert.Contains("GameCore/Fails.lua:2:", runtime.LuaTraceback);
    }

    [Fact]
    public void ThrowingLoader_FailsRequire_WithInner()
    {
        host.AddModuleLoader(_ => throw new IOException("bundle unreadable"));

        var error = Assert.Throws<LuaHostException>(() => host.Run("require 'GameCore/Main'", "chunk"));

        Assert.Contains("error loading module 'GameCore/Main': bundle unreadable", error.LuaMessage);
        Assert.IsType<IOException>(error.InnerException);
    }

    [Fact]
    public void MissingModule_ListsWhereItLooked()
    {
        // The empty loader and the absent folder each add their own text to the message; dots in
        // the module name become slashes in the path tried.
        AddSources([]);
        host.AddSearchPath("/nowhere");

        var error = Assert.Throws<LuaHostException>(() => host.Run("require 'game.logic.Missing'", "chunk"));

        Assert.Contains("module 'game.logic.Missing' not found", error.LuaMessage);
        Assert.Contains("no module 'game.logic.Missing' in the host's loaders", error.LuaMessage);
        Assert.Contains("no file '/nowhere/game/logic/Missing.lua'", error.LuaMessage);
    }

    [Fact]
    public void SearchPaths_FirstFolderWins_InOrder()
    {
        host.AddSearchPath(LuaFixture.Folder("modules"));
        host.AddSearchPath(LuaFixture.Folder("second"));

        Assert.Equal(new object?[] { "first", "second only", 1L },
            host.Run("return require('game.logic.Game').from, require('game/logic/Only').from, GameLoads", "chunk"));

        // The first call removes the folder; the second finds nothing to remove and returns false.
        Assert.True(host.RemoveSearchPath(LuaFixture.Folder("modules")));
        Assert.False(host.RemoveSearchPath(LuaFixture.Folder("modules")));
        Assert.Equal([LuaFixture.Folder("second")], host.SearchPaths);
    }

    [Fact]
    public void ByteOrderMark_IsSkippedFromLoadersRunAndFiles()
    {
        var bom = "\uFEFF";
        AddSources(new() { ["Bom"] = bom + "return '麦子'" });
        var folder = Directory.CreateTempSubdirectory("sunacre-bom-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "BomFile.lua"), "return 2", new UTF8Encoding(true));
            host.AddSearchPath(folder);
            // The inner parentheses cut the last require to one value, so an extra result from it
            // cannot lengthen the list.
            Assert.Equal(new object?[] { "麦子", 2L }, host.Run("return require('Bom'), (require('BomFile'))", "chunk"));
            Assert.Equal(new object?[] { 3L }, host.Run(Encoding.UTF8.GetBytes(bom + "return 3"), "bom.lua"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Loaders_ComeBeforeSearchPaths()
    {
        host.AddSearchPath(LuaFixture.Folder("modules"));
        AddSources(new() { ["game.logic.Game"] = "return { from = 'loader' }" });

        Assert.Equal(new object?[] { "loader" }, host.Run("return require('game.logic.Game').from", "chunk"));
    }

    [Fact]
    public void Globals_RoundTrip()
    {
        host.SetGlobal("Count", 3L);
        host.SetGlobal("Name", "farm");
        host.Run("Config = { speed = Count * 2, nested = { name = Name } }", "chunk");

        Assert.Equal(6L, host.GetValue("Config.speed"));
        Assert.Equal("farm", host.GetValue("Config.nested.name"));
        // A nil in the middle of the path gives null instead of an error.
        Assert.Null(host.GetValue("Config.none.deeper"));
        using var config = Assert.IsType<ScriptTable>(host.GetGlobal("Config"));
        Assert.Equal(6L, config["speed"]);
        // Reading globals, by name or by path, must leave nothing on the Lua stack.
        Assert.Equal(0, host.StackTop);
    }
}
