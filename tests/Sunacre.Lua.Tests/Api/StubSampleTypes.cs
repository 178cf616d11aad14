using StubSamples;

namespace Sunacre.Lua.Tests.Api;

internal static class StubSampleTypes
{
    /// <summary>The exported sample list: Rounded and ITagged stay out, as a base class and an interface that are not exported.</summary>
    public static readonly Type[] Exported =
    [
        typeof(Shape), typeof(Shape.Style), typeof(Shape.Part), typeof(Circle), typeof(ShapeExtensions),
        typeof(Point), typeof(Box<bool>),
    ];

    /// <summary>Null when <paramref name="text"/> compiles as Lua and runs, else Lua's message.</summary>
    public static string? LuaError(string text, string name)
    {
        LuaRuntime.EnsureBound();
        using var state = new KeraLua.Lua();
        state.OpenLibs();
        if (state.LoadString(text, "@" + name) != KeraLua.LuaStatus.OK || state.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
            return state.ToString(-1);
        return null;
    }
}
