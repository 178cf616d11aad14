using Sunacre.Lua.Modules;

namespace Sunacre.Lua.Tests.Modules;

public class LuaBytesTests
{
    [Fact]
    public void DirectPath_BindsToKeraLuasOwnEntryPoints()
    {
        // The fallback copies every string; losing the direct path would quietly halve the codecs' speed.
        Assert.True(LuaBytes.IsDirect);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 255, 10, 0 })]
    public void PushThenRead_KeepsEveryByte(byte[] bytes)
    {
        using var s = new ModuleState();
        LuaBytes.Push(s.Lua, bytes);
        Assert.Equal(bytes, LuaBytes.ReadArray(s.Lua, -1));
        Assert.Equal(bytes.Length, s.Lua.RawLen(-1));
    }
}
