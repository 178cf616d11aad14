/*
 * Checks what a C callback made from a Lua function does when native code calls it at a wrong
 * moment, and how many may exist in one state. The refusal tests run MakeCallback, read the
 * callback's address out of Lua and call it from C# as an unmanaged function pointer. A refused
 * call returns zero, and in a state still open its reason surfaces as an error from the next C
 * call the script makes.
 */
using Sunacre.Lua.Modules.Ffi;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>
/// Callbacks called by native code the way no allowlisted C function would: from another thread, outside any
/// C call, after their Lua state closed. None of these may enter Lua; each returns zero to its caller.
/// </summary>
public unsafe class FfiCallbackTests
{
    private const string MakeCallback = """
        ffi.cdef("size_t strlen(const char *s);")
        ran = 0
        cb = ffi.cast("int (*)(int)", function(x) ran = ran + 1; return x + 1 end)
        address = ffi.cast("intptr_t", cb)
        """;

    /// <summary>
    /// Needs MakeCallback to have run. The Pop takes off the value GetGlobal pushed, so the stack
    /// is left as found.
    /// </summary>
    private static IntPtr Address(FfiLuaState state)
    {
        state.Lua.GetGlobal("address");
        var address = (IntPtr)state.Lua.ToInteger(-1);
        state.Lua.Pop(1);
        return address;
    }

    [Fact]
    public void Callback_CalledOnAnotherThread_ReturnsZeroWithoutEnteringLua()
    {
        using var state = new FfiLuaState(FfiPolicy.Default);
        state.Run(MakeCallback);
        var address = Address(state);

        // Starts at -1, so a zero can only have come from the callback, whose Lua body would have
        // given 42.
        int result = -1;
        var thread = new Thread(() => result = ((delegate* unmanaged<int, int>)address)(41));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the foreign thread did not return");

        Assert.Equal(0, result);
        state.Run("assert(ran == 0, 'Lua ran on a foreign thread')");
        var error = state.TryRun("ffi.C.strlen('abc')");
        Assert.Contains("was called on another thread and refused", error);
        // Reported once; on its own thread, inside a C call, the callback runs.
        state.Run("assert(ffi.C.strlen('abc') == 3)");
        state.Run("assert(cb(1) == 2 and ran == 1)");
    }

    [Fact]
    public void Callback_CalledWhileNoCCallIsUnderWay_IsRefused()
    {
        using var state = new FfiLuaState(FfiPolicy.Default);
        state.Run(MakeCallback);

        // The thread is the right one here; the call is refused because no C function is running.
        Assert.Equal(0, ((delegate* unmanaged<int, int>)Address(state))(41));

        state.Run("assert(ran == 0)");
        Assert.Contains("while no C call was under way", state.TryRun("ffi.C.strlen('abc')"));
    }

    [Fact]
    public void Callback_OfAClosedState_ReturnsZero()
    {
        IntPtr address;
        using (var state = new FfiLuaState(FfiPolicy.Default))
        {
            state.Run(MakeCallback);
            address = Address(state);
        }

        Assert.Equal(0, ((delegate* unmanaged<int, int>)address)(41));
    }

    [Fact]
    public void Callbacks_BeyondTheLimit_AreRefused_UntilOneIsFreed()
    {
        using var state = new FfiLuaState(FfiPolicy.Default);
        // Fills the limit, then expects one more cast to fail. Freeing number 7 makes room for
        // one, and kept[8](1) = 1 + 8 = 9 shows its neighbour still works; the last loop skips 7,
        // already freed.
        state.Run($$"""
            local kept = {}
            for i = 1, {{FfiCallbacks.MaxPerState}} do kept[i] = ffi.cast("int (*)(int)", function(x) return x + i end) end
            local ok, err = pcall(ffi.cast, "int (*)(int)", print)
            assert(not ok and err:find("too many callbacks", 1, true), err)
            kept[7]:free()
            local again = ffi.cast("int (*)(int)", function(x) return -x end)
            assert(again(5) == -5 and kept[8](1) == 9)
            for i, cb in pairs(kept) do if i ~= 7 then cb:free() end end
            """);
    }
}
