/*
 * Turns a range of Lua stack values into a native call and its result into a Lua value. Call fixes
 * a C type for each argument, gets a call interface from PrepareFixed or PrepareVarargs, converts
 * the arguments into unmanaged slots, checks pointer bounds and lengths, and only then enters C.
 * Struct descriptors and fixed interfaces are cached on their CType under cifLock, while the rest
 * of a call's memory sits in a temps list released when Call ends. Callbacks find their Lua state,
 * and leave their error, in the frame Call pushes on FfiState around the native call.
 */
using System.Runtime.InteropServices;
using KeraLua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>Calls C functions through libffi: argument conversion, call interfaces, results.</summary>
internal static unsafe class FfiCall
{
    /// <summary>
    /// Guards the descriptors cached on CType, and also libffi's prep calls, which write size and
    /// alignment into those shared struct descriptors. It is taken again by the same thread when a
    /// struct contains a struct or a prepared signature uses one, so it has to stay re-entrant.
    /// </summary>
    private static readonly object cifLock = new();

    /// <summary>libffi's description of a type passed by value.</summary>
    private static IntPtr FfiTypeOf(CType t)
    {
        switch (t.Kind)
        {
            case CKind.Void: return FfiNative.BuiltinType("void");
            case CKind.Bool: return FfiNative.BuiltinType("uint8");
            case CKind.Int:
            case CKind.Enum:
                // Builds the libffi type name from sign and width: a signed 4-byte integer gives
                // "sint32", an unsigned 2-byte one "uint16".
                return FfiNative.BuiltinType((t.Signed ? "sint" : "uint") + (t.Size * 8));
            case CKind.Float: return FfiNative.BuiltinType(t.Size == 4 ? "float" : "double");
            // An array parameter is a pointer in C, so both kinds share one descriptor; arrays
            // inside structs are expanded in StructType instead.
            case CKind.Pointer:
            case CKind.Array:
                return FfiNative.BuiltinType("pointer");
            case CKind.Struct:
                return StructType(t);
            default:
                throw new FfiException("cannot pass '" + t + "' by value");
        }
    }

    // Built once per struct type and kept for the process, like the type itself.
    private static IntPtr StructType(CType t)
    {
        lock (cifLock)
        {
            if (t.FfiStructType != IntPtr.Zero) return t.FfiStructType;
            if (t.IsUnion) throw new FfiException("passing a union by value is not supported ('" + t + "')");
            if (!t.Complete || t.Fields.Count == 0) throw new FfiException("cannot pass '" + t + "' by value");
            var elements = new List<IntPtr>();
            // Starts below zero so that a first field at offset 0 passes. With an int at 0 the end
            // becomes 4, and a second field also at 0 is then refused as an overlap.
            long lastEnd = -1;
            foreach (var f in t.Fields)
            {
                // Fields of anonymous unions overlap: not expressible as a libffi struct.
                if (f.Offset < lastEnd) throw new FfiException("passing '" + t + "' by value is not supported (it contains a union)");
                lastEnd = f.Offset + f.Type.Size;
                // libffi has no array type, so an array field becomes that many single elements:
                // int m[2][3] multiplies to 6 and adds six "sint32" entries.
                if (f.Type.Kind == CKind.Array)
                {
                    var leaf = f.Type;
                    long count = 1;
                    while (leaf.Kind == CKind.Array) { count *= leaf.Length; leaf = leaf.Elem!; }
                    var et = FfiTypeOf(leaf);
                    for (long k = 0; k < count; k++) elements.Add(et);
                }
                else elements.Add(FfiTypeOf(f.Type));
            }
            // One block holds a 24-byte ffi_type header and, right behind it, the element list
            // with its terminating NULL: two elements take 24 + 8 * 3 = 48 bytes. Size and
            // alignment at the start stay zero, which makes libffi compute them when an interface
            // using the type is prepared.
            var desc = (byte*)NativeMemory.AllocZeroed((nuint)(24 + 8 * (elements.Count + 1)));
            var els = (IntPtr*)(desc + 24);
            for (int k = 0; k < elements.Count; k++) els[k] = elements[k];
            els[elements.Count] = IntPtr.Zero;
            *(ushort*)(desc + 10) = FfiNative.FfiTypeStruct;
            *(IntPtr*)(desc + 16) = (IntPtr)els;
            t.FfiStructType = (IntPtr)desc;
            return t.FfiStructType;
        }
    }

