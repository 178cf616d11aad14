using System.Runtime.InteropServices;
using KeraLua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// cdata are full userdata: a 16-byte header (type id, flags, address of the C object) followed, for objects
/// that own their memory, by the object itself. Lua never moves userdata, so the address stays valid while the
/// userdata lives. A reference (a struct field, an array element, a function) keeps in its first user value
/// the cdata that owns the memory it points into; the second user value holds an ffi.gc finalizer.
/// </summary>
internal static unsafe class CData
{
    public const string Meta = "sunacre.ffi.cdata";
    public const string MetaGc = "sunacre.ffi.cdata.gc";
    public const string MetaCType = "sunacre.ffi.ctype";
    public const string MetaCLib = "sunacre.ffi.clib";

    public const int HeaderSize = 16;
    public const int FlagOwned = 1;
    public const int FlagReference = 2;
    public const int FlagBounded = 4;

    // A pointer cdata holds its value, then the bounds of the object it came from.
    private const int PointerCellSize = 24;

    // The most a single cdata may hold: far beyond what scripts need, well inside what Lua can allocate.
    public const long MaxSize = 1L << 30;

    [StructLayout(LayoutKind.Sequential)]
    public struct Header
    {
        public int TypeId;
        public int Flags;
        public IntPtr Ptr;
    }

    public static bool IsCData(KeraLua.Lua lua, int idx) =>
        lua.Type(idx) == LuaType.UserData
        && (lua.TestUserData(idx, Meta) != IntPtr.Zero || lua.TestUserData(idx, MetaGc) != IntPtr.Zero);

    public static Header* Get(KeraLua.Lua lua, int idx) => IsCData(lua, idx) ? (Header*)lua.ToUserData(idx) : null;

    public static CType TypeOf(Header* h) => CType.FromId(h->TypeId) ?? throw new FfiException("corrupt cdata");

    /// <summary>Pushes a new cdata that owns zeroed memory for one object of the type; returns its address.</summary>
    public static IntPtr PushNew(KeraLua.Lua lua, CType type, long size, bool finalizable = false)
    {
        if (size < 0 || size > MaxSize) throw new FfiException("cannot allocate " + size + " bytes for '" + type + "'");
        var block = lua.NewIndexedUserData(checked((int)(HeaderSize + size)), 2);
        var h = (Header*)block;
        h->TypeId = type.Id;
        h->Flags = FlagOwned;
        h->Ptr = block + HeaderSize;
        NativeMemory.Clear((void*)h->Ptr, (nuint)size);
        SetMeta(lua, finalizable ? MetaGc : Meta);
        return h->Ptr;
    }

    /// <summary>Pushes a cdata for an object at an address it does not own; ownerIdx (0 for none) is kept alive by it.</summary>
    public static void PushRef(KeraLua.Lua lua, CType type, IntPtr address, int ownerIdx)
    {
        if (ownerIdx != 0) ownerIdx = lua.AbsIndex(ownerIdx);
        var h = (Header*)lua.NewIndexedUserData(HeaderSize, 2);
        h->TypeId = type.Id;
        h->Flags = FlagReference;
        h->Ptr = address;
        SetMeta(lua, Meta);
        // stack: ref
        if (ownerIdx != 0)
        {
            PushRoot(lua, ownerIdx);
            lua.SetIndexedUserValue(-2, 1);
        }
    }

    /// <summary>
    /// Pushes what keeps the memory of the cdata at idx alive: the cdata itself when it owns an aggregate,
    /// else what it holds on to. Keeping the root, not the cdata, avoids chains (p = p + 1 in a loop).
    /// </summary>
    public static void PushRoot(KeraLua.Lua lua, int idx)
    {
        var h = Get(lua, idx);
        if (h == null)
        {
            lua.PushNil();
            return;
        }
        bool holdsMemory = (h->Flags & FlagOwned) != 0 && CType.FromId(h->TypeId)?.Kind != CKind.Pointer;
        if (holdsMemory) lua.PushCopy(idx);
        else lua.GetIndexedUserValue(idx, 1);
    }

    /// <summary>Pushes a pointer value; NULL is nil, so that scripts can compare pointers with nil.</summary>
    public static void PushPointer(KeraLua.Lua lua, CType pointerType, IntPtr value) =>
        PushPointer(lua, pointerType, value, PtrBounds.Unknown);

    /// <summary>Pushes a pointer that stays within the object it came from, where that is known.</summary>
    public static void PushPointer(KeraLua.Lua lua, CType pointerType, IntPtr value, PtrBounds bounds)
    {
        if (value == IntPtr.Zero)
        {
            lua.PushNil();
            return;
        }
        var p = (IntPtr*)PushNew(lua, pointerType, PointerCellSize);
        p[0] = value;
        if (!bounds.Known) return;
        p[1] = bounds.Base;
        p[2] = bounds.Limit;
        ((Header*)lua.ToUserData(-1))->Flags |= FlagBounded;
    }

    /// <summary>The bounds a pointer cdata carries.</summary>
    public static PtrBounds BoundsOf(Header* h)
    {
        if ((h->Flags & FlagBounded) == 0) return PtrBounds.Unknown;
        var p = (IntPtr*)h->Ptr;
        return new PtrBounds(p[1], p[2]);
    }

    /// <summary>The object an aggregate cdata stands for, where its size is known.</summary>
    public static PtrBounds ObjectBounds(Header* h, CType t) =>
        t.Kind is CKind.Array or CKind.Struct && t.HasKnownSize ? PtrBounds.Of(h->Ptr, t.Size) : PtrBounds.Unknown;

    private static void SetMeta(KeraLua.Lua lua, string name)
    {
        lua.PushString(name);
        lua.RawGet((int)LuaRegistry.Index);
        lua.SetMetaTable(-2);
    }
}
