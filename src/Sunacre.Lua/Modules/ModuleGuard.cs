using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>A failure inside a module function whose message goes to the script as it stands.</summary>
internal sealed class LuaModuleException(string message) : Exception(message);

/// <summary>
/// Builds a module whose native functions never raise a Lua error themselves. lua_error unwinds with longjmp,
/// which would skip managed frames; instead a native function that fails restores its stack, returns the module's
/// private fail marker and the message, and a thin Lua wrapper turns that pair into error(message, 2). Every
/// native function gets the fail marker as upvalue 1, then the module's own upvalues.
/// </summary>
internal static class ModuleGuard
{
    /// <summary>
    /// Lua code that starts every module chunk: the chunk receives <c>make</c> (a native that returns the table of
    /// native functions closed over its arguments) and defines <c>fail</c> and <c>pass</c>.
    /// </summary>
    public const string Prelude = """
        local make = ...
        local error = error
        local fail = setmetatable({}, { __name = 'fail', __metatable = false })
        local function pass(first, ...)
          if first == fail then error((...), 2) end
          return first, ...
        end
        """;

    /// <summary>Runs <paramref name="body"/>; a managed exception becomes the (fail, message) pair.</summary>
    public static int Run(IntPtr state, Func<KeraLua.Lua, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        var top = lua.GetTop();
        using var cap = LuaHost.LiftCap();
        string message;
        try
        {
            return body(lua);
        }
        catch (LuaModuleException e)
        {
            message = e.Message;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        // Back to the arguments: a C function is granted LUA_MINSTACK free slots above them.
        lua.SetTop(top);
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        LuaBytes.PushUtf8(lua, message);
        return 2;
    }

    /// <summary>
    /// The body of <c>make</c>: a table of <paramref name="natives"/>, each a closure over all of make's
    /// arguments (fail first).
    /// </summary>
    public static int Make(IntPtr state, (string Name, LuaFunction Function)[] natives)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        var n = lua.GetTop();
        lua.CreateTable(0, natives.Length);
        foreach (var (name, function) in natives)
        {
            for (var i = 1; i <= n; i++)
                lua.PushCopy(i);
            lua.PushCClosure(function, n);
            LuaBytes.PushUtf8(lua, name);
            lua.Insert(-2);
            lua.RawSet(-3);
        }
        return 1;
    }

    /// <summary>
    /// Opens a module (the luaL_requiref contract): compiles <paramref name="source"/> (after the prelude), calls it
    /// with <paramref name="make"/> and leaves its result, the module table, on the stack.
    /// </summary>
    public static int Open(IntPtr state, string chunkName, string source, LuaFunction make)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        if (lua.LoadString(Prelude + "\n" + source, "=" + chunkName) != LuaStatus.OK)
            return 1; // the compile message stands in for the module; tests compile every chunk
        lua.PushCFunction(make);
        lua.PCall(1, 1, 0);
        return 1;
    }

    /// <summary>The message for a wrong argument type, worded like Lua's own.</summary>
    public static LuaModuleException BadArgument(KeraLua.Lua lua, int arg, string function, string expected) =>
        new($"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(lua, arg)})");

    public static string TypeName(KeraLua.Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));
}