    /// <summary>
    /// Calls the function at fn with the Lua values at [first, last]; pushes the result (or nothing for void).
    /// An error of a callback during the call is raised once the call has returned.
    /// </summary>
    public static int Call(KeraLua.Lua lua, CType ft, IntPtr fn, string name, int first, int last, FfiState state)
    {
        if (fn == IntPtr.Zero) throw new FfiException("attempt to call a NULL function pointer");
        // Both ends are inclusive, so first 2 and last 4 mean three arguments; last is below first
        // when there are none.
        int nargs = Math.Max(0, last - first + 1);
        int nfixed = ft.Params.Count;
        if (nargs < nfixed || nargs > nfixed && !ft.Varargs)
            throw new FfiException("wrong number of arguments for '" + name + "' (expected " + nfixed + (ft.Varargs ? " or more" : "")
                                   + ", got " + nargs + ")");

        var argTypes = new CType[nargs];
        for (int k = 0; k < nargs; k++) argTypes[k] = k < nfixed ? ft.Params[k] : VarargType(lua, first + k);

        // Owns the unmanaged blocks of this call. The finally block frees them on success and on
        // error alike, so a result must be copied out before leaving.
        var temps = new List<IntPtr>();
        var scratch = new CallScratch(state);
        try
        {
            var ret = ft.Elem!;
            var rtype = FfiTypeOf(ret);
            var cif = ft.Varargs ? PrepareVarargs(ft, argTypes, rtype, nfixed, temps) : PrepareFixed(ft, rtype);
            // Has to follow the preparation above, because libffi fills in the struct sizes
            // compared here only while preparing an interface.
            CheckStructSizes(argTypes, ret);

            var avalues = (IntPtr*)Alloc(temps, 8L * Math.Max(1, nargs));
            var objects = new PtrBounds[nargs];
            for (int k = 0; k < nargs; k++)
            {
                var at = argTypes[k];
                int idx = first + k;
                // Only a struct cdata of exactly this type is passed by its own address; any other
                // value, such as one needing conversion, is stored into a fresh slot below.
                if (at.Kind == CKind.Struct && CData.Get(lua, idx) is var h && h != null && CData.TypeOf(h) == at)
                {
                    avalues[k] = h->Ptr;   // libffi copies by-value structs itself
                    continue;
                }
                // Rounds up to whole 8-byte words, at least one: an int gets 8 bytes, a 12-byte
                // struct 16.
                var slot = Alloc(temps, Math.Max(8, (at.Size + 7) / 8 * 8));
                try
                {
                    var store = at.Kind == CKind.Array ? at.Elem!.PointerTo() : at;
                    if (store.Kind == CKind.Pointer) *(IntPtr*)slot = PointerArgument(lua, idx, store, scratch, out objects[k]);
                    else FfiConvert.Store(lua, idx, store, slot, ConvertMode.Arg, scratch);
                }
                catch (FfiException e)
                {
                    throw new FfiException("bad argument #" + (k + 1) + " to '" + name + "' (" + e.Message + ")");
                }
                avalues[k] = slot;
            }
            // Runs after the loop because a rule for one argument reads others: memcpy checks
            // argument 0 against the count in argument 2. The lookup goes by address, so the
            // script's name for the function does not matter.
            if (FfiAllowlist.SizeRulesOf(fn) is { } rules) CheckLengths(rules, argTypes, avalues, objects, name);

            // libffi widens small integer results to a full register and may store whole registers of small structs.
            var rvalue = Alloc(temps, Math.Max(16, (ret.Size + 7) / 8 * 8));
            // A callback uses the last frame, so nested C calls each keep their own Lua handle and
            // error.
            state.Frames.Add(new CallFrame(lua.Handle));
            string? callbackError;
            try
            {
                FfiNative.ffi_call(cif, fn, rvalue, (IntPtr)avalues);
                // Read straight after the call, before other runtime or library work can overwrite
                // errno.
                state.LastErrno = FfiNative.Errno;
            }
            finally
            {
                // The error must be taken before its frame is removed, and removal sits in the
                // finally so that the frame list stays balanced if an exception passes.
                callbackError = state.Frames[^1].Error;
                state.Frames.RemoveAt(state.Frames.Count - 1);
            }
            if (callbackError != null) throw new FfiException("error in a callback during '" + name + "': " + callbackError);
            // Checked after the C function has run, so its side effects have already happened.
            // When a callback error is thrown first, the stray message is not taken here.
            if (state.TakeStray() is { } stray) throw new FfiException(stray);

            if (ret.Kind == CKind.Void) return 0;
            if (ret.Kind == CKind.Struct)
            {
                var dst = CData.PushNew(lua, ret, ret.Size, state.HasGcMetatype(ret));
                Buffer.MemoryCopy((void*)rvalue, (void*)dst, ret.Size, ret.Size);
                Anchor(lua, scratch.Anchors);
                return 1;
            }
            if (ret.Kind == CKind.Pointer)
            {
                var p = *(IntPtr*)rvalue;
                // The result inherits the bounds of the first argument object that contains it, as
                // when memchr returns a place inside the buffer it searched. With no match it gets
                // default bounds.
                CData.PushPointer(lua, ret, p, scratch.Objects.FirstOrDefault(o => o.Known && o.Holds(p)));
                // A nil result cannot carry a user value, so there is nothing to attach the string
                // copies to.
                if (!lua.IsNil(-1)) Anchor(lua, scratch.Anchors);
                return 1;
            }
            // Integers of 8 bytes, bools, and floating-point results skip this branch and go
            // through FfiConvert.Push.
            if (ret.Kind is CKind.Int or CKind.Enum && ret.Size < 8)
            {
                // The widened register holds the value in its low bytes on both little-endian targets.
                lua.PushInteger(FfiConvert.ReadInt(ret, rvalue));
                return 1;
            }
            FfiConvert.Push(lua, ret, rvalue, 0);
            return 1;
        }
        finally
        {
            foreach (var p in temps) NativeMemory.Free((void*)p);
            // Callbacks made from plain Lua functions end with the call, which suits qsort; C must
            // not keep such a pointer for later.
            if (scratch.Callbacks.Count > 0) FfiCallbacks.FreeAll(lua, state, scratch.Callbacks);
        }
    }

