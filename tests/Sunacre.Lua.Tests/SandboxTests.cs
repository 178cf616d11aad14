/*
 * Checks what scripts may reach from inside a LuaHost: forbidden calls must fail with a clear
 * message, and ordinary library use must keep working. The constructor prepares one precompiled
 * chunk in three forms, as a file, as the global string BINARY and as a module that require can
 * find, so that each way of loading code can be tried with it. Most cases are rows of
 * ForbiddenCall_Raises_ClearError, each a script and a fragment of the error it must raise. The
 * rest check pcall, the host's own Run, and the libraries that stay open.
 */
namespace Sunacre.Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.NewHost();
    private readonly string folder = LuaFixture.TempFolder();

    public SandboxTests()
    {
        var binary = LuaFixture.BinaryChunk("return 'precompiled ran'");
        // The .lua name matters: require 'compiled' looks for compiled.lua in the search path
        // added below.
        File.WriteAllBytes(Path.Combine(folder, "compiled.lua"), binary);
        host.SetGlobal("BINARY_DIR", folder);
        host.SetGlobal("BINARY_FILE", Path.Combine(folder, "compiled.lua"));
        // Lua reads the file itself, in 'rb' mode, so BINARY holds the exact bytes as a Lua string
        // for the load rows. This also relies on io.open staying available.
        host.Run("local f = assert(io.open(BINARY_FILE, 'rb')); BINARY = f:read('a'); f:close()", "setup");
        host.AddSearchPath(folder);
    }

    /// <summary>
    /// The host goes first, so the Lua state is closed before the folder its scripts used is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Rows differ in where the refusal comes from. Blocked functions still exist and raise by
    /// name, while setting package.cpath is allowed but has no effect on the search, so cjson is
    /// simply not found. Binary chunks must fail for load, loadfile, dofile and require alike, even
    /// when the script passes mode 'b' or removes an entry from package.searchers. For exported
    /// classes, a member that would hand out a type, an assembly or a nested class is reported as
    /// missing, and a class off the whitelist as not exported.
    /// </summary>
    [Theory]
    // processes and native libraries
    [InlineData("os.execute('echo hi')", "os.execute is not available to scripts")]
    [InlineData("io.popen('echo hi')", "io.popen is not available to scripts")]
    [InlineData("package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.4/lpeg.so', 'luaopen_lpeg')", "package.loadlib is not available to scripts")]
    [InlineData("package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.4/?.so'; return require 'cjson'", "module 'cjson' not found")]
    // precompiled chunks
    [InlineData("string.dump(function() end)", "string.dump is not available to scripts")]
    [InlineData("assert(load(BINARY))", "attempt to load a binary chunk")]
    [InlineData("assert(load(BINARY, 'bin', 'b'))", "attempt to load a binary chunk")]
    [InlineData("assert(loadfile(BINARY_FILE))", "attempt to load a binary chunk")]
    [InlineData("assert(loadfile(BINARY_FILE, 'b', {}))", "attempt to load a binary chunk")]
    [InlineData("dofile(BINARY_FILE)", "attempt to load a binary chunk")]
    [InlineData("return require 'compiled'", "attempt to load a binary chunk")]
    [InlineData("package.path = BINARY_DIR .. '/?.lua'; table.remove(package.searchers, 2); return require 'compiled'", "attempt to load a binary chunk")]
    // the binding's loaders
    [InlineData("import_type('System.IO.File')", "import_type is not available to scripts")]
    [InlineData("load_assembly('System.Diagnostics.Process')", "load_assembly is not available to scripts")]
    [InlineData("import('System')", "import is not available to scripts")]
    // the debug library
    [InlineData("debug.getregistry()", "debug.getregistry is not available to scripts")]
    [InlineData("debug.getupvalue(require, 1)", "debug.getupvalue is not available to scripts")]
    [InlineData("debug.setupvalue(require, 1, {})", "debug.setupvalue is not available to scripts")]
    [InlineData("debug.sethook(print, 'l')", "debug.sethook is not available to scripts")]
    [InlineData("debug.getlocal(1, 1)", "debug.getlocal is not available to scripts")]
    [InlineData("debug.setmetatable(1, {})", "debug.setmetatable is not available to scripts")]
    [InlineData("debug.getmetatable(CS.SampleApp)", "debug.getmetatable is not available to scripts")]
    [InlineData("debug.upvaluejoin(print, 1, print, 1)", "debug.upvaluejoin is not available to scripts")]
    [InlineData("debug.debug()", "debug.debug is not available to scripts")]
    // reflection through exported objects and classes outside the whitelist
    [InlineData("return CS.SampleLogic.SampleResources():GetType()", "SampleLogic.SampleResources has no member 'GetType' that scripts can use")]
    [InlineData("return CS.SampleApp.GetType", "SampleApp has no static member 'GetType' that scripts can use")]
    [InlineData("return CS.SampleLogic.SampleResources().Kind", "SampleLogic.SampleResources has no member 'Kind' that scripts can use")]
    [InlineData("return CS.SampleLogic.SampleResources.Home()", "SampleLogic.SampleResources has no static member 'Home' that scripts can use")]
    // errors reach scripts as their messages, never as exception objects
    [InlineData("local ok, e = pcall(function() CS.SampleLogic.SampleResources():Throw('x') end); return e.InnerException.TargetSite",
        "attempt to index a nil value (field 'InnerException')")]
    // a script function handed to C# comes back as the same function, not as a delegate object
    [InlineData("local d = CS.SampleSink(); d:TakeAction(function() end); return d.LastAction.Method", "attempt to index a function value (field 'LastAction')")]
    [InlineData("return CS.SampleLogic.SampleSecret.Value", "'CS.SampleLogic.SampleSecret' is not exported to scripts")]
    [InlineData("return CS.System.IO.File.ReadAllText('/etc/hostname')", "'CS.System' is not exported to scripts")]
    [InlineData("return CS.SampleLogic.SampleResources.Hidden", "SampleLogic.SampleResources has no static member 'Hidden' that scripts can use")]
    public void ForbiddenCall_Raises_ClearError(string code, string expected)
    {
        var error = Assert.Throws<LuaHostException>(() => host.Run(code, "forbidden.lua"));
        Assert.Contains(expected, error.LuaMessage);
        // The error path must leave the Lua stack empty; values left behind would pile up with
        // each failed run on a host that is used again.
        Assert.Equal(0, host.StackTop);
    }

    /// <summary>
    /// The refusal is an ordinary Lua error: pcall returns false and the message as a string, and
    /// the script carries on.
    /// </summary>
    [Fact]
    public void ForbiddenCall_IsCatchableByScripts()
    {
        var results = host.Run("return pcall(os.execute, 'echo hi')", "catch.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains("os.execute is not available to scripts", (string)results[1]!);
    }

    /// <summary>
    /// Covers C# code passing bytes straight to Run, a route that does not go through Lua's load.
    /// The exception must still carry the chunk name given by the caller.
    /// </summary>
    [Fact]
    public void Run_PrecompiledChunk_IsRejected()
    {
        var error = Assert.Throws<LuaHostException>(() => host.Run(LuaFixture.BinaryChunk("return 1"), "coded.lua"));
        Assert.Equal("coded.lua", error.ChunkName);
        Assert.Contains("attempt to load a binary chunk", error.LuaMessage);
    }

    /// <summary>
    /// Guards against blocking too much. The script combines io, load with its own environment,
    /// coroutine, string, table, math, utf8 and os into one line: the chunk sees x = 20 and gives
    /// 21, the coroutine doubles 21 to 42, and codes 72 and 105 spell Hi. From debug, traceback and
    /// getinfo must still work.
    /// </summary>
    [Fact]
    public void StandardLibraries_StayAvailable()
    {
        File.WriteAllText(Path.Combine(folder, "plain.txt"), "plain text");
        host.SetGlobal("PLAIN_FILE", Path.Combine(folder, "plain.txt"));
        var results = host.Run("""
            local f = assert(io.open(PLAIN_FILE, 'r')); local text = f:read('a'); f:close()
            local env = { x = 20 }
            local chunk = assert(load('return x + 1', 'text', 't', env))
            local co = coroutine.wrap(function(a) coroutine.yield(a * 2) end)
            return string.format('%s|%d|%s|%d|%d|%s|%s', text, chunk(), table.concat({ 'a', 'b' }, ','),
              math.floor(2.7), co(21), utf8.char(72, 105), type(os.time())),
              debug.traceback('here'):match('^here\nstack traceback:') ~= nil,
              debug.getinfo(1, 'S').source
            """, "stdlib.lua");
        Assert.Equal("plain text|21|a,b|2|42|Hi|number", results[0]);
        Assert.Equal(true, results[1]);
        // Lua marks a source that names a file with a leading @, so the chunk name passed to Run
        // must have been given that prefix.
        Assert.Equal("@stdlib.lua", results[2]);
    }
}
