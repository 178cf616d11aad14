using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>The settings of "pb": option, hook and encode_hook.</summary>
public static partial class PbModule
{
    /// <summary>pb.option(name): applies a documented option to this state; returns the name.</summary>
    private static int Option(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, "option", "string");
        var name = LuaBytes.ReadString(lua, 1);
        if (!PbStates.For(lua).Options.Set(name))
            throw new LuaModuleException($"bad argument #1 to 'option' (invalid option '{name}')");
        lua.PushCopy(1);
        return 1;
    });

    // Decode hooks are for messages; encode hooks see enum values too.
    private static int DecodeHook(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        Message(lua, "hook");
        return ExchangeHook(lua, "hook", PbStates.For(lua).DecodeHooks);
    });

    private static int EncodeHook(IntPtr state) =>
        ModuleGuard.Run(state, static lua => ExchangeHook(lua, "encode_hook", PbStates.For(lua).EncodeHooks));

    /// <summary>hook(type) returns the type's hook; hook(type, f) and hook(type, nil) replace it and return the old one.</summary>
    private static int ExchangeHook(KeraLua.Lua lua, string function, PbHooks hooks)
    {
        var type = Find(lua, function) ?? throw Unknown(lua);
        var replace = lua.GetTop() >= 2;
        if (replace && lua.Type(2) is not (LuaType.Function or LuaType.Nil))
            throw ModuleGuard.BadArgument(lua, 2, function, "function or nil");
        hooks.Exchange(lua, type.Name, replace ? 2 : 0);
        return 1;
    }
}
