/*
 * Checks what C# sees when a script fails: a LuaHostException that carries the chunk name, Lua's
 * message, the traceback and any C# exception behind it. The host must come out of each failure
 * with an empty Lua stack and still be able to run calls. Expected positions such as
 * errors.lua:10: are tied to the lines of the script, so moving its functions breaks these tests.
 */
namespace Sunacre.Lua.Tests;

public sealed class ErrorTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.HostWith("errors.lua");

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Failing.Index", "errors.lua:6: attempt to index a nil value", "errors.lua:6:")]
    [InlineData("Failing.Nested", "errors.lua:10: inner failure", "errors.lua:14:")]
    public void ScriptError_CarriesChunkMessageAndTraceback(string function, string message, string tracebackLine)
    {
        var error = Assert.Throws<LuaHostException>(() => host.Call(function));

        Assert.Equal("errors.lua", error.ChunkName);
        Assert.StartsWith(message, error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains(tracebackLine, error.LuaTraceback);
        Assert.Contains(error.LuaTraceback, error.Message);
        // A value left behind by each failed call would pile up on the Lua stack over the host's
        // life.
        Assert.Equal(0, host.StackTop);
        // The environment stays usable after a failure.
        Assert.Equal(new object?[] { 42L }, host.Call("CS.SampleApp.Twice", 21L));
    }

    [Fact]
    public void ClrException_InScriptCall_IsKeptAsInner()
    {
        var error = Assert.Throws<LuaHostException>(() => host.Call("Failing.CallClr", new SampleLogic.SampleResources()));

        var inner = Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal("from clr", inner.Message);
        Assert.Contains("from clr", error.LuaMessage);
        Assert.Contains("errors.lua:18:", error.LuaTraceback);
    }

    [Fact]
    public void NonStringError_IsDescribed()
    {
        // The script raises a table instead of a string, and the message must still say what kind
        // of value it was.
        var error = Assert.Throws<LuaHostException>(() => host.Call("Failing.CallRaw", 1L));
        Assert.Contains("table", error.LuaMessage);
        Assert.Equal(0, host.StackTop);
    }

    [Fact]
    public void CompileError_NamesTheChunk()
    {
        // The chunk never compiles, so its name can only come from the argument given to Run.
        var error = Assert.Throws<LuaHostException>(() => host.Run("return +", "broken.lua"));
        Assert.Equal("broken.lua", error.ChunkName);
        Assert.StartsWith("broken.lua:1:", error.LuaMessage);
    }

    [Fact]
    public void MissingFunction_CallRaises_CallIfPresentDoesNot()
    {
        Assert.Throws<LuaHostException>(() => host.Call("Failing.Nothing"));
        Assert.Null(host.CallIfPresent("Failing.Nothing"));
        Assert.Null(host.CallIfPresent("NoTable.Nothing.Deeper"));
        // Here the path leads through a string, not a table, and the lookup still ends in null
        // without raising.
        Assert.Null(host.CallIfPresent("CS.SampleApp.Version.Length"));
        Assert.Equal(0, host.StackTop);
    }

    [Fact]
    public void ClosedHost_RefusesCalls()
    {
        host.Close();
        Assert.False(host.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => host.Run("return 1", "late.lua"));
        // Closing twice must be harmless, since Dispose runs after this test as well.
        host.Close();
    }
}
