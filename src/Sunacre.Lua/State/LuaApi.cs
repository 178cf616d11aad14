/*
 * Binds functions of the Lua library once, in the static constructor, and adds small helpers over
 * them for popping, strings and type names. The function pointers are the only state and do not
 * change after that; each call works on the stack of the lua_State passed to it. The calling
 * convention in a field's type decides whether the runtime switches the thread out of managed mode
 * for the call, so choosing the group is part of the binding. Callers keep the stack balanced
 * themselves, since nothing here restores it after a failure.
 */
using System.Runtime.InteropServices;

namespace Sunacre.Lua;

/// <summary>
/// The Lua C API as raw function pointers into the process's one Lua library, for the boundary's hot paths.
/// Functions that neither allocate nor run metamethods skip the GC transition; the rest keep it, because an
/// allocation can run a finalizer, and a finalizer can call back into managed code.
/// NOTE: a function moved to the suppressed group must never allocate or call back; retest the binding specs.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Lua's pseudo-index for the registry, the stack limit plus 1000, negated: -1001000. It has to
    /// equal the value the loaded library was built with.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Passed to pcallk as the result count to keep whatever number of results the function
    /// returns.
    /// </summary>
    public const int MultipleResults = -1;
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5,
        TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Upvalues are numbered from 1 and lie below the registry index, so upvalue 2 is -1001002.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- no allocation, no callbacks ----------------------------------------------------------------------------
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> gettop;
    /// <summary>
    /// A negative index counts from the top: -1 changes nothing and -2 removes one value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> type;
    /// <summary>
    /// The int* receives whether the conversion worked, which is the way to tell a real 0 from a
    /// failure. Numeric strings such as "10" convert too, so check type first where only numbers
    /// will do.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> tonumberx;
    /// <summary>
    /// Accepts floats with an exact integer value: 3.0 gives 3, while 3.5 reports failure through
    /// the int*.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> tointegerx;
    /// <summary>
    /// Follows Lua's truth rule: nil and false give 0, while the number 0 and the empty string give
    /// 1.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> toboolean;
    /// <summary>
    /// Tests the stored subtype, not the value: 3 passes and 3.0 does not.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> isinteger;
    /// <summary>
    /// Gives the block address for a full userdata, the pointer itself for a light one, and zero
    /// for other types.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> rawlen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> rawequal;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> pushinteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> pushvalue;
    /// <summary>
    /// Rotating by 1 moves the top value down to the given index; rotating by -1 brings the value
    /// at that index to the top, ready to be popped.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> rotate;
    /// <summary>
    /// Replaces the key on top of the stack with the value found and returns its type, so the stack
    /// height stays the same. rawgeti takes its key as an argument and pushes instead.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> rawgeti;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> getmetatable;
    /// <summary>Only for values that are already strings: a number would be converted, which allocates.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, IntPtr> tolstring;

    // ---- may allocate (and so run finalizers) ------------------------------------------------------------------
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, IntPtr> tolstringAny;
    /// <summary>
    /// Lua copies the bytes, so the source buffer is needed only for the duration of the call.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr> pushlstring;
    /// <summary>
    /// The block belongs to Lua and lives until the userdata is collected; the int is the number of
    /// user values.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr> newuserdatauv;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> createtable;
    /// <summary>Suppressed: setting a metatable neither allocates nor runs a collection step.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> setmetatable;
    /// <summary>
    /// Expects the key below the value on top and pops both; rawseti pops only the value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> rawset;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> rawseti;
    /// <summary>
    /// Pops the given number of upvalues into the closure, the first pushed becoming upvalue 1. The
    /// function pointer must stay valid as long as Lua can call the closure.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> pushcclosure;
    /// <summary>
    /// Takes the argument count, result count, message handler index (0 for none), context and
    /// continuation. It returns 0 on success; otherwise a single error value replaces the function
    /// and its arguments.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> pcallk;
    /// <summary>
    /// Pushing does not grow the stack, so call this before pushing many values; 0 means that the
    /// room could not be had.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> checkstack;
    /// <summary>
    /// Pops the value and stores it in the table at the index under an integer key, which it
    /// returns. Release each key once with luaL_unref, or the value stays reachable.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;

    /// <summary>
    /// Runs before the first use of a function pointer or helper; using only the constants does not
    /// trigger it.
    /// </summary>
    static LuaApi()
    {
        // Must come before LibraryHandle is read, so that the exports come from the library that
        // has been bound.
        LuaRuntime.EnsureBound();
        var lib = LuaRuntime.LibraryHandle;
        // GetExport throws for a missing name, so an unsuitable library fails at the first use of
        // this class rather than at some later call.
        IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
        gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_gettop");
        settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_settop");
        type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_type");
        tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)F("lua_tonumberx");
        tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)F("lua_tointegerx");
        toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_toboolean");
        isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_isinteger");
        touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_touserdata");
        topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_topointer");
        rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)F("lua_rawlen");
        rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)F("lua_rawequal");
        pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)F("lua_pushnil");
        pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)F("lua_pushnumber");
        pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)F("lua_pushinteger");
        pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushboolean");
        pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)F("lua_pushlightuserdata");
        pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushvalue");
        rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)F("lua_rotate");
        rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_rawget");
        rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)F("lua_rawgeti");
        getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_getmetatable");
        tolstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, IntPtr>)F("lua_tolstring");
        // The same export as tolstring, bound with the normal GC transition because converting a
        // number creates a string.
        tolstringAny = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, IntPtr>)F("lua_tolstring");
        pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr>)F("lua_pushlstring");
        newuserdatauv = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr>)F("lua_newuserdatauv");
        createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F("lua_createtable");
        setmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_setmetatable");
        rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F("lua_rawset");
        rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)F("lua_rawseti");
        pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F("lua_pushcclosure");
        pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)F("lua_pcallk");
        checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_checkstack");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F("luaL_unref");
    }

    /// <summary>
    /// Popping one value becomes settop(-2).
    /// </summary>
    public static void Pop(IntPtr L, int n) => settop(L, -n - 1);

    /// <summary>Pushes a UTF-8 copy of <paramref name="text"/> without a managed allocation for short texts.</summary>
    public static void PushString(IntPtr L, string text)
    {
        // The worst case is three bytes per char plus three: 169 chars give 510 and use the stack
        // buffer, 170 give 513 and take the array path.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max));
            pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes)
            pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields null, so another non-null address stands in; with length 0
        // nothing is read from it.
        fixed (byte* p = bytes)
            pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="index"/> (which must be a string) as UTF-8 bytes in Lua's memory.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int index)
    {
        // Receives the length in bytes, so embedded zero bytes are kept.
        nuint length;
        var p = tolstring(L, index, &length);
        // Nothing is copied: the span is valid only while the string stays reachable in Lua, so
        // use it before popping the value.
        return new ReadOnlySpan<byte>((void*)p, (int)length);
    }

    /// <summary>
    /// Converts strings and numbers only; other types, nil and an empty slot give null, and no
    /// __tostring metamethod runs.
    /// </summary>
    public static string? ToManagedString(IntPtr L, int index)
    {
        int t = type(L, index);
        if (t == TString)
            return System.Text.Encoding.UTF8.GetString(StringSpan(L, index));
        if (t == TNumber)
        {
            // Converted on a copy, so the value in the caller's slot stays a number.
            pushvalue(L, index);
            nuint length;
            var p = tolstringAny(L, -1, &length);
            // Decoded before the pop, because the converted string may be collected once it leaves
            // the stack.
            var text = System.Text.Encoding.UTF8.GetString((byte*)p, (int)length);
            Pop(L, 1);
            return text;
        }
        return null;
    }

    /// <summary>
    /// Matches the names Lua's own type function gives, so light and full userdata read the same;
    /// "no value" marks an index past the top, such as an argument left out.
    /// </summary>
    public static string TypeName(IntPtr L, int index) => type(L, index) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
