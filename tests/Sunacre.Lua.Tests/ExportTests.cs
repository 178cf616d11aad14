using System.Reflection;
using SampleLogic;

namespace Sunacre.Lua.Tests;

public sealed class ExportTests
{
    [Fact]
    public void ExportedClasses_AreReachableByNamespace()
    {
        using var host = LuaFixture.NewHost();
        SampleResources.Loads = 0;

        var results = host.Run("""
            local Resources = CS.SampleLogic.SampleResources
            local path = Resources.Load('GameCore', 'PlatformLuas')
            Resources.Loads = Resources.Loads + 10
            local instance = Resources()
            instance.Game = 'Farm'
            return path, Resources.Loads, instance:Describe(), CS.SampleApp.Twice(21), CS.SampleApp.Version,
              Resources.State.Done:ToString()
            """, "export.lua");

        Assert.Equal(new object?[] { "GameCore/PlatformLuas", 11L, "resources of Farm", 42L, "1.0", "Done" }, results);
        Assert.Equal(11, SampleResources.Loads);
    }

    [Theory]
    [InlineData(typeof(Type))]
    [InlineData(typeof(Assembly))]
    [InlineData(typeof(MethodInfo))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(System.Runtime.InteropServices.NativeLibrary))]
    public void Whitelist_WithReflectionType_IsRefused(Type type)
    {
        Assert.Throws<ArgumentException>(() => new LuaHost([typeof(SampleApp), type]));
    }

    [Fact]
    public void Whitelist_NestedClassWithoutOuter_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => new LuaHost([typeof(SampleResources.State)]));
    }

    [Fact]
    public void ObjectsHandedToScripts_KeepThePolicy()
    {
        using var host = LuaFixture.NewHost();
        // An object of a type outside the whitelist is usable, but its reflection doors stay shut.
        host.SetGlobal("secret", new List<string> { "a", "b" });

        Assert.Equal(new object?[] { 2L, "b" }, host.Run("return secret.Count, secret[1]", "object.lua"));
        var error = Assert.Throws<LuaHostException>(() => host.Run("return secret:GetType().Assembly", "object.lua"));
        Assert.Contains("GetType is not available to scripts", error.LuaMessage);
    }
}

public sealed class GenericOverloadTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.NewHost();

    public void Dispose() => host.Dispose();

    [Fact]
    public void GroupWithGenericDefinition_CallsThePlainOverloads()
    {
        var results = host.Run("""
            local r = CS.SampleLogic.SampleResources()
            local seen
            local a = r:Get("hay")
            local b = r:Get("corn", function(name) seen = name end)
            return a, b, seen, CS.SampleLogic.SampleResources.Find("seed")
            """, "generic.lua");
        Assert.Equal(new object?[] { "object hay", "async corn", "corn", "found seed" }, results);
    }

    [Theory]
    [InlineData("r:Get()", "no overload of SampleResources.Get takes these 0 arguments")]
    [InlineData("r:Get({}, {}, {})", "no overload of SampleResources.Get takes these 3 arguments")]
    [InlineData("r.Get('hay')", "needs an object")]
    public void GroupWithGenericDefinition_BadCall_IsALuaErrorNotACrash(string call, string expected)
    {
        var results = host.Run($"local r = CS.SampleLogic.SampleResources() return pcall(function() return {call} end)", "generic.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains(expected, results[1]?.ToString());
        Assert.Equal(new object?[] { 2L }, host.Run("return 1 + 1", "alive.lua"));
    }
}
