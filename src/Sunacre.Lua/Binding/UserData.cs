using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Binding;

/// <summary>
/// The layouts of the userdata the binding makes: a header of two ints (a magic number, then an object slot id or a
/// type id), then for values the struct's bytes at offset 8 (Lua aligns userdata memory for any type).
/// </summary>
internal static unsafe class UserData
{
    public const int ObjectMagic = 0x5A0B1EC7;
    public const int ValueMagic = 0x5A0BA1E5;
    public const int HeaderSize = 8;

    /// <summary>The header at <paramref name="i"/> when it is a full userdata large enough to be one of ours.</summary>
    public static int* Header(IntPtr L, int i) => (int*)LuaNative.UserData(L, i);

    /// <summary>The object a handle at <paramref name="i"/> stands for; null for anything else.</summary>
    public static object? ObjectAt(IntPtr L, int i)
    {
        var header = Header(L, i);
        if (header == null || header[0] != ObjectMagic)
            return null;
        return LuaHost.Current.Objects.Get(header[1]);
    }

    /// <summary>The payload of a value userdata of type id <paramref name="typeId"/> at <paramref name="i"/>, or null.</summary>
    public static byte* ValueAt(IntPtr L, int i, int typeId)
    {
        var header = Header(L, i);
        if (header == null || header[0] != ValueMagic || header[1] != typeId)
            return null;
        return (byte*)header + HeaderSize;
    }

    /// <summary>The type id of the value userdata at <paramref name="i"/>, or 0.</summary>
    public static int ValueTypeAt(IntPtr L, int i)
    {
        var header = Header(L, i);
        return header != null && header[0] == ValueMagic ? header[1] : 0;
    }

    /// <summary>A box's data: the bytes of the struct inside a boxed value.</summary>
    public static ref byte BoxData(object box) => ref Unsafe.As<RawBox>(box).Data;

    private sealed class RawBox
    {
        public byte Data;
    }
}
