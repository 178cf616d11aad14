using System.Reflection;
using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// Reads and pushes Lua strings as raw bytes without a managed string in between. The fast path calls the very
/// entry points KeraLua itself binds (so it reaches whichever Lua library KeraLua was resolved to); when those
/// cannot be bound it falls back to KeraLua's public byte-array calls.
/// </summary>
internal static unsafe class LuaBytes
{
    private delegate IntPtr ToLStringFn(IntPtr state, int index, out UIntPtr length);
    private delegate IntPtr PushLStringFn(IntPtr state, byte[] bytes, UIntPtr length);

    private static readonly ToLStringFn? toLString;
    private static readonly PushLStringFn? pushLString;

    [ThreadStatic] private static byte[]? scratch;

    static LuaBytes()
    {
        // NOTE: binds KeraLua's internal P/Invoke declarations; retest the fallback when KeraLua is upgraded.
        var natives = typeof(KeraLua.Lua).Assembly.GetType("KeraLua.NativeMethods");
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        toLString = Bind<ToLStringFn>(natives?.GetMethod("lua_tolstring", flags));
        pushLString = Bind<PushLStringFn>(natives?.GetMethod("lua_pushlstring", flags));
    }

    private static T? Bind<T>(MethodInfo? method) where T : Delegate
    {
        try
        {
            return method?.CreateDelegate<T>();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True when the zero-copy path is in use (reported by the benchmark).</summary>
    internal static bool IsDirect => toLString != null && pushLString != null;

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>. Call only for a value of type string: a number would be
    /// converted in place. The span stays valid while that value stays on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> Read(KeraLua.Lua lua, int index)
    {
        if (toLString != null)
        {
            var p = toLString(lua.Handle, index, out var length);
            return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, checked((int)(nuint)length));
        }
        return lua.ToBuffer(index, false) ?? [];
    }

    /// <summary>Copies the bytes of the string at <paramref name="index"/> (a string value only).</summary>
    public static byte[] ReadArray(KeraLua.Lua lua, int index) => Read(lua, index).ToArray();

    public static void Push(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        if (pushLString != null)
        {
            var buffer = Scratch(bytes.Length);
            bytes.CopyTo(buffer);
            pushLString(lua.Handle, buffer, (UIntPtr)bytes.Length);
            return;
        }
        lua.PushBuffer(bytes.ToArray());
    }

    /// <summary>Pushes the first <paramref name="length"/> bytes of <paramref name="buffer"/>.</summary>
    public static void Push(KeraLua.Lua lua, byte[] buffer, int length)
    {
        if (pushLString != null)
        {
            pushLString(lua.Handle, buffer, (UIntPtr)length);
            return;
        }
        lua.PushBuffer(length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray());
    }

    /// <summary>A per-thread buffer of at least <paramref name="size"/> bytes, for one push at a time.</summary>
    public static byte[] Scratch(int size)
    {
        var buffer = scratch;
        if (buffer == null || buffer.Length < size)
            scratch = buffer = new byte[Math.Max(size, Math.Max(256, (buffer?.Length ?? 0) * 2))];
        return buffer;
    }

    /// <summary>The key of a C# string as a Lua string, pushed without a managed encoder on the fast path.</summary>
    public static void PushUtf8(KeraLua.Lua lua, string text)
    {
        var buffer = Scratch(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length));
        var n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        Push(lua, buffer, n);
    }

    /// <summary>Reads a string value as a C# string (UTF-8), for names and paths.</summary>
    public static string ReadString(KeraLua.Lua lua, int index) =>
        System.Text.Encoding.UTF8.GetString(Read(lua, index));
}
