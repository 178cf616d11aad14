/*
 * Implements the userdata through which Lua scripts reach native libraries. Push creates a
 * namespace that stores only an index into FfiState.Libraries, and Check turns argument 1 back
 * into the FfiLibrary. Reads and writes of a C symbol look up its cdef declaration, pass through
 * Resolve for the address, and leave the conversion to FfiConvert. Functions are cached in a table
 * attached to the userdata, while variables are read from memory on each access.
 */
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// Library namespaces: ffi.C, which resolves only what the state's <see cref="FfiPolicy"/> allows, and the
/// libraries ffi.load opens, which the policy must name.
/// </summary>
internal static unsafe class FfiLibraries
{
    public static int Load(LuaState lua, FfiState state)
    {
        if (lua.Type(1) != LuaType.String) throw new FfiException("bad argument #1 to 'load' (string expected, got " + lua.TypeName(lua.Type(1)) + ")");
        var name = lua.ToString(1, false) ?? "";
        // The policy must be asked before the library is opened, since loading a native library
        // can already run its code.
        if (!state.Policy.AllowsLibrary(name)) throw new FfiException("ffi.load: library '" + name + "' is not allowed in this environment");
        Push(lua, state, new FfiLibrary(name, [FfiNative.LoadLibrary(name)], Restricted: false));
        return 1;
    }

    public static void Push(LuaState lua, FfiState state, FfiLibrary lib)
    {
        // The index is the library's identity for as long as the userdata lives, so entries in
        // this list must not be removed or reordered.
        int id = state.Libraries.Count;
        state.Libraries.Add(lib);
        var p = lua.NewIndexedUserData(8, 1);
        *(int*)p = id;
        lua.PushString(CData.MetaCLib);
        lua.RawGet((int)LuaRegistry.Index);
        lua.SetMetaTable(-2);
        lua.NewTable();   // resolved functions, by name
        lua.SetIndexedUserValue(-2, 1);
    }

    private static FfiLibrary Check(LuaState lua, FfiState state)
    {
        if (lua.TestUserData(1, CData.MetaCLib) == IntPtr.Zero) throw new FfiException("library namespace expected");
        int id = *(int*)lua.ToUserData(1);
        if (id < 0 || id >= state.Libraries.Count) throw new FfiException("corrupt library namespace");
        return state.Libraries[id];
    }

    /// <summary>
    /// For a restricted library, policy and declaration are checked before any lookup. Handles are
    /// then searched in order and the first that has the symbol wins.
    /// </summary>
    private static IntPtr Resolve(FfiState state, FfiLibrary lib, CSymbol sym)
    {
        if (lib.Restricted)
        {
            if (!state.Policy.AllowsSymbol(sym.Symbol))
                throw new FfiException("ffi.C: symbol '" + sym.Symbol + "'" + (sym.Symbol != sym.Name ? " (declared as '" + sym.Name + "')" : "")
                                       + " is not allowed in this environment");
            FfiAllowlist.CheckDeclaration(sym);
        }
        foreach (var h in lib.Handles)
        {
            if (!FfiNative.TryGetSymbol(h, sym.Symbol, out var addr)) continue;
            if (lib.Restricted) FfiAllowlist.NoteAddress(sym.Symbol, addr);
            return addr;
        }
        throw new FfiException("undefined symbol '" + sym.Symbol + "' in library '" + lib.Name + "'");
    }

    public static int Index(LuaState lua, FfiState state)
    {
        var lib = Check(lua, state);
        if (lua.Type(2) != LuaType.String) throw new FfiException("bad index of type " + lua.TypeName(lua.Type(2)) + " for a library namespace");
        var name = lua.ToString(2, false) ?? "";
        lua.GetIndexedUserValue(1, 1);
        // stack: lib, name, cache
        lua.PushCopy(2);
        // A hit skips Resolve and its checks, which had to pass before the function entered the
        // cache.
        if (lua.RawGet(3) != LuaType.Nil) return 1;
        lua.Pop(1);
        var decls = state.Declarations;
        // Constants come from the declarations alone, so they need no address and no policy check,
        // and they win over a symbol of the same name.
        if (decls.Constants.TryGetValue(name, out var c))
        {
            lua.PushInteger(c.Value);
            return 1;
        }
        if (!decls.Symbols.TryGetValue(name, out var sym)) throw new FfiException("missing declaration for symbol '" + name + "'");
        var addr = Resolve(state, lib, sym);
        if (sym.Type.Kind == CKind.Function)
        {
            state.FunctionNames[addr] = name;
            CData.PushRef(lua, sym.Type, addr, 0);
            // The stack is lib, name, cache, function. Copies of the name and function go on top,
            // RawSet consumes them, and the function remains as the result.
            lua.PushCopy(2);
            lua.PushCopy(-2);
            lua.RawSet(3);
            return 1;
        }
        // Variables are not cached because C code may change them between reads.
        FfiConvert.Push(lua, sym.Type, addr, 0);
        return 1;
    }

    public static int NewIndex(LuaState lua, FfiState state)
    {
        var lib = Check(lua, state);
        var name = lua.Type(2) == LuaType.String ? lua.ToString(2, false) ?? "" : "";
        if (!state.Declarations.Symbols.TryGetValue(name, out var sym)) throw new FfiException("missing declaration for symbol '" + name + "'");
        if (sym.Type.Kind == CKind.Function) throw new FfiException("cannot assign to function '" + name + "'");
        // Assignment resolves the symbol just as reading does, so the same policy applies. Without
        // scratch, a Lua string or function cannot be stored in a pointer variable.
        FfiConvert.Store(lua, 3, sym.Type, Resolve(state, lib, sym), ConvertMode.Store, null);
        return 0;
    }

    public static int Describe(LuaState lua, FfiState state)
    {
        lua.PushString("library: " + Check(lua, state).Name);
        return 1;
    }
}
