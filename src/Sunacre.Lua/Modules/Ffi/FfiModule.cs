/*
 * Opens the module and implements the raw functions that the Lua layer wraps. OpenModule creates
 * an FfiState, turns each entry of the function table into a closure carrying that state's id,
 * runs the Lua chunk with them and caches the resulting table in the registry. A script's call
 * then passes through a Lua wrapper to Guard, which finds the state by id and runs a body; the
 * body reads its arguments from the Lua stack, pushes results and returns their count. Locate
 * serves both reads and writes of cdata, while TryAddress and TryNumber sort operands for Arith
 * and Compare. CloseState ends the state's life.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// The "ffi" module: C declarations, C data, calls into shared libraries through libffi, and Lua functions as
/// C callbacks (<see cref="FfiCallbacks"/>), bounded by the environment's <see cref="FfiPolicy"/>. Every C
/// function here catches its faults and returns the error marker with a message; the Lua layer
/// (<see cref="FfiLuaLayer"/>) turns that into a Lua error, so no longjmp ever crosses a managed frame.
/// </summary>
public static unsafe class FfiModule
{
    /// <summary>
    /// Registry key of the finished module table. It is set only after the Lua chunk has succeeded,
    /// so a failed open leaves nothing behind under this key.
    /// </summary>
    private const string ModuleKey = "sunacre.ffi.module";
    /// <summary>
    /// Registry key that keeps the sentinel userdata reachable, so its finalizer cannot run before
    /// the Lua state closes.
    /// </summary>
    private const string SentinelKey = "sunacre.ffi.sentinel";
    private const string SentinelMeta = "sunacre.ffi.sentinel.meta";

    // Distinct light userdata values; only their identity matters.
    private static readonly IntPtr errorMarker = 1;
    /// <summary>
    /// Followed on the stack by the struct's type id and an error message. The Lua layer tries the
    /// metatype registered under that id and raises the message if it has no answer.
    /// </summary>
    private static readonly IntPtr missMarker = 2;
    /// <summary>
    /// Followed on the stack by a method name, which the Lua layer looks up in its table of
    /// callback methods.
    /// </summary>
    private static readonly IntPtr methodMarker = 3;

    /// <summary>
    /// A body returns how many values it pushed, as a Lua C function does, and reports failure by
    /// throwing, which Guard translates.
    /// </summary>
    private delegate int Body(LuaState lua, FfiState state);

    /// <summary>Opens the module under <see cref="FfiPolicy.Default"/> (luaL_requiref contract): leaves the module table on the stack.</summary>
    public static readonly LuaFunction Open = L => OpenModule(L, FfiPolicy.Default);

    /// <summary>An opener of the module for environments under <paramref name="policy"/>; the caller keeps it alive while Lua may call it.</summary>
    public static LuaFunction CreateOpener(FfiPolicy policy)
    {
        // Checked here so that a null policy fails at once in the host, not later inside a call
        // from Lua.
        ArgumentNullException.ThrowIfNull(policy);
        return L => OpenModule(L, policy);
    }

    /// <summary>
    /// Lua holds only a native pointer to the delegate, which does not stop the .NET collector; the
    /// static field does.
    /// </summary>
    private static readonly LuaFunction closeState = CloseState;

    // Kept alive for as long as Lua may call them.
    private static readonly (string Name, LuaFunction Fn)[] functions =
    [
        ("cdef", L => Guard(L, Cdef)),
        ("typeof", L => Guard(L, TypeOf)),
        ("new", L => Guard(L, New)),
        ("cast", L => Guard(L, Cast)),
        ("sizeof", L => Guard(L, SizeOf)),
        ("alignof", L => Guard(L, AlignOf)),
        ("offsetof", L => Guard(L, OffsetOf)),
        ("istype", L => Guard(L, IsType)),
        ("string", L => Guard(L, String)),
        ("copy", L => Guard(L, Copy)),
        ("fill", L => Guard(L, Fill)),
        ("gc", L => Guard(L, Gc)),
        ("getfin", L => Guard(L, GetFinalizer)),
        ("metatype", L => Guard(L, Metatype)),
        ("errno", L => Guard(L, Errno)),
        ("load", L => Guard(L, FfiLibraries.Load)),
        ("abi", L => Guard(L, Abi)),
        ("tonumber", L => Guard(L, ToNumber)),
        ("iscdata", L => Guard(L, IsCData)),
        ("typeinfo", L => Guard(L, TypeInfo)),
        ("index", L => Guard(L, Index)),
        ("newindex", L => Guard(L, NewIndex)),
        ("call", L => Guard(L, CallCData)),
        ("arith", L => Guard(L, Arith)),
        ("eq", L => Guard(L, (l, s) => Compare(l, 0))),
        ("lt", L => Guard(L, (l, s) => Compare(l, 1))),
        ("le", L => Guard(L, (l, s) => Compare(l, 2))),
        ("tostring", L => Guard(L, ToStringCData)),
        ("ct_tostring", L => Guard(L, CTypeToString)),
        ("ct_eq", L => Guard(L, CTypeEquals)),
        ("lib_index", L => Guard(L, FfiLibraries.Index)),
        ("lib_newindex", L => Guard(L, FfiLibraries.NewIndex)),
        ("lib_tostring", L => Guard(L, FfiLibraries.Describe)),
        ("cb_free", L => Guard(L, CallbackFree)),
        ("cb_set", L => Guard(L, CallbackSet)),
    ];

    /// <summary>
    /// Entry point shared by the whole function table. Exceptions must end here, because the frames
    /// above belong to native Lua code that cannot unwind them. An FfiException carries a message
    /// meant for the script and is passed on as it is; other exceptions get their type name added
    /// so that they can be told apart.
    /// </summary>
    private static int Guard(IntPtr L, Body body)
    {
        // Lua may call from a coroutine, so the wrapper is made from the pointer of this call and
        // not stored in the state.
        var lua = LuaState.FromIntPtr(L);
        // Held until the method returns, so it also covers the strings pushed by Fail in the catch
        // blocks.
        using var cap = LuaHost.LiftCap();
        try
        {
            // Upvalue 1 is the state id that OpenModule bound to the closure. An id, unlike a
            // reference, can outlive its state: the lookup then gives null and the script gets an
            // error.
            var state = FfiState.Find(lua.ToInteger(LuaState.UpValueIndex(1)))
                        ?? throw new FfiException("ffi is used after its Lua state was closed");
            return body(lua, state);
        }
        catch (FfiException e)
        {
            return Fail(lua, e.Message);
        }
        catch (Exception e)
        {
            return Fail(lua, "ffi: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Pushes the marker first and the message second, the order in which the wrappers unpack them.
    /// The result 2 is the number of values, so callers return it directly.
    /// </summary>
    private static int Fail(LuaState lua, string message)
    {
        lua.PushLightUserData(errorMarker);
        lua.PushString(message);
        return 2;
    }

    /// <summary>
    /// Leaves exactly one result in each case: the module table, or nil when loading or running the
    /// Lua chunk fails or an exception is thrown.
    /// </summary>
    private static int OpenModule(IntPtr L, FfiPolicy policy)
    {
        var lua = LuaState.FromIntPtr(L);
        try
        {
            lua.PushString(ModuleKey);
            // A second open in the same Lua state returns the same table. Without this, a new
            // chunk would refill the shared metatables and the metatypes registered with the first
            // one would be lost to existing cdata. The policy of the first open therefore stays in
            // force.
            if (lua.RawGet((int)LuaRegistry.Index) == LuaType.Table) return 1;
            lua.Pop(1);

            var state = FfiState.Create(policy);
            // A sentinel whose finalizer forgets the state when Lua closes.
            lua.NewMetaTable(SentinelMeta);
            // __gc has to be in the metatable before SetMetaTable is called on the sentinel,
            // because Lua marks an object for finalization only at that moment.
            lua.PushString("__gc");
            lua.PushInteger(state.Id);
            lua.PushCClosure(closeState, 1);
            lua.RawSet(-3);
            lua.Pop(1);
            lua.PushString(SentinelKey);
            // Its content is not used; it exists to be finalized. Lua runs finalizers at close in
            // the reverse order of marking, so the sentinel, marked before the module can create
            // any cdata, goes last and cdata finalizers still find their state.
            lua.NewUserData(8);
            lua.SetMetaTable(SentinelMeta);
            lua.RawSet((int)LuaRegistry.Index);

            var chunk = Encoding.UTF8.GetBytes(FfiLuaLayer.Source);
            // The leading '=' makes Lua show the chunk name as plain "ffi" in messages.
            if (lua.LoadBuffer(chunk, "=ffi") != LuaStatus.OK)
            {
                lua.Pop(1);
                lua.PushNil();
                return 1;
            }
            // stack: chunk
            lua.NewTable();
            // Each closure gets the id as its own upvalue, since the delegates are static and
            // shared by all Lua states.
            foreach (var (name, fn) in functions)
            {
                lua.PushString(name);
                lua.PushInteger(state.Id);
                lua.PushCClosure(fn, 1);
                lua.RawSet(-3);
            }
            lua.PushLightUserData(errorMarker);
            lua.PushLightUserData(missMarker);
            lua.PushLightUserData(methodMarker);
            // From here on the pushes are positional arguments of the chunk. The metatables are
            // created empty and registered by name, so the C# side can attach them to userdata
            // later while the chunk fills in their methods.
            lua.NewMetaTable(CData.Meta);
            lua.NewMetaTable(CData.MetaGc);
            lua.NewMetaTable(CData.MetaCType);
            lua.NewMetaTable(CData.MetaCLib);
            // Handles behind ffi.C: the main program first, then the C and math libraries. A
            // library that cannot be loaded is left out and does not stop the module from opening.
            var handles = new List<IntPtr> { FfiNative.MainProgram };
            foreach (var lib in new[] { "libc.so.6", "libm.so.6" })
                if (NativeLibrary.TryLoad(lib, out var h)) handles.Add(h);
            FfiLibraries.Push(lua, state, new FfiLibrary("C", handles.ToArray(), Restricted: true));
            lua.PushString("Linux");
            lua.PushString(RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => "x64",
                Architecture.Arm64 => "arm64",
                var a => a.ToString().ToLowerInvariant(),
            });
            // stack: chunk, raw, E, MISS, CBM, M, MGC, MCT, MLIB, C, os, arch
            if (lua.PCall(11, 1, 0) != LuaStatus.OK)
            {
                lua.Pop(1);
                lua.PushNil();
                return 1;
            }
            // The copy goes into the registry and the original stays on top as the return value.
            lua.PushString(ModuleKey);
            lua.PushCopy(-2);
            lua.RawSet((int)LuaRegistry.Index);
            return 1;
        }
        catch (Exception)
        {
            // Earlier steps may have left values on the stack, but returning 1 hands only the
            // topmost one, this nil, to Lua.
            lua.PushNil();
            return 1;
        }
    }

    /// <summary>
    /// Finalizer of the sentinel. Callbacks are released while the state can still be found, and
    /// the state is removed afterwards. An id that is no longer registered skips the release.
    /// </summary>
    private static int CloseState(IntPtr L)
    {
        var lua = LuaState.FromIntPtr(L);
        long id = lua.ToInteger(LuaState.UpValueIndex(1));
        if (FfiState.Find(id) is { } state) FfiCallbacks.ReleaseState(state);
        FfiState.Remove(id);
        return 0;
    }

    // ---- arguments

    private static CType ResolveType(LuaState lua, FfiState state, int idx, IReadOnlyList<CType>? dollar = null)
    {
        // A C type can be given in three ways: a declaration string, which is parsed, a cdata,
        // which stands for its own type, or a ctype object, which holds a type id. The dollar
        // types matter only for a string.
        switch (lua.Type(idx))
        {
            case LuaType.String:
                return CDeclParser.ParseTypeName(lua.ToString(idx, false) ?? "", state.Declarations, dollar);
            case LuaType.UserData:
                var h = CData.Get(lua, idx);
                if (h != null) return CData.TypeOf(h);
                // The metatable is checked before the memory is read, because a userdata from
                // another library could hold anything at that address.
                if (lua.TestUserData(idx, CData.MetaCType) != IntPtr.Zero)
                    return CType.FromId(*(int*)lua.ToUserData(idx)) ?? throw new FfiException("corrupt ctype");
                break;
        }
        throw new FfiException("bad argument #" + idx + " (C type expected, got " + lua.TypeName(lua.Type(idx)) + ")");
    }

    /// <summary>
    /// Gives the header of the cdata at idx and never null, so callers can dereference it at once.
    /// </summary>
    private static CData.Header* CheckCData(LuaState lua, int idx, string fn)
    {
        var h = CData.Get(lua, idx);
        if (h == null) throw new FfiException("bad argument #" + idx + " to '" + fn + "' (cdata expected, got " + lua.TypeName(lua.Type(idx)) + ")");
        return h;
    }

    /// <summary>
    /// Takes only Lua numbers with an exact integer value: 4 and 4.0 both give 4, while 4.5 and the
    /// string "4" are refused. The range is left to the caller, so negative values get through
    /// here.
    /// </summary>
    private static long CheckInteger(LuaState lua, int idx, string fn, string what)
    {
        if (lua.Type(idx) == LuaType.Number && lua.ToIntegerX(idx) is long v) return v;
        throw new FfiException("bad argument #" + idx + " to '" + fn + "' (" + what + " expected, got " + lua.TypeName(lua.Type(idx)) + ")");
    }

    /// <summary>
    /// A ctype object stores just the type id, which ResolveType and CTypeEquals read back. Two
    /// objects for one type are separate userdata, which is why the ctype metatable needs an __eq.
    /// </summary>
    private static void PushCType(LuaState lua, CType t)
    {
        var p = lua.NewUserData(8);
        *(int*)p = t.Id;
        lua.PushString(CData.MetaCType);
        lua.RawGet((int)LuaRegistry.Index);
        lua.SetMetaTable(-2);
    }

    /// <summary>
    /// Turns an array type of open length into one of fixed length, with the count taken from the
    /// argument at countIdx. consumed tells the caller whether that argument was used up and where
    /// the initializers start. Zero elements are allowed, and other types pass through unchanged.
    /// </summary>
    private static CType Concrete(LuaState lua, CType t, int countIdx, string fn, out int consumed)
    {
        consumed = 0;
        if (t.Kind == CKind.Array && t.Length == -1)
        {
            long n = CheckInteger(lua, countIdx, fn, "number of elements");
            if (n < 0) throw new FfiException("bad argument #" + countIdx + " to '" + fn + "' (negative number of elements)");
            consumed = 1;
            // ArrayOf signals a total size that does not fit by an overflow, which is reworded
            // here to name the type and the count.
            try { return t.Elem!.ArrayOf(n); }
            catch (OverflowException) { throw new FfiException("'" + t + "' with " + n + " elements is too large"); }
        }
        return t;
    }

    // ---- module functions

    private static int Cdef(LuaState lua, FfiState state)
    {
        if (lua.Type(1) != LuaType.String) throw new FfiException("bad argument #1 to 'cdef' (string expected, got " + lua.TypeName(lua.Type(1)) + ")");
        CDeclParser.Define(lua.ToString(1, false) ?? "", state.Declarations);
        return 0;
    }

    /// <summary>
    /// Arguments from the second on are resolved first, because the parser needs them as a list
    /// when it reads the first.
    /// </summary>
    private static int TypeOf(LuaState lua, FfiState state)
    {
        int top = lua.GetTop();
        var dollar = new List<CType>();
        for (int i = 2; i <= top; i++) dollar.Add(ResolveType(lua, state, i));
        PushCType(lua, ResolveType(lua, state, 1, dollar));
        return 1;
    }

    private static int New(LuaState lua, FfiState state)
    {
        // Taken before the cdata is pushed, so that the new object is not counted as one of its
        // own initializers.
        int top = lua.GetTop();
        // For an open array of int called with 3, 1, 2 after the type, the type becomes int[3],
        // consumed is 1 and the initializers are stack slots 3 and 4.
        var t = Concrete(lua, ResolveType(lua, state, 1), 2, "new", out int consumed);
        if (!t.HasKnownSize) throw new FfiException("cannot create '" + t + "': its size is unknown");
        if (t.Kind == CKind.Pointer)
        {
            // A pointer takes at most one initializer, and without one it starts as NULL.
            int first = 2 + consumed;
            if (top > first) throw new FfiException("too many initializers for '" + t + "'");
            var bounds = PtrBounds.Unknown;
            var p = top < first ? IntPtr.Zero : FfiConvert.ToPointer(lua, first, t, ConvertMode.Init, null, out bounds);
            CData.PushPointer(lua, t, p, bounds);
            return 1;
        }
        // The last argument says whether the type's metatype had a __gc when it was registered,
        // since such objects need finalization from the start.
        var addr = CData.PushNew(lua, t, t.Size, state.HasGcMetatype(t));
        // stack: args..., cdata
        FfiConvert.Initialize(lua, 2 + consumed, top, t, addr);
        return 1;
    }

    private static int Cast(LuaState lua, FfiState state)
    {
        var t = ResolveType(lua, state, 1);
        if (lua.GetTop() < 2) throw new FfiException("bad argument #2 to 'cast' (value expected)");
        if (!(t.IsScalar || t.Kind == CKind.Pointer)) throw new FfiException("cannot cast to '" + t + "'");
        if (t.Kind == CKind.Pointer)
        {
            // Only a Lua function cast to a function pointer type creates a callback; a function
            // cast to another pointer type goes on to ToPointer.
            if (lua.Type(2) == LuaType.Function && t.Elem!.Kind == CKind.Function)
            {
                // A callback that lives until cb:free() or the end of the Lua state.
                CData.PushPointer(lua, t, FfiCallbacks.Create(lua, state, 2, t.Elem));
                return 1;
            }
            var p = FfiConvert.ToPointer(lua, 2, t, ConvertMode.Cast, null, out var bounds);
            CData.PushPointer(lua, t, p, bounds);
            // The push can leave nil in place of a cdata, and nil has no user value to set.
            if (!lua.IsNil(-1))
            {
                // The new pointer keeps the object it points into alive, as the old one did.
                CData.PushRoot(lua, 2);
                // User value 1 of a cdata holds its root, the object whose memory it relies on.
                // User value 2 belongs to the finalizer set by ffi.gc.
                lua.SetIndexedUserValue(-2, 1);
            }
            return 1;
        }
        // Scalars are converted by way of scratch memory: Store writes the value in the C type's
        // representation, and Push reads it back as a Lua value or cdata. The owner is 0 because
        // nothing may keep referring to this stack memory.
        var tmp = stackalloc byte[8];
        FfiConvert.Store(lua, 2, t, (IntPtr)tmp, ConvertMode.Cast, null);
        FfiConvert.Push(lua, t, (IntPtr)tmp, 0);
        return 1;
    }

    private static int SizeOf(LuaState lua, FfiState state)
    {
        var t = ResolveType(lua, state, 1);
        // An open array has a size only together with a count: three elements of a 4-byte type
        // give 12. Without the count, it is treated like the other types and gives nil if its size
        // is unknown.
        if (t.Kind == CKind.Array && t.Length == -1 && lua.GetTop() >= 2)
        {
            long n = CheckInteger(lua, 2, "sizeof", "number of elements");
            if (n < 0) throw new FfiException("bad argument #2 to 'sizeof' (negative number of elements)");
            lua.PushInteger(n * t.Elem!.Size);
            return 1;
        }
        if (t.HasKnownSize) lua.PushInteger(t.Size);
        else lua.PushNil();
        return 1;
    }

    private static int AlignOf(LuaState lua, FfiState state)
    {
        lua.PushInteger(ResolveType(lua, state, 1).Align);
        return 1;
    }

    private static int OffsetOf(LuaState lua, FfiState state)
    {
        var t = ResolveType(lua, state, 1);
        if (lua.Type(2) != LuaType.String) throw new FfiException("bad argument #2 to 'offsetof' (field name expected)");
        // A type that is not a struct and a name that is not a field both lead to nil, not to an
        // error.
        var f = t.Kind == CKind.Struct ? t.FindField(lua.ToString(2, false) ?? "") : null;
        if (f == null) lua.PushNil();
        else lua.PushInteger(f.Offset);
        return 1;
    }

    private static int IsType(LuaState lua, FfiState state)
    {
        var t = ResolveType(lua, state, 1);
        var h = CData.Get(lua, 2);
        bool result = false;
        if (h != null)
        {
            var ot = CData.TypeOf(h);
            // Three ways to match: the very same type, a pointer to the struct asked for, or two
            // pointers with compatible targets. The second works in one direction only, so a
            // struct is not an instance of a pointer to it. Pointers to void match nothing but
            // their own type, as they would otherwise fit everything.
            result = ot == t
                     || t.Kind == CKind.Struct && ot.Kind == CKind.Pointer && ot.Elem == t
                     || t.Kind == CKind.Pointer && ot.Kind == CKind.Pointer && t.Elem!.Kind != CKind.Void
                        && ot.Elem!.Kind != CKind.Void && FfiConvert.Compatible(ot.Elem, t.Elem);
        }
        lua.PushBoolean(result);
        return 1;
    }

    /// <summary>The address a cdata stands for, and how many bytes are known to be there (-1: unknown).</summary>
    private static IntPtr AddressOf(LuaState lua, int idx, string fn, out long capacity)
    {
        capacity = -1;
        var h = CheckCData(lua, idx, fn);
        var t = CData.TypeOf(h);
        // A pointer stands for the memory it points to, any other cdata for its own storage. The
        // capacity of a pointer is what remains from its current position to the end of the
        // object, so it shrinks as the pointer moves forward.
        if (t.Kind == CKind.Pointer)
        {
            if (t.Elem!.Kind == CKind.Function) throw new FfiException("bad argument #" + idx + " to '" + fn + "' (cannot use a function pointer as memory)");
            var p = *(IntPtr*)h->Ptr;
            if (p == IntPtr.Zero) throw new FfiException("bad argument #" + idx + " to '" + fn + "' (NULL pointer)");
            capacity = CData.BoundsOf(h).Room(p);
            return p;
        }
        if (t.Kind == CKind.Function) throw new FfiException("bad argument #" + idx + " to '" + fn + "' (cannot use a function as memory)");
        if (t.HasKnownSize) capacity = t.Size;
        return h->Ptr;
    }

    /// <summary>
    /// A Lua string comes back as it is. With an explicit length, exactly that many bytes are
    /// taken, zeros included. Without one, the result ends before the first zero byte, or at the
    /// end of an object of known size that has none.
    /// </summary>
    private static int String(LuaState lua, FfiState state)
    {
        if (lua.Type(1) == LuaType.String)
        {
            lua.PushCopy(1);
            return 1;
        }
        if (lua.IsNoneOrNil(1)) throw new FfiException("bad argument #1 to 'string' (cannot convert 'nil' to 'const char *')");
        var p = AddressOf(lua, 1, "string", out long cap);
        byte[] bytes;
        if (!lua.IsNoneOrNil(2))
        {
            long len = CheckInteger(lua, 2, "string", "length");
            if (len < 0) throw new FfiException("bad argument #2 to 'string' (negative length)");
            if (cap >= 0 && len > cap) throw new FfiException("bad argument #2 to 'string' (length " + len + " exceeds the " + cap + " bytes of the object)");
            bytes = FfiConvert.ReadBytes(p, len);
        }
        else if (cap >= 0)
        {
            // Never read past the end of a known object looking for the terminator.
            var span = new ReadOnlySpan<byte>((void*)p, checked((int)cap));
            int nul = span.IndexOf((byte)0);
            bytes = (nul < 0 ? span : span[..nul]).ToArray();
        }
        else bytes = FfiConvert.ReadBytes(p, -1);
        // Pushed as bytes and not as text, so that data that is not valid UTF-8 arrives unchanged.
        lua.PushBuffer(bytes);
        return 1;
    }

    private static int Copy(LuaState lua, FfiState state)
    {
        var dst = AddressOf(lua, 1, "copy", out long dcap);
        long len;
        if (lua.Type(2) == LuaType.String)
        {
            var bytes = lua.ToBuffer(2, false) ?? [];
            // The default length includes the terminating zero, so copying "abc" writes 4 bytes.
            // An explicit length of 3 leaves the zero out.
            len = lua.IsNoneOrNil(3) ? bytes.Length + 1 : CheckInteger(lua, 3, "copy", "length");
            if (len < 0 || len > bytes.Length + 1) throw new FfiException("bad argument #3 to 'copy' (length " + len + " is outside the string)");
            CheckFits(len, dcap, "copy");
            // A new array is filled with zeros, so when len is one more than the string, the last
            // byte is already the terminator.
            var buf = new byte[len];
            bytes.AsSpan(0, (int)Math.Min(len, bytes.Length)).CopyTo(buf);
            buf.AsSpan().CopyTo(new Span<byte>((void*)dst, (int)len));
            return 0;
        }
        // Between two cdata the length is required, because either size may be unknown. It is
        // checked against both ends before any byte moves.
        var src = AddressOf(lua, 2, "copy", out long scap);
        len = CheckInteger(lua, 3, "copy", "length");
        if (len < 0) throw new FfiException("bad argument #3 to 'copy' (negative length)");
        CheckFits(len, dcap, "copy");
        if (scap >= 0 && len > scap) throw new FfiException("bad argument #3 to 'copy' (" + len + " bytes exceed the " + scap + " bytes of the source)");
        // MemoryCopy handles overlapping ranges, so moving data within one array works.
        Buffer.MemoryCopy((void*)src, (void*)dst, len, len);
        return 0;
    }

    /// <summary>
    /// A negative capacity means the size is unknown, and then there is nothing to check against.
    /// Callers have already ruled out a negative len.
    /// </summary>
    private static void CheckFits(long len, long cap, string fn)
    {
        if (cap >= 0 && len > cap) throw new FfiException("bad argument #3 to '" + fn + "' (" + len + " bytes do not fit into the " + cap + " bytes of the destination)");
    }

    private static int Fill(LuaState lua, FfiState state)
    {
        var dst = AddressOf(lua, 1, "fill", out long cap);
        long len = CheckInteger(lua, 2, "fill", "length");
        if (len < 0) throw new FfiException("bad argument #2 to 'fill' (negative length)");
        if (cap >= 0 && len > cap) throw new FfiException("bad argument #2 to 'fill' (" + len + " bytes do not fit into the " + cap + " bytes of the destination)");
        // Without a byte value the memory is filled with zeros.
        long c = lua.IsNoneOrNil(3) ? 0 : CheckInteger(lua, 3, "fill", "byte value");
        NativeMemory.Fill((void*)dst, (nuint)len, (byte)c);
        return 0;
    }

    /// <summary>
    /// Stores the finalizer in user value 2 and returns the same cdata, so the call can be chained.
    /// Passing nil clears the finalizer but keeps the metatable; the Lua gc function then falls
    /// back to the metatype's __gc, if there is one.
    /// </summary>
    private static int Gc(LuaState lua, FfiState state)
    {
        CheckCData(lua, 1, "gc");
        if (!lua.IsNoneOrNil(2) && lua.Type(2) != LuaType.Function)
            throw new FfiException("bad argument #2 to 'gc' (function or nil expected)");
        // Pads a missing second argument with nil, so the copy below always has a value to read.
        lua.SetTop(2);
        lua.PushCopy(2);
        lua.SetIndexedUserValue(1, 2);
        if (!lua.IsNil(2))
        {
            // Switching to the metatable with __gc makes Lua mark the object for finalization.
            // Storing the function alone would not get it called.
            lua.PushString(CData.MetaGc);
            lua.RawGet((int)LuaRegistry.Index);
            lua.SetMetaTable(1);
        }
        lua.PushCopy(1);
        return 1;
    }

    private static int GetFinalizer(LuaState lua, FfiState state)
    {
        // Returning no values reads as nil in the Lua layer, the same as a cdata without a
        // finalizer.
        if (CData.Get(lua, 1) == null) return 0;
        lua.GetIndexedUserValue(1, 2);
        return 1;
    }

    private static int Metatype(LuaState lua, FfiState state)
    {
        var t = ResolveType(lua, state, 1);
        if (t.Kind != CKind.Struct) throw new FfiException("bad argument #1 to 'metatype' (struct or union expected, got '" + t + "')");
        if (lua.Type(2) != LuaType.Table) throw new FfiException("bad argument #2 to 'metatype' (table expected, got " + lua.TypeName(lua.Type(2)) + ")");
        // Add returns false for an id already present, so a struct gets one metatype for good. It
        // comes after the argument checks so that a rejected call does not use up that one chance.
        if (!state.Metatypes.Add(t.Id)) throw new FfiException("cannot change a protected metatable");
        lua.PushString("__gc");
        // The presence of __gc is recorded once, here. Adding __gc to the table later does not
        // change this record, which New consults for each object.
        if (lua.RawGet(2) != LuaType.Nil) state.GcMetatypes.Add(t.Id);
        lua.Pop(1);
        // The Lua layer stores the metatable under this id, the same one that TypeInfo and the
        // misses from Locate report.
        lua.PushInteger(t.Id);
        return 1;
    }

    private static int Errno(LuaState lua, FfiState state)
    {
        // Reads the value saved in the state, not the live one, since other runtime code can
        // change the thread's errno between two Lua calls. A new value is written to both.
        int old = state.LastErrno;
        if (!lua.IsNoneOrNil(1))
        {
            state.LastErrno = (int)CheckInteger(lua, 1, "errno", "number");
            FfiNative.Errno = state.LastErrno;
        }
        lua.PushInteger(old);
        return 1;
    }

    private static int Abi(LuaState lua, FfiState state)
    {
        var what = lua.ToString(1, false) ?? "";
        bool arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
        lua.PushBoolean(what switch
        {
            "64bit" or "le" or "fpu" => true,
            "hardfp" => arm,
            _ => false,
        });
        return 1;
    }

    private static int ToNumber(LuaState lua, FfiState state)
    {
        var h = CData.Get(lua, 1);
        // Integers are pushed as Lua integers, because a double would lose digits beyond 2^53. A
        // value that is not a scalar gives nil.
        if (h != null && FfiConvert.TryReadScalar(CData.TypeOf(h), h->Ptr, out var i, out var d, out var isFloat))
        {
            if (isFloat) lua.PushNumber(d);
            else lua.PushInteger(i);
            return 1;
        }
        lua.PushNil();
        return 1;
    }

    private static int IsCData(LuaState lua, FfiState state)
    {
        lua.PushBoolean(CData.IsCData(lua, 1));
        return 1;
    }

    /// <summary>
    /// Gives the id under which a metatype would be registered, or nil. It looks through one
    /// pointer level, so a struct and a pointer to it share their methods, while a pointer to a
    /// pointer has none.
    /// </summary>
    private static int TypeInfo(LuaState lua, FfiState state)
    {
        CType? t = null;
        var h = CData.Get(lua, 1);
        if (h != null) t = CData.TypeOf(h);
        else if (lua.Type(1) == LuaType.UserData && lua.TestUserData(1, CData.MetaCType) != IntPtr.Zero)
            t = CType.FromId(*(int*)lua.ToUserData(1));
        if (t?.Kind == CKind.Pointer) t = t.Elem;
        if (t?.Kind == CKind.Struct) lua.PushInteger(t.Id);
        else lua.PushNil();
        return 1;
    }

    // ---- cdata metamethods

    private enum Access { Read, Write }

    /// <summary>Finds what cdata[key] names; returns false (after pushing the miss) when a metatype should answer.</summary>
    private static bool Locate(LuaState lua, FfiState state, out CType type, out IntPtr addr, out int owner, Access access)
    {
        var h = CheckCData(lua, 1, access == Access.Read ? "index" : "newindex");
        var t = CData.TypeOf(h);
        type = t;
        addr = IntPtr.Zero;
        owner = 0;
        bool intKey = lua.Type(2) == LuaType.Number;
        long k = 0;
        if (intKey)
        {
            var v = lua.ToIntegerX(2);
            // A float with an integer value is accepted as a key: 2.0 works as 2, while 2.5 is
            // refused.
            if (!v.HasValue) throw new FfiException("bad index " + lua.ToNumber(2) + " for '" + t + "' (not an integer)");
            k = v.Value;
        }
        switch (t.Kind)
        {
            case CKind.Pointer when intKey:
            {
                var elem = t.Elem!;
                if (!elem.HasKnownSize) throw new FfiException("cannot index '" + t + "': the size of '" + elem + "' is unknown");
                var p = *(IntPtr*)h->Ptr;
                if (p == IntPtr.Zero) throw new FfiException("attempt to index a NULL pointer");
                addr = ElementAddress(p, k, elem.Size, CData.BoundsOf(h), t);
                type = elem;
                // The owner is the stack slot of the indexed cdata, handed to Push along with an
                // address inside memory that the cdata refers to.
                owner = 1;
                return true;
            }
            case CKind.Array when intKey:
            {
                var elem = t.Elem!;
                // An array of unknown length has a negative Length and skips this check. For
                // int[4], the indexes 0 to 3 pass.
                if (t.Length >= 0 && (k < 0 || k >= t.Length))
                    throw new FfiException("index " + k + " is out of range for '" + t + "' (0.." + (t.Length - 1) + ")");
                type = elem;
                addr = h->Ptr + (nint)(k * elem.Size);
                owner = 1;
                return true;
            }
            case CKind.Struct when lua.Type(2) == LuaType.String:
            case CKind.Pointer when lua.Type(2) == LuaType.String && t.Elem!.Kind == CKind.Struct:
            {
                var rec = t.Kind == CKind.Struct ? t : t.Elem!;
                var name = lua.ToString(2, false) ?? "";
                var f = rec.FindField(name);
                if (f == null)
                {
                    var msg = "'" + rec + "' has no member named '" + name + "'";
                    // Without a metatype nobody else could answer, so the error is raised here.
                    // With one, the same message travels along in case the metatype has no answer
                    // either.
                    if (!state.Metatypes.Contains(rec.Id)) throw new FfiException(msg);
                    lua.PushLightUserData(missMarker);
                    lua.PushInteger(rec.Id);
                    lua.PushString(msg);
                    return false;
                }
                // A struct holds its fields in its own storage, while a pointer's storage holds
                // the address of the struct, which takes one more read.
                var baseAddr = t.Kind == CKind.Struct ? h->Ptr : *(IntPtr*)h->Ptr;
                if (baseAddr == IntPtr.Zero) throw new FfiException("attempt to index a NULL pointer");
                // The whole field has to lie inside the known object, so a pointer cast to a
                // larger struct can still reach the fields that fit.
                if (t.Kind == CKind.Pointer && !CData.BoundsOf(h).Holds(baseAddr + f.Offset, f.Type.Size))
                    throw new FfiException("member '" + name + "' through '" + t + "' lies outside the object the pointer points into");
                type = f.Type;
                addr = baseAddr + f.Offset;
                owner = 1;
                return true;
            }
        }
        // Only reads get the method marker; assigning to these names ends in the error below.
        if (access == Access.Read && t.Kind == CKind.Pointer && t.Elem!.Kind == CKind.Function && lua.Type(2) == LuaType.String
            && lua.ToString(2, false) is "free" or "set")
        {
            // cb:free() and cb:set(f), answered by the Lua layer.
            lua.PushLightUserData(methodMarker);
            lua.PushCopy(2);
            return false;
        }
        var keyDesc = lua.Type(2) == LuaType.String ? "member named '" + lua.ToString(2, false) + "'" : "index of type " + lua.TypeName(lua.Type(2));
        // Keys that no case above accepted end up here, such as an integer key on a struct. The
        // metatype's __index or __newindex may still handle them, so obj[1] can work on a struct
        // that defines it.
        var rec2 = t.Kind == CKind.Pointer ? t.Elem! : t;
        if (rec2.Kind == CKind.Struct && state.Metatypes.Contains(rec2.Id))
        {
            lua.PushLightUserData(missMarker);
            lua.PushInteger(rec2.Id);
            lua.PushString("'" + t + "' has no " + keyDesc);
            return false;
        }
        throw new FfiException("'" + t + "' has no " + keyDesc);
    }

    /// <summary>The address of element k of a pointer; inside the object it came from, where that is known.</summary>
    private static IntPtr ElementAddress(IntPtr p, long k, long size, PtrBounds bounds, CType t)
    {
        // Without known bounds there is nothing to compare with, and the address is computed as C
        // would do it.
        if (!bounds.Known) return p + (nint)unchecked(k * size);
        long offset;
        // Measured from the start of the object and not from p, so a pointer 8 bytes into an int
        // array may be indexed with -1, giving offset 4. An overflow becomes -1, which the check
        // below rejects.
        try { offset = checked((long)p - (long)bounds.Base + k * size); }
        catch (OverflowException) { offset = -1; }
        long length = (long)bounds.Limit - (long)bounds.Base;
        // The element must fit completely: in a 16-byte object with 4-byte elements the last valid
        // offset is 12.
        if (offset < 0 || offset > length - size)
            throw new FfiException("index " + k + " through '" + t + "' lies outside the object of " + length + " bytes it points into");
        return bounds.Base + (nint)offset;
    }

    private static int Index(LuaState lua, FfiState state)
    {
        // Two arguments were on the stack at entry, so the rest is what Locate pushed: three
        // values after a miss, two for a callback method. The Lua layer has to pass exactly the
        // cdata and the key for this to hold.
        if (!Locate(lua, state, out var type, out var addr, out int owner, Access.Read)) return lua.GetTop() - 2;
        FfiConvert.Push(lua, type, addr, owner);
        return 1;
    }

    private static int NewIndex(LuaState lua, FfiState state)
    {
        // As in Index, but with three arguments at entry, the third being the value to store.
        if (!Locate(lua, state, out var type, out var addr, out _, Access.Write)) return lua.GetTop() - 3;
        if (type.Kind == CKind.Function) throw new FfiException("cannot assign to a function");
        FfiConvert.Store(lua, 3, type, addr, ConvertMode.Store, null);
        return 0;
    }

    private static int CallCData(LuaState lua, FfiState state)
    {
        var h = CheckCData(lua, 1, "call");
        var t = CData.TypeOf(h);
        IntPtr fn;
        CType ft;
        // A function cdata lies at the code address itself, whereas a function pointer holds that
        // address in its storage.
        if (t.Kind == CKind.Function) { ft = t; fn = h->Ptr; }
        else if (t.Kind == CKind.Pointer && t.Elem!.Kind == CKind.Function) { ft = t.Elem; fn = *(IntPtr*)h->Ptr; }
        else throw new FfiException("'" + t + "' is not callable");
        var name = state.FunctionNames.GetValueOrDefault(fn) ?? ft.ToString();
        // The call's own arguments start at slot 2, after the cdata being called.
        return FfiCall.Call(lua, ft, fn, name, 2, lua.GetTop(), state);
    }

    // Pointer value, or the address of an aggregate; for arithmetic and comparison.
    private static bool TryAddress(LuaState lua, int idx, out IntPtr addr, out CType? elem) =>
        TryAddress(lua, idx, out addr, out elem, out _);

    private static bool TryAddress(LuaState lua, int idx, out IntPtr addr, out CType? elem, out PtrBounds bounds)
    {
        addr = IntPtr.Zero;
        elem = null;
        bounds = PtrBounds.Unknown;
        var h = CData.Get(lua, idx);
        if (h == null) return false;
        var t = CData.TypeOf(h);
        switch (t.Kind)
        {
            case CKind.Pointer: addr = *(IntPtr*)h->Ptr; elem = t.Elem; bounds = CData.BoundsOf(h); return true;
            case CKind.Array: addr = h->Ptr; elem = t.Elem; bounds = CData.ObjectBounds(h, t); return true;
            // A struct or a function has an address but no element type. With elem left null it
            // can be compared, but Arith does not treat it as a pointer.
            case CKind.Struct:
            case CKind.Function:
                addr = h->Ptr;
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reads a Lua number or a scalar cdata. isFloat says which of the two results counts, d when
    /// true and i when false, so integers never pass through a double on the way.
    /// </summary>
    private static bool TryNumber(LuaState lua, int idx, out long i, out double d, out bool isFloat)
    {
        i = 0; d = 0; isFloat = false;
        if (lua.Type(idx) == LuaType.Number)
        {
            if (lua.IsInteger(idx)) i = lua.ToInteger(idx);
            else { d = lua.ToNumber(idx); isFloat = true; }
            return true;
        }
        var h = CData.Get(lua, idx);
        return h != null && FfiConvert.TryReadScalar(CData.TypeOf(h), h->Ptr, out i, out d, out isFloat);
    }

    /// <summary>
    /// Indexed by the operation number. The numbers are shared with the arith calls in the Lua
    /// layer and the switches in Arith, so all of them have to change together.
    /// </summary>
    private static readonly string[] opNames = ["", "add", "sub", "mul", "div", "mod", "pow", "unm", "idiv"];

    private static int Arith(LuaState lua, FfiState state)
    {
        // The operation number takes slot 1, which puts the operands in slots 2 and 3. Pointer
        // forms are tried first: pointer plus or minus number, pointer minus pointer, and number
        // plus pointer. Number minus pointer matches none of them and ends in the error.
        int op = (int)lua.ToInteger(1);
        // stack: op, a, b
        if (op is 1 or 2 && TryAddress(lua, 2, out var pa, out var ea, out var ba) && ea != null)
        {
            if (TryNumber(lua, 3, out long n, out double nd, out bool nf))
            {
                // A fractional count is cut towards zero, so adding 1.9 moves one element.
                if (nf) n = (long)nd;
                return PushOffsetPointer(lua, ea, pa, ba, op == 1 ? n : -n, 2);
            }
            if (op == 2 && TryAddress(lua, 3, out var pb, out var eb) && eb != null)
            {
                // Types that are not the same object are accepted when they are compatible and
                // equally large, as the element count is then the same whichever size divides.
                if (eb != ea && !(ea.Size == eb.Size && FfiConvert.Compatible(ea, eb)))
                    throw new FfiException("cannot subtract pointers to different types");
                if (ea.Size == 0) throw new FfiException("cannot subtract pointers to '" + ea + "'");
                // The distance counts elements, not bytes: addresses 0x1010 and 0x1000 of a 4-byte
                // type give 4. The check above keeps a zero size out of this division.
                lua.PushInteger(((long)pa - (long)pb) / ea.Size);
                return 1;
            }
        }
        if (op == 1 && TryAddress(lua, 3, out var pc, out var ec, out var bc) && ec != null && TryNumber(lua, 2, out long m, out double md, out bool mf))
            return PushOffsetPointer(lua, ec, pc, bc, mf ? (long)md : m, 3);

        // Negation has one operand, so slot 3 is neither checked nor read for operation 7.
        if (!TryNumber(lua, 2, out long ai, out double ad, out bool af) || (op != 7 && !TryNumber(lua, 3, out _, out _, out _)))
            throw new FfiException("attempt to perform arithmetic (" + opNames[Math.Clamp(op, 0, 8)] + ") on '"
                                   + FfiConvert.Describe(lua, 2) + "'" + (op != 7 ? " and '" + FfiConvert.Describe(lua, 3) + "'" : ""));
        long bi = 0;
        double bd = 0;
        bool bf = false;
        if (op != 7) TryNumber(lua, 3, out bi, out bd, out bf);
        // Division and power give a float even for two integers, as in Lua: 7 / 2 is 3.5.
        bool ints = !af && !bf && op is not (4 or 6);
        if (ints)
        {
            switch (op)
            {
                case 1: lua.PushInteger(unchecked(ai + bi)); break;
                case 2: lua.PushInteger(unchecked(ai - bi)); break;
                case 3: lua.PushInteger(unchecked(ai * bi)); break;
                case 5:
                    if (bi == 0) throw new FfiException("attempt to perform 'n%%0'");
                    // The divisor -1 is handled apart because .NET throws for the smallest long %
                    // -1, though the remainder is plainly 0.
                    long r = bi == -1 ? 0 : ai % bi;
                    // C# gives the remainder the sign of the dividend, Lua that of the divisor.
                    // For -7 % 3, C# gives -1; the signs differ, so 3 is added and the result is
                    // 2.
                    if (r != 0 && (r ^ bi) < 0) r += bi;
                    lua.PushInteger(r);
                    break;
                case 7: lua.PushInteger(unchecked(-ai)); break;
                case 8:
                    if (bi == 0) throw new FfiException("attempt to perform 'n//0'");
                    // Negation replaces division by -1, which would throw for the smallest long;
                    // unchecked, that value wraps around to itself as in Lua.
                    long q = bi == -1 ? unchecked(-ai) : ai / bi;
                    // C# rounds towards zero, Lua down. For -7 // 3 the quotient is -2 with a
                    // remainder and differing signs, so it becomes -3.
                    if (bi != -1 && ai % bi != 0 && (ai ^ bi) < 0) q--;
                    lua.PushInteger(q);
                    break;
            }
            return 1;
        }
        // One float operand turns both into doubles, so 7 // 2.0 gives 3.0.
        double x = af ? ad : ai, y = bf ? bd : bi;
        lua.PushNumber(op switch
        {
            1 => x + y,
            2 => x - y,
            3 => x * y,
            4 => x / y,
            5 => y == 0 ? double.NaN : x - Math.Floor(x / y) * y,
            6 => Math.Pow(x, y),
            7 => -x,
            _ => Math.Floor(x / y),
        });
        return 1;
    }

    // The new pointer keeps the memory of its operand alive, so (ffi.new("int[4]") + 1)[0] stays valid.
    private static int PushOffsetPointer(LuaState lua, CType elem, IntPtr p, PtrBounds bounds, long n, int operand)
    {
        // Without a size above zero, a number of elements cannot be turned into a distance in
        // bytes.
        if (!elem.HasKnownSize || elem.Size == 0) throw new FfiException("arithmetic on a pointer to '" + elem + "'");
        IntPtr q;
        if (bounds.Known)
        {
            // Anywhere inside the object, or one past its end, as in C.
            long offset;
            try { offset = checked((long)p - (long)bounds.Base + n * elem.Size); }
            catch (OverflowException) { offset = -1; }
            long length = (long)bounds.Limit - (long)bounds.Base;
            // For an int[4] of 16 bytes, moving 4 elements gives offset 16 and is allowed, while 5
            // gives 20 and fails. The pointer at 16 can be held and compared, but ElementAddress
            // refuses to read through it at index 0.
            if (offset < 0 || offset > length)
                throw new FfiException("pointer arithmetic leaves the object: " + n + " elements of '" + elem + "' from here lie outside its "
                                       + length + " bytes");
            q = bounds.Base + (nint)offset;
        }
        else q = p + (nint)unchecked(n * elem.Size);
        // The result keeps the bounds of the original object, so later steps are checked against
        // the whole object and not against the new position.
        CData.PushPointer(lua, elem.PointerTo(), q, bounds);
        if (lua.IsNil(-1)) return 1;
        CData.PushRoot(lua, operand);
        lua.SetIndexedUserValue(-2, 1);
        return 1;
    }

    // op 0: ==, 1: <, 2: <=
    private static int Compare(LuaState lua, int op)
    {
        // Two addresses are compared whatever their types. If only one side has an address, the
        // number test fails for that side, and the result depends on the operation below.
        bool pa = TryAddress(lua, 1, out var a, out _), pb = TryAddress(lua, 2, out var b, out _);
        if (pa && pb)
        {
            // Unsigned, so that addresses with the top bit set sort above the others and not below
            // zero.
            ulong x = (ulong)a, y = (ulong)b;
            lua.PushBoolean(op switch { 0 => x == y, 1 => x < y, _ => x <= y });
            return 1;
        }
        if (TryNumber(lua, 1, out long ai, out double ad, out bool af) && TryNumber(lua, 2, out long bi, out double bd, out bool bf))
        {
            bool r;
            if (!af && !bf) r = op switch { 0 => ai == bi, 1 => ai < bi, _ => ai <= bi };
            else
            {
                // When either side is a float both are compared as doubles, so an integer 5 equals
                // 5.0.
                double x = af ? ad : ai, y = bf ? bd : bi;
                r = op switch { 0 => x == y, 1 => x < y, _ => x <= y };
            }
            lua.PushBoolean(r);
            return 1;
        }
        // Values that cannot be compared are simply unequal, but an order between them does not
        // exist and raises an error.
        if (op == 0)
        {
            lua.PushBoolean(false);
            return 1;
        }
        throw new FfiException("attempt to compare '" + FfiConvert.Describe(lua, 1) + "' with '" + FfiConvert.Describe(lua, 2) + "'");
    }

    private static int ToStringCData(LuaState lua, FfiState state)
    {
        var h = CheckCData(lua, 1, "tostring");
        var t = CData.TypeOf(h);
        // Shows where a pointer points and, for other cdata, where the object itself lies. The Lua
        // len function cuts this text at the first colon to name the type in its error, so the
        // format matters to it.
        var addr = t.Kind == CKind.Pointer ? *(IntPtr*)h->Ptr : h->Ptr;
        lua.PushString("cdata<" + t + ">: 0x" + ((long)addr).ToString("x16"));
        return 1;
    }

    private static int CTypeToString(LuaState lua, FfiState state)
    {
        lua.PushString("ctype<" + ResolveType(lua, state, 1) + ">");
        return 1;
    }

    private static int CTypeEquals(LuaState lua, FfiState state)
    {
        // Both operands are tested before either is read, because Lua also calls __eq when only
        // one of two userdata has this metatable.
        bool eq = lua.TestUserData(1, CData.MetaCType) != IntPtr.Zero && lua.TestUserData(2, CData.MetaCType) != IntPtr.Zero
                  && *(int*)lua.ToUserData(1) == *(int*)lua.ToUserData(2);
        lua.PushBoolean(eq);
        return 1;
    }

    // ---- callbacks

    private static IntPtr CallbackCode(LuaState lua, string fn)
    {
        var h = CheckCData(lua, 1, fn);
        var t = CData.TypeOf(h);
        if (t.Kind != CKind.Pointer || t.Elem!.Kind != CKind.Function)
            throw new FfiException("bad argument #1 to '" + fn + "' (callback expected, got '" + t + "')");
        return *(IntPtr*)h->Ptr;
    }

    private static int CallbackFree(LuaState lua, FfiState state)
    {
        FfiCallbacks.Free(lua, state, CallbackCode(lua, "free"));
        return 0;
    }

    private static int CallbackSet(LuaState lua, FfiState state)
    {
        // The address is read before the new function is checked, so a wrong first argument is the
        // one reported when both are wrong.
        var code = CallbackCode(lua, "set");
        if (lua.Type(2) != LuaType.Function) throw new FfiException("bad argument #2 to 'set' (function expected, got " + lua.TypeName(lua.Type(2)) + ")");
        FfiCallbacks.Set(lua, state, code, 2);
        return 0;
    }
}
