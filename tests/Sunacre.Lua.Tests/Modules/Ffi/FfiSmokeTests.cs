/*
 * Runs the smoke.lua fixture once in a fresh FfiLuaState.
 */
namespace Sunacre.Lua.Tests.Modules.Ffi;

public class FfiSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var s = new FfiLuaState();
        s.RunFixture("smoke.lua");
    }
}
