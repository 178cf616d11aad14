namespace Sunacre.Lua;

/// <summary>A Lua table held from C# (passed where object is wanted); pushing it back gives the same table.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(LuaHost host, int reference) : base(host, reference) { }

    /// <summary>The table's value at <paramref name="key"/>, read raw (no metamethods).</summary>
    public object? this[object key] => Host.RawGet(this, key);
}

/// <summary>A Lua function held from C#; pushing it back gives the same function.</summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(LuaHost host, int reference) : base(host, reference) { }
}

/// <summary>Any other Lua value held from C# (a coroutine, a foreign userdata); pushing it back gives the same value.</summary>
public sealed class ScriptValue : ScriptRef
{
    internal ScriptValue(LuaHost host, int reference) : base(host, reference) { }
}
