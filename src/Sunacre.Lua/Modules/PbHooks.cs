using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>A hook function failed; its message goes to the script as the failure of the pb call.</summary>
internal sealed class PbHookException(string message) : Exception(message);

/// <summary>
/// The hook functions of one kind (decode or encode) of one Lua state, kept in a registry table by full type
/// name. The set of names beside it lets the codec skip the registry for the types that have none.
/// </summary>
internal sealed class PbHooks(string registryKey, string kind)
{
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public bool Has(string type) => names.Count > 0 && names.Contains(type);

    /// <summary>
    /// Pushes the hook of <paramref name="type"/> (or nil). With <paramref name="replacement"/> (a stack index
    /// holding a function or nil) it is replaced; what was pushed is the old one.
    /// </summary>
    public void Exchange(KeraLua.Lua lua, string type, int replacement = 0)
    {
        if (replacement != 0)
            replacement = lua.AbsIndex(replacement);
        PushTable(lua);
        LuaBytes.PushUtf8(lua, type);
        lua.RawGet(-2); // stack: hooks, old
        if (replacement != 0)
        {
            LuaBytes.PushUtf8(lua, type);
            lua.PushCopy(replacement);
            lua.RawSet(-4);
            if (lua.IsNil(replacement))
                names.Remove(type);
            else
                names.Add(type);
        }
        lua.Remove(-2);
    }

    public void Remove(KeraLua.Lua lua, string type)
    {
        if (!names.Remove(type))
            return;
        PushTable(lua);
        LuaBytes.PushUtf8(lua, type);
        lua.PushNil();
        lua.RawSet(-3);
        lua.Pop(1);
    }

    public void Clear(KeraLua.Lua lua)
    {
        if (names.Count == 0)
            return;
        names.Clear();
        lua.PushNil();
        lua.SetField((int)LuaRegistry.Index, registryKey);
    }

    /// <summary>
    /// Calls the hook of <paramref name="type"/> with the value at <paramref name="value"/>, protected, and pushes
    /// what it returned, or the value itself when it returned nil. A failure throws <see cref="PbHookException"/>.
    /// </summary>
    public void Call(KeraLua.Lua lua, string type, int value)
    {
        value = lua.AbsIndex(value);
        if (!lua.CheckStack(4))
            throw new LuaModuleException("stack overflow");
        Exchange(lua, type);
        lua.PushCopy(value); // stack: hook, value
        // NOTE: never lua_call here: an error raised in the hook would longjmp over this managed frame.
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = lua.Type(-1) is LuaType.String or LuaType.Number
                ? LuaBytes.ReadString(lua, -1)
                : $"(error object is a {ModuleGuard.TypeName(lua, -1)} value)";
            lua.Pop(1);
            throw new PbHookException($"{kind} hook of '{type}' failed: {message}");
        }
        if (!lua.IsNil(-1))
            return;
        lua.Pop(1);
        lua.PushCopy(value);
    }

    private void PushTable(KeraLua.Lua lua)
    {
        if (lua.GetField((int)LuaRegistry.Index, registryKey) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, registryKey);
    }
}
