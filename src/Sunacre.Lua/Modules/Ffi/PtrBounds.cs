namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// The object a pointer came from, [Base, Limit), where its size is known. A pointer may move anywhere inside
/// it and to one past its end; only whole elements inside it can be read or written.
/// </summary>
internal readonly record struct PtrBounds(IntPtr Base, IntPtr Limit)
{
    public static readonly PtrBounds Unknown = default;

    public bool Known => Limit != IntPtr.Zero;

    public static PtrBounds Of(IntPtr start, long size) => new(start, start + (nint)size);

    /// <summary>Bytes from p to the end of the object; -1 when unknown.</summary>
    public long Room(IntPtr p) => Known ? (long)Limit - (long)p : -1;

    public bool Holds(IntPtr p) => !Known || (ulong)p >= (ulong)Base && (ulong)p <= (ulong)Limit;

    /// <summary>Whether bytes [p, p + size) lie inside the object; true when its size is unknown.</summary>
    public bool Holds(IntPtr p, long size) =>
        !Known || (ulong)p >= (ulong)Base && (ulong)p <= (ulong)Limit && size <= (long)Limit - (long)p;
}
