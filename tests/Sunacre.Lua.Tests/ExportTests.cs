/*
 * Checks which C# types scripts can reach and what they may do with the rest. Exported classes are
 * found under CS by namespace; reflection, process and native library types are refused when a
 * host is set up; objects of other types may be handed over but offer very little. The second
 * class covers method groups that mix plain overloads with a generic definition, where a bad call
 * has to end as a Lua error.
 */
using System.Reflection;
using SampleLogic;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua.Tests;

public sealed class ExportTests
{
    [Fact]
    public void ExportedClasses_AreReachableByNamespace()
    {
        using var host = LuaFixture.NewHost();
        // The counter is static and outlives any host, so it is reset first: one Load and the 10
        // added by the script then make exactly 11.
        SampleResources.Loads = 0;

        // Calling the class table constructs an instance, and an enum member such as State.Done
        // reaches the script as its integer value, 2.
        var results = host.Run("""
            local Resources = CS.SampleLogic.SampleResources
            local path = Resources.Load('GameCore', 'PlatformLuas')
            Resources.Loads = Resources.Loads + 10
            local instance = Resources()
            instance.Game = 'Farm'
            return path, Resources.Loads, instance:Describe(), CS.SampleApp.Twice(21), CS.SampleApp.Version,
              Resources.State.Done
            """, "export.lua");

        Assert.Equal(new object?[] { "GameCore/PlatformLuas", 11L, "resources of Farm", 42L, "1.0", 2L }, results);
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
        // Binding, set and host are all built inside the lambda, so the test holds whichever of
        // them refuses the type.
        Assert.Throws<ArgumentException>(() => new LuaHost(new LuaBindingSet([new LuaTypeBinding(type, type.Name, LuaTypeKind.Object)])));
    }

    [Fact]
    public void Whitelist_NestedClassWithoutOuter_IsRefused()
    {
        // State is nested in SampleResources, which is missing from the set, so there is no outer
        // class to hang it on.
        Assert.Throws<ArgumentException>(() => new LuaHost(new LuaBindingSet([new LuaTypeBinding(typeof(SampleResources.State), "State", LuaTypeKind.Enum)])));
    }

    [Fact]
    public void ObjectsHandedToScripts_KeepThePolicy()
    {
        using var host = LuaFixture.NewHost();
        // A list of a type outside the whitelist reads as a list (0-based), and nothing more.
        host.SetGlobal("secret", new List<string> { "a", "b" });
        host.SetGlobal("opaque", new System.Text.StringBuilder("x"));

        // Indices are 0-based as in C#, so secret[1] is "b"; both Count and the # operator give 2.
        Assert.Equal(new object?[] { 2L, "b", 2L }, host.Run("return secret.Count, secret[1], #secret", "object.lua"));
        var error = Assert.Throws<LuaHostException>(() => host.Run("return secret:GetType().Assembly", "object.lua"));
        Assert.Contains("has only indices 0..n-1, Length and Count", error.LuaMessage);
        error = Assert.Throws<LuaHostException>(() => host.Run("return opaque:ToString()", "object.lua"));
        Assert.Contains("System.Text.StringBuilder is not exported to scripts", error.LuaMessage);
        // An object that is not exported can still be printed and compared with itself, which lets
        // scripts log it or pass it along.
        Assert.Equal(new object?[] { "x", true }, host.Run("return tostring(opaque), opaque == opaque", "object.lua"));
    }
}

public sealed class GenericOverloadTests : IDisposable
{
    private readonly LuaHost host = LuaFixture.NewHost();

    public void Dispose() => host.Dispose();

    [Fact]
    public void GroupWithGenericDefinition_CallsThePlainOverloads()
    {
        // The second argument picks the overload: with a callback Get answers "async corn" and
        // also calls back with the name. The script reads seen last, after the callback has set
        // it.
        var results = host.Run("""
            local r = CS.SampleLogic.SampleResources()
            local seen
            local a = r:Get("hay")
            local b = r:Get("corn", function(name) seen = name end)
            return a, b, seen, CS.SampleLogic.SampleResources.Find("seed")
            """, "generic.lua");
        Assert.Equal(new object?[] { "object hay", "async corn", "corn", "found seed" }, results);
    }

    /// <summary>
    /// The first two calls fit no overload and get a message listing the Lua types passed. The
    /// third uses a dot, so the text lands where the instance belongs, and the message points to
    /// the colon.
    /// </summary>
    [Theory]
    [InlineData("r:Get(function() end)", "SampleLogic.SampleResources.Get: no overload takes (function)")]
    [InlineData("r:Get({}, {}, {})", "SampleLogic.SampleResources.Get: no overload takes (table, table, table)")]
    [InlineData("r.Get('hay')", "call it with ':'")]
    public void GroupWithGenericDefinition_BadCall_IsALuaErrorNotACrash(string call, string expected)
    {
        // The call sits in a function of its own under pcall, so the error comes back as false
        // plus a message and Run itself succeeds.
        var results = host.Run($"local r = CS.SampleLogic.SampleResources() return pcall(function() return {call} end)", "generic.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains(expected, results[1]?.ToString());
        // A fresh run on the same host shows that the failed call left the environment working.
        Assert.Equal(new object?[] { 2L }, host.Run("return 1 + 1", "alive.lua"));
    }
}
