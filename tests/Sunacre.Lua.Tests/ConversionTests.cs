/*
 * Checks how functions and values cross between Lua and C#, in both directions. Scripts hand
 * functions to C#, which calls them as delegates; C# hands delegates to scripts, which call them
 * as plain functions. Each test gets its own host loaded with conversions.lua, so the globals a
 * test sets or reads under Conversions do not reach the next one.
 */
namespace Sunacre.Lua.Tests;

public sealed class ConversionTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.HostWith("conversions.lua");

    public void Dispose() => host.Dispose();

    [Fact]
    public void LuaFunctions_BecomeCSharpCallables()
    {
        var sink = new SampleSink();

        Assert.Equal(new object?[] { 42L }, host.Call("Conversions.HandOver", sink));
        Assert.Equal(new object?[] { true, 2L, "first" },
            host.Run("return Conversions.actionRan, Conversions.handlerCount, Conversions.handlerFirst", "check.lua"));

        // The callable outlives the call that handed it over.
        host.Run("Conversions.actionRan = false", "reset.lua");
        // The flag was just cleared, so finding it true again proves that this call reached the
        // script.
        sink.LastAction!();
        Assert.Equal(new object?[] { true }, host.Run("return Conversions.actionRan", "check.lua"));
    }

    [Fact]
    public void CreateDelegate_CallsTheFunction()
    {
        using var add = host.GetFunction("Conversions.Add")!;
        using var record = host.GetFunction("Conversions.Record")!;

        Assert.Equal(11L, host.CreateDelegate<Func<long, long, long>>(add)(5, 6));
        // The same Lua function serves a second delegate type: the delegate's signature decides
        // how the result is converted, giving the long 11 above and the double 2.5 here.
        Assert.Equal(2.5, host.CreateDelegate<Func<double, double, double>>(add)(1, 1.5));
        host.CreateDelegate<SampleHandler>(record)(["a", "b", "c"]);
        Assert.Equal(3L, host.GetValue("Conversions.recorded"));
    }

    [Fact]
    public void CSharpDelegates_AreCallableFromLua()
    {
        var received = new List<object?[]>();
        host.SetGlobal("handler", (SampleHandler)(args => received.Add(args)));
        host.SetGlobal("triple", (Func<long, long>)(x => x * 3));

        var results = host.Run("handler(1, 'two') handler({ 3, 4 }) handler() return triple(5)", "delegates.lua");

        Assert.Equal(new object?[] { 15L }, results);
        // A lone table is spread into the argument array, so { 3, 4 } arrives as two values and
        // not as one table. A call without arguments gives an empty array, not null.
        Assert.Equal([[1L, "two"], [3L, 4L], []], received);
        Assert.Equal(new object?[] { "hi!" }, host.Call("Conversions.CallBack", (Func<string, string>)(s => s + "!"), "hi"));
    }

    [Fact]
    public void CSharpDelegate_Throwing_SurfacesAsLuaErrorWithInner()
    {
        host.SetGlobal("broken", (Action)(() => throw new FormatException("bad format")));

        var caught = host.Run("local ok, message = pcall(broken) return ok, message", "pcall.lua");
        Assert.Equal(false, caught[0]);
        Assert.Contains("bad format", (string)caught[1]!);

        // With no pcall in the way the exception leaves the host wrapped, and the original stays
        // reachable as InnerException.
        var error = Assert.Throws<LuaHostException>(() => host.Call("Conversions.CallBack", (Action)(() => throw new FormatException("again"))));
        Assert.IsType<FormatException>(error.InnerException);
    }
}