    /// <summary>
    /// A pointer argument; where the object it points into is known, that object must hold at least one whole
    /// target (frexp writes an int through its pointer, whatever the script passes).
    /// </summary>
    private static IntPtr PointerArgument(KeraLua.Lua lua, int idx, CType pt, CallScratch scratch, out PtrBounds bounds)
    {
        var p = FfiConvert.ToPointer(lua, idx, pt, ConvertMode.Arg, scratch, out bounds);
        // NULL and pointers of unknown origin have no object to measure against, so they skip the
        // size check and are not offered as bounds for the result.
        if (p == IntPtr.Zero || !bounds.Known) return p;
        var target = pt.Elem!;
        if (target.HasKnownSize && !bounds.Holds(p, target.Size))
            throw new FfiException("the " + Math.Max(0, bounds.Room(p)) + " bytes it points to cannot hold a '" + target + "'");
        scratch.Objects.Add(bounds);
        return p;
    }

    /// <summary>
    /// Applies each rule to the converted slots, not the Lua values, so it sees the very bytes C
    /// will receive.
    /// </summary>
    private static void CheckLengths(SizeRule[] rules, CType[] types, IntPtr* values, PtrBounds[] objects, string name)
    {
        foreach (var rule in rules)
        {
            var bounds = objects[rule.Pointer];
            var p = *(IntPtr*)values[rule.Pointer];
            if (p == IntPtr.Zero || !bounds.Known) continue;
            // The unsigned cast makes a count read as -1 the largest ulong, which then fails the
            // comparison instead of passing as small.
            ulong bytes = (ulong)FfiConvert.ReadInt(types[rule.Count], values[rule.Count]);
            if (rule.Size >= 0)
            {
                ulong size = (ulong)FfiConvert.ReadInt(types[rule.Size], values[rule.Size]);
                // Ten elements of 4 bytes need 40. A product that would overflow is pinned to the
                // maximum: 2^61 elements of 16 bytes would otherwise wrap to 0 and pass. The zero
                // test also avoids dividing by zero.
                bytes = size != 0 && bytes > ulong.MaxValue / size ? ulong.MaxValue : bytes * size;
            }
            long room = bounds.Room(p);
            if (bytes > (ulong)room)
                throw new FfiException("bad argument #" + (rule.Pointer + 1) + " to '" + name + "' (" + bytes + " bytes do not fit into the "
                                       + room + " bytes of the object)");
        }
    }

    // A result may point into the copies of string arguments (strchr does): it keeps them alive.
    private static void Anchor(KeraLua.Lua lua, List<int> anchors)
    {
        // Without string copies the result needs no table, and its user value is left alone.
        if (anchors.Count == 0) return;
        // stack: ..., result
        lua.CreateTable(anchors.Count, 0);
        for (int k = 0; k < anchors.Count; k++)
        {
            lua.PushCopy(anchors[k]);
            lua.RawSetInteger(-2, k + 1);
        }
        // Pops the table into the result's first user value, leaving the result on top for Call to
        // return.
        lua.SetIndexedUserValue(-2, 1);
    }

    /// <summary>
    /// Registers each block as soon as it exists, so a later throw in the same call still frees it.
    /// </summary>
    private static IntPtr Alloc(List<IntPtr> temps, long size)
    {
        var p = (IntPtr)NativeMemory.AllocZeroed((nuint)size);
        temps.Add(p);
        return p;
    }

