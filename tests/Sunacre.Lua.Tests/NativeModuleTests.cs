/*
 * Checks how a LuaHost provides built-in modules and which Lua library the process runs on. Some
 * tests use the fixture's host, others build a LuaHost with a catalog of their own, a map from
 * module name to the function that opens it. An empty catalog shows what scripts see when a module
 * is absent, and a catalog of recording openers shows when and how often they run.
 */
using KeraLua;

namespace Sunacre.Lua.Tests;

public sealed class NativeModuleTests
{
    /// <summary>
    /// Lua integers arrive as long, hence 3L. A trailing comma makes the whole parse give nil, not
    /// the pairs read so far, and FindDigits returns the first run of digits.
    /// </summary>
    [Fact]
    public void Lpeg_PatternsMatchInsideAState()
    {
        using var host = LuaFixture.HostWith("lpeg_patterns.lua");

        Assert.Equal(new object?[] { 3L, 120L, 7L }, host.Call("ParsePairs", "level=3, coins = 120,gems=7"));
        Assert.Equal(new object?[] { null }, host.Call("ParsePairs", "level=3,"));
        Assert.Equal(new object?[] { "123" }, host.Call("FindDigits", "abc123def456"));
    }

    /// <summary>
    /// Requiring lpeg first means that whatever it maps is already in the process when the checks
    /// run. Equal addresses for lua_newstate show that the global symbol and the library's export
    /// are one copy; /proc/self/maps, a Linux file, lists what is mapped.
    /// </summary>
    [Fact]
    public void Runtime_IsTheSystemLibrary_Once()
    {
        using var host = LuaFixture.NewHost();
        host.Run("require 'lpeg'", "lpeg.lua");

        Assert.EndsWith("liblua5.4.so.0", LuaRuntime.LibraryPath);
        Assert.Equal(LuaRuntime.GetGlobalSymbol("lua_newstate"), LuaRuntime.GetExport("lua_newstate"));
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.Contains("liblua5.4.so.0", maps);
        Assert.DoesNotContain("liblua54.so", maps);
    }

    /// <summary>
    /// The rows cover reading a field, calling, assigning and taking the length, so the message
    /// must appear for each kind of use.
    /// </summary>
    [Theory]
    [InlineData("rapidjson", "return require('rapidjson').encode({})")]
    [InlineData("pb", "return require('pb').decode('x', '')")]
    [InlineData("ffi", "return require('ffi')()")]
    [InlineData("ffi", "require('ffi').C = 1")]
    [InlineData("pb", "return #require('pb')")]
    public void MissingBuiltin_EveryUseRaises(string name, string code)
    {
        using var host = new LuaHost(SampleExports.Bindings, new LuaHostOptions(), new Dictionary<string, LuaFunction>());

        var error = Assert.Throws<LuaHostException>(() => host.Run(code, "use.lua"));
        Assert.Contains($"{name} is not available in this build", error.LuaMessage);
    }

    [Fact]
    public void Builtins_OpenOnFirstRequire_WithCompanions()
    {
        var opened = new List<string>();
        // Builds an opener that logs its first argument, the module name that require passes, and
        // returns one table with a name field to identify it.
        LuaFunction Opener(string name) => pointer =>
        {
            var state = KeraLua.Lua.FromIntPtr(pointer);
            opened.Add(state.ToString(1));
            state.NewTable();
            state.PushString(name);
            state.SetField(-2, "name");
            return 1;
        };
        Dictionary<string, LuaFunction>? catalog = new()
        {
            ["protoc"] = Opener("protoc"), ["ffi"] = Opener("ffi"), ["pb"] = Opener("pb"), ["rapidjson"] = Opener("rapidjson"),
        };
        using var host = new LuaHost(SampleExports.Bindings, new LuaHostOptions(), catalog);
        // The catalog may go: the host keeps the openers it registered.
        catalog = null;
        // Forces a collection before the first require. A delegate that only native code points to
        // could be freed here, and calling it later would crash the process.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Empty(opened);
        Assert.Equal(new object?[] { "pb", "protoc", "function", true, false },
            host.Run("""
                local pb = require('pb')
                return pb.name, require('protoc').name, type(require('lpeg').match), require('pb') == pb, package.loaded.ffi ~= nil
                """, "builtins.lua"));
        // pb was required twice but is logged once, and ffi and rapidjson were never opened.
        Assert.Equal(["pb", "protoc"], opened);
    }

    /// <summary>
    /// Reading an absent field of a real module gives nil, so pcall returns true; for a name
    /// without an opener it must return false. lpeg counts as provided without being looked up in
    /// the catalog.
    /// </summary>
    [Fact]
    public void ShippedCatalog_EachBuiltinIsRequirable()
    {
        using var host = LuaFixture.NewHost();
        foreach (var name in LuaHost.BuiltinModuleNames)
        {
            var provided = name == "lpeg" || global::Sunacre.Lua.Modules.ModuleCatalog.Modules.ContainsKey(name);
            var results = host.Run($"return pcall(function() return require('{name}').anything end)", "builtin.lua");
            Assert.Equal(provided, results[0]);
        }
    }
}
