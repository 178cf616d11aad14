namespace Sunacre.Lua;

/// <summary>A Lua table held from C# (passed where object is wanted); pushing it back gives the same table.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(LuaHost host, int reference) : base(host, reference) { }
}

/// <summary>A Lua function held from C#; pushing it back gives the same function.</summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(LuaHost host, int reference) : base(host, reference) { }
}