    // Extra arguments of a varargs call take their type from the Lua value, with C's default promotions.
    private static CType VarargType(KeraLua.Lua lua, int idx)
    {
        // The integer 3 goes as a 64-bit integer and 3.0 as a double; nil takes a char pointer
        // type. Userdata that is not cdata, and Lua types without a case, reach the throw at the
        // end.
        switch (lua.Type(idx))
        {
            case LuaType.Number: return lua.IsInteger(idx) ? CType.Int64 : CType.Double;
            case LuaType.Boolean: return CType.Int;
            case LuaType.Nil:
            case LuaType.String:
                return CType.Char.PointerTo();
            case LuaType.LightUserData: return CType.Void.PointerTo();
            case LuaType.UserData:
                var h = CData.Get(lua, idx);
                if (h == null) break;
                var t = CData.TypeOf(h);
                switch (t.Kind)
                {
                    case CKind.Float: return CType.Double;
                    case CKind.Bool: return CType.Int;
                    case CKind.Int:
                    case CKind.Enum:
                        // C widens integers narrower than int in the variable part, so a 1-byte
                        // cdata goes as int while 4- and 8-byte ones keep their type.
                        return t.Size < 4 ? CType.Int : t;
                    case CKind.Pointer: return t;
                    case CKind.Array: return t.Elem!.PointerTo();
                    case CKind.Function: return t.PointerTo();
                    case CKind.Struct: return t;
                }
                break;
        }
        throw new FfiException("cannot pass a " + FfiConvert.Describe(lua, idx) + " as a variable argument");
    }

    /// <summary>The call interface of a function type without varargs, prepared once.</summary>
    public static IntPtr PrepareCif(CType ft) => PrepareFixed(ft, FfiTypeOf(ft.Elem!));

    private static IntPtr PrepareFixed(CType ft, IntPtr rtype)
    {
        lock (cifLock)
        {
            if (ft.FfiCif != IntPtr.Zero) return ft.FfiCif;
            int n = ft.Params.Count;
            // The prepared interface keeps pointing at this array, so on success it must live as
            // long as the cached interface; only the failure path frees both.
            var atypes = (IntPtr*)NativeMemory.AllocZeroed((nuint)(8 * Math.Max(1, n)));
            for (int k = 0; k < n; k++) atypes[k] = FfiTypeOf(ft.Params[k]);
            var cif = (IntPtr)NativeMemory.AllocZeroed(FfiNative.CifSize);
            int status = FfiNative.ffi_prep_cif(cif, FfiNative.DefaultAbi, (uint)n, rtype, (IntPtr)atypes);
            if (status != FfiNative.FfiOk)
            {
                NativeMemory.Free((void*)cif);
                NativeMemory.Free(atypes);
                throw new FfiException("libffi cannot prepare a call of '" + ft + "' (status " + status + ")");
            }
            // Kept for the process with the function type.
            ft.FfiCif = cif;
            return cif;
        }
    }

    /// <summary>
    /// The interface depends on the types of this call's extra arguments, so it is rebuilt each
    /// time and lives in temps rather than on the function type. nfixed tells libffi where the
    /// variable part begins, since some ABIs pass those arguments differently.
    /// </summary>
    private static IntPtr PrepareVarargs(CType ft, CType[] argTypes, IntPtr rtype, int nfixed, List<IntPtr> temps)
    {
        var atypes = (IntPtr*)Alloc(temps, 8L * Math.Max(1, argTypes.Length));
        for (int k = 0; k < argTypes.Length; k++) atypes[k] = FfiTypeOf(argTypes[k]);
        var cif = Alloc(temps, FfiNative.CifSize);
        int status;
        lock (cifLock)
            status = FfiNative.ffi_prep_cif_var(cif, FfiNative.DefaultAbi, (uint)nfixed, (uint)argTypes.Length, rtype, (IntPtr)atypes);
        if (status != FfiNative.FfiOk) throw new FfiException("libffi cannot prepare a call of '" + ft + "' (status " + status + ")");
        return cif;
    }

    // libffi lays out by-value structs itself; a disagreement with our layout would corrupt memory, so refuse.
    private static void CheckStructSizes(CType[] args, CType ret)
    {
        foreach (var t in args.Append(ret))
        {
            if (t.Kind != CKind.Struct) continue;
            var d = StructType(t);
            // The descriptor's first word is the size libffi computed. For a char followed by an
            // int it finds 8, so a CType that packs them into 5 bytes is refused.
            if ((long)*(nuint*)d != t.Size)
                throw new FfiException("layout of '" + t + "' disagrees with the C calling convention");
        }
    }
}
