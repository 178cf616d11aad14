/*
 * Converts values between the Lua stack and C memory, using CType to choose the layout and
 * ConvertMode to decide which conversions are allowed. Store is the recursive entry for writing:
 * it sends scalars, pointers, arrays and records to their own helpers, and the array and record
 * helpers call it again for each element or field. ToPointer yields an address together with the
 * bounds known for it. Initialize adds the ffi.new rules for several initializers on top of Store,
 * while Push and TryReadScalar go the other way. Rejected conversions throw FfiException, and
 * values written before the throw stay in the C object.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>Why a Lua value is being turned into C: each allows different conversions.</summary>
internal enum ConvertMode
{
    Store,   // assignment to a field or element
    Init,    // an initializer of ffi.new
    Arg,     // a call argument: Lua strings may stand for const char * while the call runs
    Cast,    // ffi.cast: numbers and pointers convert freely
}

/// <summary>Moves values between the Lua stack and C memory, with C's conversion rules and checked types.</summary>
internal static unsafe class FfiConvert
{
    // ---- C to Lua

    /// <summary>Pushes the object of the type at the address: scalars as Lua values, aggregates as references.</summary>
    public static void Push(KeraLua.Lua lua, CType t, IntPtr addr, int ownerIdx)
    {
        // Scalars are copied out, so only the default branch needs ownerIdx: a reference still
        // points into the memory at addr.
        switch (t.Kind)
        {
            case CKind.Void: lua.PushNil(); break;
            case CKind.Bool: lua.PushBoolean(*(byte*)addr != 0); break;
            case CKind.Int:
            case CKind.Enum: lua.PushInteger(ReadInt(t, addr)); break;
            case CKind.Float: lua.PushNumber(t.Size == 4 ? *(float*)addr : *(double*)addr); break;
            // The object at addr is a cell holding a pointer, so the value pushed is the address
            // read from it and not addr itself.
            case CKind.Pointer: CData.PushPointer(lua, t, *(IntPtr*)addr); break;
            default: CData.PushRef(lua, t, addr, ownerIdx); break;
        }
    }

    /// <summary>
    /// Size and signedness choose the C# type that widens to long: the byte 0xFF gives -1 when
    /// signed and 255 when unsigned. Eight-byte values keep their bits, so an unsigned one of 2^63
    /// or more comes back negative.
    /// </summary>
    public static long ReadInt(CType t, IntPtr a) => (t.Size, t.Signed) switch
    {
        (1, true) => *(sbyte*)a,
        (1, false) => *(byte*)a,
        (2, true) => *(short*)a,
        (2, false) => *(ushort*)a,
        (4, true) => *(int*)a,
        (4, false) => *(uint*)a,
        _ => *(long*)a,
    };

    /// <summary>
    /// Signedness plays no part in writing, because only the low bytes of v are kept: 300 stored in
    /// one byte becomes 44, and -1 sets all bits at each width.
    /// </summary>
    public static void WriteInt(CType t, IntPtr a, long v)
    {
        switch (t.Size)
        {
            case 1: *(byte*)a = (byte)v; break;
            case 2: *(ushort*)a = (ushort)v; break;
            case 4: *(uint*)a = (uint)v; break;
            default: *(long*)a = v; break;
        }
    }

    /// <summary>The value of a scalar cdata as a Lua number: integer for integer types.</summary>
    public static bool TryReadScalar(CType t, IntPtr addr, out long i, out double d, out bool isFloat)
    {
        // The result is in d when isFloat is true and in i otherwise, so callers must test isFloat
        // before using either. Pointers, arrays, structs and functions return false with
        // everything zeroed.
        i = 0; d = 0; isFloat = false;
        switch (t.Kind)
        {
            case CKind.Bool: i = *(byte*)addr != 0 ? 1 : 0; return true;
            case CKind.Int:
            case CKind.Enum: i = ReadInt(t, addr); return true;
            case CKind.Float:
                d = t.Size == 4 ? *(float*)addr : *(double*)addr;
                isFloat = true;
                return true;
            default: return false;
        }
    }

    /// <summary>How a Lua value reads in an error message.</summary>
    public static string Describe(KeraLua.Lua lua, int idx)
    {
        // A cdata is named by its C type, which says more in an error than the bare Lua type name
        // "userdata".
        var h = CData.Get(lua, idx);
        if (h != null) return CData.TypeOf(h).ToString();
        return lua.TypeName(lua.Type(idx));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands at the call site and
    /// the compiler sees that the branch ends there.
    /// </summary>
    private static FfiException CannotConvert(KeraLua.Lua lua, int idx, CType to) =>
        new("cannot convert '" + Describe(lua, idx) + "' to '" + to + "'");

    // ---- Lua to C

    /// <summary>Writes the Lua value at idx into the object of type t at addr.</summary>
    public static void Store(KeraLua.Lua lua, int idx, CType t, IntPtr addr, ConvertMode mode, CallScratch? scratch)
    {
        // The helpers push values while they read tables, which would shift a relative index such
        // as -1, so it is made absolute first.
        idx = lua.AbsIndex(idx);
        switch (t.Kind)
        {
            case CKind.Int:
            case CKind.Enum:
            case CKind.Bool:
            case CKind.Float:
                StoreScalar(lua, idx, t, addr, mode);
                break;
            // C memory has room for the address alone, so the bounds are dropped here.
            case CKind.Pointer:
                *(IntPtr*)addr = ToPointer(lua, idx, t, mode, scratch, out _);
                break;
            // Scratch is not handed down to arrays and records, so a Lua string or function nested
            // in a table cannot become a pointer there.
            case CKind.Array:
                StoreArray(lua, idx, t, addr, mode);
                break;
            case CKind.Struct:
                StoreRecord(lua, idx, t, addr, mode);
                break;
            default:
                throw new FfiException("cannot store a value of type '" + t + "'");
        }
    }

    /// <summary>
    /// Works in two steps: the first switch reduces the Lua value to i, or to d with isFloat set,
    /// and the second writes that in the form of the target type. A new source type needs only the
    /// first switch, a new target kind only the second.
    /// </summary>
    private static void StoreScalar(KeraLua.Lua lua, int idx, CType t, IntPtr addr, ConvertMode mode)
    {
        long i;
        double d = 0;
        bool isFloat = false;
        switch (lua.Type(idx))
        {
            case LuaType.Number:
                if (lua.IsInteger(idx)) i = lua.ToInteger(idx);
                else { d = lua.ToNumber(idx); isFloat = true; i = 0; }
                break;
            // A boolean fits only a C bool unless the script casts, when true becomes 1 and false
            // 0.
            case LuaType.Boolean:
                if (t.Kind != CKind.Bool && mode != ConvertMode.Cast) throw CannotConvert(lua, idx, t);
                i = lua.ToBoolean(idx) ? 1 : 0;
                break;
            // A string can name a constant of the enum. For other scalar targets the guard fails
            // and the string ends in the default error.
            case LuaType.String when t.Kind == CKind.Enum:
                var name = lua.ToString(idx, false);
                if (name == null || !t.EnumValues!.TryGetValue(name, out i))
                    throw new FfiException("'" + name + "' is not a constant of '" + t + "'");
                break;
            // A userdata that is not a cdata gives null here, fails the guard and falls to the
            // default error.
            case LuaType.UserData when CData.Get(lua, idx) is var h && h != null:
                var st = CData.TypeOf(h);
                if (TryReadScalar(st, h->Ptr, out i, out d, out isFloat)) break;
                // A pointer cdata keeps its address in a cell at h->Ptr, so the cell is read.
                // Arrays, functions and structs below have no such cell: h->Ptr is already their
                // address.
                if (mode == ConvertMode.Cast && st.Kind == CKind.Pointer && t.Kind == CKind.Int) { i = (long)*(IntPtr*)h->Ptr; break; }
                if (mode == ConvertMode.Cast && st.Kind is CKind.Array or CKind.Function or CKind.Struct && t.Kind == CKind.Int)
                { i = (long)h->Ptr; break; }
                throw CannotConvert(lua, idx, t);
            default:
                throw CannotConvert(lua, idx, t);
        }
        switch (t.Kind)
        {
            // The test is made before any truncation, so 0.5 is true, although it would be 0 as an
            // integer.
            case CKind.Bool:
                *(byte*)addr = (byte)((isFloat ? d != 0 : i != 0) ? 1 : 0);
                break;
            case CKind.Float:
                double v = isFloat ? d : i;
                if (t.Size == 4) *(float*)addr = (float)v;
                else *(double*)addr = v;
                break;
            default:
                // Fractions are cut toward zero, and NaN and infinities become 0. The limits are
                // the largest doubles below 2^64 and 2^63, which keep the casts in range. Narrower
                // types then take the low bytes: 1e300 clamps to 2^63 - 1024, which a signed
                // four-byte int holds as -1024.
                if (isFloat)
                {
                    if (double.IsNaN(d) || double.IsInfinity(d)) i = 0;
                    else if (!t.Signed && t.Size == 8 && d >= 9223372036854775808.0) i = (long)(ulong)Math.Min(d, 18446744073709549568.0);
                    else i = (long)Math.Clamp(d, -9223372036854775808.0, 9223372036854774784.0);
                }
                WriteInt(t, addr, i);
                break;
        }
    }

    /// <summary>
    /// The address a Lua value stands for as a value of the pointer type, and the object it lies in where that is
    /// known. No pointer is made from a number but NULL, none to code from data or to data from code, and a
    /// Lua function becomes a callback only as a call argument (freed when the call returns).
    /// </summary>
    public static IntPtr ToPointer(KeraLua.Lua lua, int idx, CType t, ConvertMode mode, CallScratch? scratch, out PtrBounds bounds)
    {
        var target = t.Elem!;
        bounds = PtrBounds.Unknown;
        // Each case either returns an address or breaks out to the general error at the end.
        // Bounds stay Unknown unless a case knows the object behind the address.
        switch (lua.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                return IntPtr.Zero;
            case LuaType.LightUserData:
                // A raw address from elsewhere in the host is no better than a number.
                if (lua.ToUserData(idx) == IntPtr.Zero) return IntPtr.Zero;
                throw new FfiException("cannot convert a light userdata to '" + t + "': ffi makes no pointer from a raw address");
            // Only a cast looks at the number at all. In the other modes even 0 is refused by the
            // final throw, and nil is the way to write NULL.
            case LuaType.Number when mode == ConvertMode.Cast:
                if (lua.IsInteger(idx) ? lua.ToInteger(idx) == 0 : lua.ToNumber(idx) == 0) return IntPtr.Zero;
                throw NotFromNumber(lua.IsInteger(idx) ? lua.ToInteger(idx).ToString() : lua.ToNumber(idx).ToString("R"), t);
            // Only const-like use during a call is served here; an assignment or initializer with
            // a string reaches the final error, since nothing would keep the copy alive
            // afterwards.
            case LuaType.String when mode == ConvertMode.Arg && (target.IsCharLike || target.Kind == CKind.Void):
                if (scratch == null) throw CannotConvert(lua, idx, t);
                // The copy is a userdata on the stack: it lives through the call, and a pointer result keeps it.
                var bytes = lua.ToBuffer(idx, false) ?? [];
                // Each string argument leaves its copy on the Lua stack, so a call with many of
                // them could run out of slots without this request for more.
                if (!lua.CheckStack(2)) throw new FfiException("too many string arguments");
                // One extra byte holds the terminating NUL: "abc" takes 4 bytes, and the bounds
                // cover all 4. NULs inside the Lua string are copied as they are.
                var mem = (byte*)lua.NewUserData(bytes.Length + 1);
                // The copy was just pushed, so the top is its absolute index. It must not be
                // popped before the C call has finished with the address.
                scratch.Anchors.Add(lua.GetTop());
                bytes.AsSpan().CopyTo(new Span<byte>(mem, bytes.Length));
                mem[bytes.Length] = 0;
                bounds = PtrBounds.Of((IntPtr)mem, bytes.Length + 1);
                return (IntPtr)mem;
            case LuaType.Function when target.Kind == CKind.Function:
                if (mode != ConvertMode.Arg || scratch == null)
                    throw new FfiException("cannot convert 'function' to '" + t + "' here: a callback is made by ffi.cast or by passing the function to a C call");
                // The callback is recorded in scratch so that whoever owns the scratch can release
                // it after the call.
                var code = FfiCallbacks.Create(lua, scratch.State, idx, target);
                scratch.Callbacks.Add(code);
                return code;
            case LuaType.UserData:
                var h = CData.Get(lua, idx);
                if (h == null) break;
                var st = CData.TypeOf(h);
                // Code comes in two shapes, a function object and a pointer to a function, and
                // both must be recognised before any data rule applies.
                bool fromCode = st.Kind == CKind.Function || st.Kind == CKind.Pointer && st.Elem!.Kind == CKind.Function;
                if (fromCode || target.Kind == CKind.Function)
                {
                    // Reached when at least one side is code, and it demands that both are. Mode
                    // is not consulted, so a cast from a function to void * fails too.
                    if (!fromCode || target.Kind != CKind.Function) throw CodeAndData(lua, idx, t);
                    var fn = st.Kind == CKind.Function ? st : st.Elem!;
                    var address = st.Kind == CKind.Function ? h->Ptr : *(IntPtr*)h->Ptr;
                    // The same function type passes at once. A different one needs the allowlist's
                    // consent, which also depends on whether the address is one of our callbacks;
                    // a cast gets no exemption.
                    if (fn != target && !FfiAllowlist.CanUseAs(target, fn, FfiCallbacks.IsCallback(address)))
                        throw CannotConvert(lua, idx, t);
                    return address;
                }
                switch (st.Kind)
                {
                    // The bounds known for the source pointer travel with the address, even when a
                    // cast changes the type it points to.
                    case CKind.Pointer:
                        if (mode == ConvertMode.Cast || Compatible(st.Elem!, target))
                        {
                            bounds = CData.BoundsOf(h);
                            return *(IntPtr*)h->Ptr;
                        }
                        break;
                    // As in C, an array stands for a pointer to its first element, so int[4] is
                    // compared by its element type int. A struct stands for its own address and is
                    // compared whole.
                    case CKind.Array:
                    case CKind.Struct:
                        if (mode == ConvertMode.Cast || Compatible(st.Kind == CKind.Array ? st.Elem! : st, target))
                        {
                            bounds = CData.ObjectBounds(h, st);
                            return h->Ptr;
                        }
                        break;
                    // A scalar cdata follows the rule for plain Lua numbers: zero casts to NULL
                    // and another value is an error.
                    default:
                        if (mode == ConvertMode.Cast && TryReadScalar(st, h->Ptr, out var i, out var d, out var f))
                        {
                            if (f ? d == 0 : i == 0) return IntPtr.Zero;
                            throw NotFromNumber(f ? d.ToString("R") : i.ToString(), t);
                        }
                        break;
                }
                break;
        }
        throw CannotConvert(lua, idx, t);
    }

    private static FfiException NotFromNumber(string value, CType t) =>
        new("cannot cast " + value + " to '" + t + "': ffi makes no pointer from a number but NULL (0)");

    private static FfiException CodeAndData(KeraLua.Lua lua, int idx, CType t) =>
        new("cannot convert '" + Describe(lua, idx) + "' to '" + t + "': function and data pointers do not mix");

    /// <summary>Whether a pointer to 'from' may be used as a pointer to 'to' without a cast.</summary>
    public static bool Compatible(CType from, CType to)
    {
        // Void matches in both directions, as it does for C object pointers.
        if (from == to || to.Kind == CKind.Void || from.Kind == CKind.Void) return true;
        // Signedness is ignored but width is not: int * passes as unsigned int *, while short *
        // does not pass as int *, which would read past each element.
        if (from.Kind is CKind.Int or CKind.Enum && to.Kind is CKind.Int or CKind.Enum) return from.Size == to.Size;
        // Lengths are not compared. The size test is needed because void matches everything in the
        // recursive call, and elements of unequal size would be stepped over wrongly.
        if (from.Kind == CKind.Array && to.Kind == CKind.Array) return Compatible(from.Elem!, to.Elem!) && from.Elem!.Size == to.Elem!.Size;
        if (from.Kind == CKind.Pointer && to.Kind == CKind.Pointer) return Compatible(from.Elem!, to.Elem!);
        return false;
    }

    private static void StoreArray(KeraLua.Lua lua, int idx, CType t, IntPtr addr, ConvertMode mode)
    {
        var elem = t.Elem!;
        // A negative length means the type gives no element count, so it is taken as room for
        // nothing.
        long len = t.Length < 0 ? 0 : t.Length;
        switch (lua.Type(idx))
        {
            case LuaType.String when elem.IsCharLike:
                var bytes = lua.ToBuffer(idx, false) ?? [];
                // As in C, a string may fill the array exactly and then gets no NUL: "abc" fits
                // char[3] without one and char[4] with one. Bytes after the NUL are left alone.
                if (bytes.Length > len) throw new FfiException("string of length " + bytes.Length + " does not fit into '" + t + "'");
                bytes.AsSpan().CopyTo(new Span<byte>((void*)addr, bytes.Length));
                if (bytes.Length < len) *((byte*)addr + bytes.Length) = 0;
                return;
            case LuaType.Table:
                StoreArrayFromTable(lua, idx, t, addr, mode);
                return;
            case LuaType.UserData:
                var h = CData.Get(lua, idx);
                if (h == null) break;
                var st = CData.TypeOf(h);
                // A shorter array of the same element type is accepted, and the elements beyond
                // its end keep their contents.
                if (st.Kind == CKind.Array && st.Elem == elem && st.Size <= t.Size)
                {
                    Buffer.MemoryCopy((void*)h->Ptr, (void*)addr, t.Size, st.Size);
                    return;
                }
                break;
        }
        throw CannotConvert(lua, idx, t);
    }

    /// <summary>
    /// The table {[0]=5, 6, 7} starts at key 0 and fills elements 0 to 2, while {5, 6} starts at
    /// key 1 and fills elements 0 and 1. Elements past the first nil are not touched.
    /// </summary>
    private static void StoreArrayFromTable(KeraLua.Lua lua, int idx, CType t, IntPtr addr, ConvertMode mode)
    {
        var elem = t.Elem!;
        long len = t.Length;
        // Zero-based when [0] is present, else one-based, up to the first nil.
        long first = lua.RawGetInteger(idx, 0) != LuaType.Nil ? 0 : 1;
        lua.Pop(1);
        for (long k = 0; ; k++)
        {
            // RawGetInteger pushes a value even when it is nil, so every way out of the loop body
            // has to pop once.
            if (lua.RawGetInteger(idx, first + k) == LuaType.Nil) { lua.Pop(1); break; }
            // stack: ..., value
            if (k >= len)
            {
                lua.Pop(1);
                throw new FfiException("too many initializers for '" + t + "'");
            }
            // The finally keeps the Lua stack balanced when a nested Store throws.
            try { Store(lua, -1, elem, addr + (nint)(k * elem.Size), mode, null); }
            finally { lua.Pop(1); }
        }
    }

    /// <summary>
    /// A table with a value at [1] is read by position, otherwise by field name; the two styles are
    /// not mixed.
    /// </summary>
    private static void StoreRecord(KeraLua.Lua lua, int idx, CType t, IntPtr addr, ConvertMode mode)
    {
        if (!t.Complete) throw new FfiException("'" + t + "' is incomplete");
        switch (lua.Type(idx))
        {
            case LuaType.Table:
                if (lua.RawGetInteger(idx, 1) != LuaType.Nil)
                {
                    lua.Pop(1);
                    // Union members share storage, so only the first can be set by position.
                    int n = t.IsUnion ? 1 : t.Fields.Count;
                    for (int k = 0; k < n; k++)
                    {
                        // The first nil ends the list, and the remaining fields keep their
                        // contents.
                        if (lua.RawGetInteger(idx, k + 1) == LuaType.Nil) { lua.Pop(1); break; }
                        try { Store(lua, -1, t.Fields[k].Type, addr + t.Fields[k].Offset, mode, null); }
                        finally { lua.Pop(1); }
                    }
                    // Looks one place past the last field, so {1, 2, 3} for a struct of two fields
                    // is refused, but only after both fields have been written.
                    if (lua.RawGetInteger(idx, n + 1) != LuaType.Nil)
                    {
                        lua.Pop(1);
                        throw new FfiException("too many initializers for '" + t + "'");
                    }
                    lua.Pop(1);
                    return;
                }
                lua.Pop(1);
                // Walks the declared fields and not the table, so keys that name no field go
                // unnoticed and absent fields keep their contents.
                foreach (var f in t.Fields)
                {
                    lua.PushString(f.Name);
                    if (lua.RawGet(idx) != LuaType.Nil)
                    {
                        try { Store(lua, -1, f.Type, addr + f.Offset, mode, null); }
                        finally { lua.Pop(1); }
                    }
                    else lua.Pop(1);
                }
                return;
            case LuaType.UserData:
                var h = CData.Get(lua, idx);
                if (h == null) break;
                // A record is copied only from the very same type; a struct with an equal layout
                // is refused.
                if (CData.TypeOf(h) == t)
                {
                    Buffer.MemoryCopy((void*)h->Ptr, (void*)addr, t.Size, t.Size);
                    return;
                }
                break;
        }
        throw CannotConvert(lua, idx, t);
    }

    /// <summary>Fills a new object from the ffi.new initializers at stack slots [first, last].</summary>
    public static void Initialize(KeraLua.Lua lua, int first, int last, CType t, IntPtr addr)
    {
        int n = last - first + 1;
        // With no initializers the memory is left as the caller prepared it.
        if (n <= 0) return;
        switch (t.Kind)
        {
            case CKind.Array:
                // A lone table, string or matching array describes the whole array. Anything else
                // is taken as a list of element values.
                if (n == 1 && (lua.Type(first) is LuaType.Table or LuaType.String || IsSameCData(lua, first, t)))
                {
                    Store(lua, first, t, addr, ConvertMode.Init, null);
                    return;
                }
                if (n > t.Length) throw new FfiException("too many initializers for '" + t + "'");
                var elem = t.Elem!;
                // For int[4], the values 1, 2 set elements 0 and 1 and leave the rest, while a
                // single 7 is converted once and its bytes are then copied to elements 1 to 3.
                for (int k = 0; k < n; k++) Store(lua, first + k, elem, addr + (nint)(k * elem.Size), ConvertMode.Init, null);
                // A single initializer is repeated into every element.
                if (n == 1)
                    for (long k = 1; k < t.Length; k++)
                        Buffer.MemoryCopy((void*)addr, (void*)(addr + (nint)(k * elem.Size)), elem.Size, elem.Size);
                return;
            case CKind.Struct:
                // A single table or a cdata of the same struct initializes the whole record; any
                // other value goes to the first field.
                if (n == 1 && (lua.Type(first) == LuaType.Table || IsSameCData(lua, first, t)))
                {
                    Store(lua, first, t, addr, ConvertMode.Init, null);
                    return;
                }
                int max = t.IsUnion ? 1 : t.Fields.Count;
                if (n > max) throw new FfiException("too many initializers for '" + t + "'");
                for (int k = 0; k < n; k++) Store(lua, first + k, t.Fields[k].Type, addr + t.Fields[k].Offset, ConvertMode.Init, null);
                return;
            // Scalars and pointers take one initializer at most.
            default:
                if (n > 1) throw new FfiException("too many initializers for '" + t + "'");
                Store(lua, first, t, addr, ConvertMode.Init, null);
                return;
        }
    }

    /// <summary>
    /// Arrays count as the same whatever their lengths, so int[2] can initialize int[4]. A source
    /// that is too long is left for StoreArray to refuse by size.
    /// </summary>
    private static bool IsSameCData(KeraLua.Lua lua, int idx, CType t)
    {
        var h = CData.Get(lua, idx);
        return h != null && CData.TypeOf(h) is var st && (st == t || st.Kind == CKind.Array && t.Kind == CKind.Array && st.Elem == t.Elem);
    }

    /// <summary>Reads a NUL-terminated string, or exactly len bytes.</summary>
    public static byte[] ReadBytes(IntPtr p, long len)
    {
        // A negative len asks for a scan up to the NUL, which is not part of the result. The bytes
        // are copied, so the array outlives the C memory.
        if (len < 0)
        {
            var span = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)p);
            return span.ToArray();
        }
        // Applies only to an explicit length and gives a script error before the checked cast
        // could overflow. The caller must know that len bytes are readable at p.
        if (len > CData.MaxSize) throw new FfiException("string length " + len + " is too large");
        return new ReadOnlySpan<byte>((void*)p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of raising an error.
    /// </summary>
    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
