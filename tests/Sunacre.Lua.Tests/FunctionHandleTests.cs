/*
 * Checks function handles, which C# binds once and then invokes many times without looking the
 * function up again. A handle holds its function through the Lua registry, so the tests watch
 * three things: that arguments arrive with the right Lua types, that the stack is empty after
 * success and failure alike, and that registry slots are given back. Handles may be disposed on
 * another thread or just dropped, in which case the release waits for the host's own thread.
 * InvokeIfPresent is the counterpart that follows a path at each call.
 */
using System.Runtime.CompilerServices;
using KeraLua;

namespace Sunacre.Lua.Tests;

public sealed class FunctionHandleTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.HostWith("errors.lua");

    /// <summary>
    /// Describe records in the global Seen how many arguments came and the kind and text of each,
    /// so Invoke(7, null) leaves "2 integer:7 nil:nil". It counts with select('#'), as # on a table
    /// would not be reliable with nils. math.type tells integer from float and gives nil for
    /// anything else, hence the fallback to type. The match cuts the text at the first colon, which
    /// drops the varying address of a userdata. Failing comes from errors.lua, loaded by the field
    /// initializer before this body runs.
    /// </summary>
    public FunctionHandleTests() => host.Run("""
        function Describe(...)
          local parts = { tostring(select('#', ...)) }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            local kind = math.type(v) or type(v)
            if kind == 'userdata' then kind = kind .. ' ' .. v.Length .. ' ' .. v[0] end
            parts[#parts + 1] = kind .. ':' .. tostring(v):match('^[^:]*')
          end
          Seen = table.concat(parts, ' ')
        end
        function Failing.Clr() CS.SampleLogic.SampleResources():Throw('from clr') end
        """, "describe.lua");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Whole doubles must stay floats (2.0, not 2), a null text must still count as an argument,
    /// and a byte array must arrive as a Lua string with the same bytes, not as userdata.
    /// </summary>
    public static TheoryData<string, Action<LuaFunctionHandle>, string> Calls => new()
    {
        { "none", f => f.Invoke(), "0" },
        { "one number", f => f.Invoke(0.5), "1 float:0.5" },
        { "two numbers", f => f.Invoke(0.25, 2.0), "2 float:0.25 float:2.0" },
        { "bool", f => f.Invoke(false), "1 boolean:false" },
        { "integer and text", f => f.Invoke(7, "héllo"), "2 integer:7 string:héllo" },
        { "integer and no text", f => f.Invoke(7, (string?)null), "2 integer:7 nil:nil" },
        { "integer and bytes", f => f.Invoke(1001, new byte[] { 9, 2, 3 }), "2 integer:1001 string:\t\u0002\u0003" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Invoke_PassesTheArgumentsAsScriptsSeeThem(string _, Action<LuaFunctionHandle> call, string expected)
    {
        using var handle = host.BindFunction("Describe")!;

        call(handle);

        Assert.Equal(expected, host.GetGlobal("Seen"));
        // The handle names the chunk that defined the function, not the script the host was first
        // loaded with.
        Assert.Equal("describe.lua", handle.ChunkName);
        Assert.Equal(0, host.StackTop);
    }

    [Fact]
    public void Invoke_ScriptErrors_AreWrapped_AndLeaveTheStackAsItWas()
    {
        using var nested = host.BindFunction("Failing.Nested")!;
        using var clr = host.BindFunction("Failing.Clr")!;
        using var describe = host.BindFunction("Describe")!;

        // Many rounds on the same handles mix failing and working calls, so a stack slot lost in
        // any of them shows up in the check at the end of its round.
        for (int round = 0; round < 500; round++)
        {
            var error = Assert.Throws<LuaHostException>(() => nested.Invoke(1.0, 2.0));
            Assert.Equal("errors.lua", error.ChunkName);
            Assert.StartsWith("errors.lua:10: inner failure", error.LuaMessage);
            Assert.StartsWith("stack traceback:", error.LuaTraceback);
            Assert.Contains("errors.lua:14:", error.LuaTraceback);

            var fromClr = Assert.Throws<LuaHostException>(() => clr.Invoke());
            Assert.Equal("from clr", Assert.IsType<InvalidOperationException>(fromClr.InnerException).Message);

            describe.Invoke(round, "ok");
            Assert.Equal(0, host.StackTop);
        }
        Assert.Equal($"2 integer:499 string:ok", host.GetGlobal("Seen"));
    }

    [Fact]
    public void Handle_KeepsTheFunctionItWasBoundTo()
    {
        host.Run("Game = { Step = function() Seen = 'first' end }", "game.lua");
        using var handle = host.BindFunction("Game.Step")!;
        // Binds from a function value instead of a path, so the later removal of the global cannot
        // affect it.
        using var fromReference = host.Bind((ScriptFunction)host.GetGlobal("Describe")!);

        // Replaces one function and removes the other from its global; both handles must go on
        // calling what they were bound to.
        host.Run("Game.Step = function() Seen = 'second' end Describe = nil", "game.lua");
        handle.Invoke();
        Assert.Equal("first", host.GetGlobal("Seen"));
        fromReference.Invoke(true);
        Assert.Equal("1 boolean:true", host.GetGlobal("Seen"));
        // A new binding looks the path up as it is now, and the global is gone.
        Assert.Null(host.BindFunction("Describe"));
        // Game.Step is a function, and a path that tries to go through it gives null, not an
        // error.
        Assert.Null(host.BindFunction("Game.Step.Deeper"));
    }

    [Fact]
    public void Dispose_ReleasesTheFunction_OnTheHostThreadOrLater()
    {
        // One bind and call come first, so anything the host registers on first use is already
        // part of the measured size.
        using (var warm = host.BindFunction("Describe")) warm!.Invoke();
        long size = RegistrySize();

        for (int i = 0; i < 200; i++)
            host.BindFunction("Describe")!.Dispose();
        // Each round can reuse the slot the last one freed. Without the release in Dispose, the
        // registry would have grown by about 200.
        Assert.Equal(size, RegistrySize());

        // From another thread the release waits for the host's next call.
        var handles = Enumerable.Range(0, 200).Select(_ => host.BindFunction("Describe")!).ToList();
        long bound = RegistrySize();
        var other = new Thread(() => handles.ForEach(h => h.Dispose()));
        other.Start();
        other.Join();
        Assert.Equal(bound, RegistrySize());
        // Runs on the host's thread and so gives it the chance to carry out the releases that are
        // waiting.
        host.CollectGarbage();
        // The length alone does not show whether slots are free, but binding 200 more does: had
        // the old ones not been released, these would need new slots and push the length past
        // bound.
        for (int i = 0; i < 200; i++)
            handles[i] = host.BindFunction("Describe")!;
        Assert.Equal(bound, RegistrySize());
        // Frees the 200 slots again, so that the dropped handles below fit into them and bound
        // stays the right measure.
        handles.ForEach(h => h.Dispose());

        // A handle nobody disposed is released once the runtime has finalized it.
        BindAndDrop(200);
        GC.Collect();
        // The finalizers run on the runtime's own thread, so the test waits for them before it
        // lets the host release the functions.
        GC.WaitForPendingFinalizers();
        host.CollectGarbage();
        for (int i = 0; i < 200; i++)
            handles[i] = host.BindFunction("Describe")!;
        Assert.Equal(bound, RegistrySize());
    }

    [Fact]
    public void DisposedHandle_RefusesCalls()
    {
        var handle = host.BindFunction("Describe")!;
        handle.Dispose();
        // A second Dispose must do nothing: releasing the same slot twice could free it under
        // another function.
        handle.Dispose();

        Assert.False(handle.IsCallable);
        Assert.Throws<ObjectDisposedException>(() => handle.Invoke());
        Assert.Equal(0, host.StackTop);
    }

    [Fact]
    public void Restart_OldHandlesGoInert_NewEnvironmentBindsAfresh()
    {
        var old = host.BindFunction("Describe")!;
        // The handle itself is never disposed before this; closing the host is enough to make it
        // unusable.
        host.Close();

        using var next = LuaFixture.HostWith("errors.lua");
        next.Run("function Describe(n) Seen = 'next ' .. n end", "next.lua");
        using var fresh = next.BindFunction("Describe")!;

        Assert.False(old.IsCallable);
        Assert.Throws<ObjectDisposedException>(() => old.Invoke());
        // Disposing a handle after its host has closed must not throw, nor disturb the function
        // bound in the new environment.
        old.Dispose();
        fresh.Invoke(3.0);
        Assert.Equal("next 3.0", next.GetGlobal("Seen"));
        Assert.Equal(0, next.StackTop);
    }

    [Fact]
    public void InvokeIfPresent_FollowsThePath_AndNamesTheFunctionFoundNow()
    {
        host.Run("Game = { Step = function(n) Seen = 'first ' .. n end }", "a.lua");

        Assert.True(host.InvokeIfPresent("Game.Step", 1L));
        Assert.Equal("first 1", host.GetGlobal("Seen"));
        // Redefines the function under the same path. The next call must run the new one, and the
        // error must name b.lua, so nothing remembered from the first call may be stale.
        host.Run("function Game.Step(n) error('second ' .. n) end", "b.lua");
        var error = Assert.Throws<LuaHostException>(() => host.InvokeIfPresent("Game.Step", 2L));
        Assert.Equal("b.lua", error.ChunkName);
        Assert.Contains("second 2", error.LuaMessage);
        host.Run("Game = nil", "c.lua");
        // With Game gone the path ends early, which gives false and no exception.
        Assert.False(host.InvokeIfPresent("Game.Step", 3L));
        Assert.False(host.InvokeIfPresent("CS.SampleApp.Version.Length"));
        // Exported methods and a path beyond the remembered ones still resolve.
        Assert.True(host.InvokeIfPresent("CS.SampleApp.Twice", 4L));
        for (int i = 0; i < 300; i++)
            host.Run($"P{i} = {{ f = function(n) Seen = 'p{i} ' .. n end }}", "many.lua");
        // The paths are called in a second pass, after all are defined. Each function writes its
        // own number next to the argument, so "p299 299" shows that the last path reached its own
        // function.
        for (int i = 0; i < 300; i++)
            Assert.True(host.InvokeIfPresent($"P{i}.f", (long)i));
        Assert.Equal("p299 299", host.GetGlobal("Seen"));
        Assert.Equal(0, host.StackTop);
    }

    /// <summary>
    /// Kept out of line so that no local or register in the calling test still refers to a handle
    /// when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BindAndDrop(int count)
    {
        for (int i = 0; i < count; i++)
            _ = host.BindFunction("Describe");
    }

    /// <summary>
    /// Raw length of the registry table's array part, where the references live; it grows when a
    /// binding finds no free slot.
    /// </summary>
    private long RegistrySize() => host.State.RawLen((int)LuaRegistry.Index);
}
