/*
 * Runs the ffi fixture scripts by name, each in a fresh FfiLuaState; a Lua error raised in a
 * script surfaces as the test's failure.
 */
namespace Sunacre.Lua.Tests.Modules.Ffi;

public class FfiFixtureTests
{
    [Theory]
    [InlineData("libc_calls.lua")]
    [InlineData("libm_calls.lua")]
    [InlineData("structs.lua")]
    [InlineData("pointers.lua")]
    [InlineData("callbacks.lua")]
    [InlineData("metatypes.lua")]
    [InlineData("declarations.lua")]
    [InlineData("guards.lua")]
    public void Fixture_Runs_AllChecksPass(string file)
    {
        using var state = new FfiLuaState();
        state.RunFixture(file);
    }
}
