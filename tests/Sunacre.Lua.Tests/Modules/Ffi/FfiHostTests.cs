/*
 * Checks ffi as scripts meet it through LuaHost, where it comes from require rather than from a
 * global set up by the test state.
 */
namespace Sunacre.Lua.Tests.Modules.Ffi;

public class FfiHostTests
{
    [Fact]
    public void Host_RegistersFfi_ScriptsCallC()
    {
        // The binding set is empty, so ffi has to come from the host itself.
        using var host = new LuaHost(Sunacre.Lua.Binding.LuaBindingSet.Empty);
        var result = host.Run("""
            local ffi = require("ffi")
            ffi.cdef("size_t strlen(const char *s);")
            local buf = ffi.new("char[8]", "abc")
            return ffi.C.strlen(buf), tonumber(ffi.new("int", 7)), ffi.os
            """, "=host");
        // The buffer has 8 bytes but strlen stops at the terminator after 'abc', hence 3.
        Assert.Equal(3L, Convert.ToInt64(result[0]));
        Assert.Equal(7L, Convert.ToInt64(result[1]));
        Assert.Equal("Linux", result[2]);
    }

    [Fact]
    public void Host_FfiError_IsAnOrdinaryLuaError()
    {
        using var host = new LuaHost(Sunacre.Lua.Binding.LuaBindingSet.Empty);
        var result = host.Run("""
            local ffi = require("ffi")
            local ok, err = pcall(function() return ffi.new("int[2]")[2] end)
            return ok, err
            """, "=host");
        // Indexes start at 0, so 2 is the first one past int[2], and pcall must catch the failure.
        Assert.Equal(false, result[0]);
        Assert.Contains("index 2 is out of range for 'int[2]'", (string)result[1]!);
    }
}
