namespace Sunacre.Lua.Binding;

/// <summary>
/// The stack operations generated wrappers use: tests that never throw (overload choice), readers that throw
/// <see cref="LuaArgException"/> naming the stack index, and pushers. <c>i</c> is always a stack index (self at 1
/// for instance members); the dispatcher turns it into the argument position the script sees.
/// Missing arguments read as nil: nil is false for bool, null for references and nullables.
/// </summary>
public static unsafe partial class LuaArgs
{
    public static int Top(IntPtr L) => throw new NotImplementedException();

    // ---- tests --------------------------------------------------------------------------------------------------
    public static bool IsNil(IntPtr L, int i) => throw new NotImplementedException();
    public static bool IsBoolean(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>Any number.</summary>
    public static bool IsNumber(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>An integer, or a float with an integral value.</summary>
    public static bool IsInteger(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A string (numbers are not strings here, though <see cref="ToStr"/> takes them).</summary>
    public static bool IsString(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A function or nil.</summary>
    public static bool IsFunction(IntPtr L, int i) => throw new NotImplementedException();
    public static bool IsTable(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>Nil, or an object handle whose object is a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(IntPtr L, int i) where T : class => throw new NotImplementedException();
    /// <summary>A value userdata of <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(IntPtr L, int i) where T : unmanaged => throw new NotImplementedException();
    /// <summary>An object handle holding a boxed <typeparamref name="T"/> (structs that are not fixed-layout values).</summary>
    public static bool IsBoxed<T>(IntPtr L, int i) where T : struct => throw new NotImplementedException();
    /// <summary>Nil, a table, or a handle holding a <typeparamref name="T"/>[] (for byte[]: a string).</summary>
    public static bool IsArray<T>(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>Nil or an exported class table (where a System.Type is wanted).</summary>
    public static bool IsType(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>Any value of the kind <typeparamref name="T"/> takes (generic form of the tests above).</summary>
    public static bool Is<T>(IntPtr L, int i) => throw new NotImplementedException();

    // ---- readers ------------------------------------------------------------------------------------------------
    public static bool ToBoolean(IntPtr L, int i) => throw new NotImplementedException();
    public static sbyte ToSByte(IntPtr L, int i) => throw new NotImplementedException();
    public static byte ToByte(IntPtr L, int i) => throw new NotImplementedException();
    public static short ToInt16(IntPtr L, int i) => throw new NotImplementedException();
    public static ushort ToUInt16(IntPtr L, int i) => throw new NotImplementedException();
    public static int ToInt32(IntPtr L, int i) => throw new NotImplementedException();
    public static uint ToUInt32(IntPtr L, int i) => throw new NotImplementedException();
    public static long ToInt64(IntPtr L, int i) => throw new NotImplementedException();
    public static ulong ToUInt64(IntPtr L, int i) => throw new NotImplementedException();
    public static float ToSingle(IntPtr L, int i) => throw new NotImplementedException();
    public static double ToDouble(IntPtr L, int i) => throw new NotImplementedException();
    public static decimal ToDecimal(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A string of one character.</summary>
    public static char ToChar(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A string (a number is taken as its text); nil is null.</summary>
    public static string? ToStr(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A Lua string as its bytes; nil is null.</summary>
    public static byte[]? ToBytes(IntPtr L, int i) => throw new NotImplementedException();
    public static T ToEnum<T>(IntPtr L, int i) where T : struct, Enum => throw new NotImplementedException();
    /// <summary>Nil is null; a handle of another type is an error.</summary>
    public static T? ToObject<T>(IntPtr L, int i) where T : class => throw new NotImplementedException();
    public static T ToValue<T>(IntPtr L, int i) where T : unmanaged => throw new NotImplementedException();
    /// <summary>The value inside the userdata at <paramref name="i"/>, for setters of a value's fields.</summary>
    public static ref T RefValue<T>(IntPtr L, int i) where T : unmanaged => throw new NotImplementedException();
    public static T ToBoxed<T>(IntPtr L, int i) where T : struct => throw new NotImplementedException();
    /// <summary>Nil is null; the same Lua function gives the same delegate while the delegate lives.</summary>
    public static T? ToDelegate<T>(IntPtr L, int i) where T : Delegate => throw new NotImplementedException();
    /// <summary>
    /// Any value: nil null, boolean, integer as long, float as double, string, a handle's object, a value
    /// userdata's boxed value, tables and functions as <see cref="ScriptTable"/>/<see cref="ScriptFunction"/>.
    /// </summary>
    public static object? ToAny(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>A table's sequence 1..n converted element by element, or a handle's array; nil is null.</summary>
    public static T[]? ToArray<T>(IntPtr L, int i) => throw new NotImplementedException();
    public static List<T>? ToList<T>(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>
    /// The arguments from <paramref name="from"/> to the top as one array (params, and a last object[] parameter):
    /// a single table or array handle there is the array itself; otherwise each argument is one element.
    /// </summary>
    public static T[] ToParams<T>(IntPtr L, int from) => throw new NotImplementedException();
    public static Type? ToType(IntPtr L, int i) => throw new NotImplementedException();
    /// <summary>Generic form of the readers above.</summary>
    public static T To<T>(IntPtr L, int i) => throw new NotImplementedException();

    /// <summary>Self of an instance member (stack index 1); nil or another type is an error that says to use ':'.</summary>
    public static T Self<T>(IntPtr L) where T : class => throw new NotImplementedException();

    // ---- pushers ------------------------------------------------------------------------------------------------
    public static void PushNil(IntPtr L) => throw new NotImplementedException();
    public static void Push(IntPtr L, bool value) => throw new NotImplementedException();
    public static void Push(IntPtr L, int value) => throw new NotImplementedException();
    public static void Push(IntPtr L, long value) => throw new NotImplementedException();
    public static void Push(IntPtr L, uint value) => throw new NotImplementedException();
    public static void Push(IntPtr L, ulong value) => throw new NotImplementedException();
    public static void Push(IntPtr L, short value) => throw new NotImplementedException();
    public static void Push(IntPtr L, ushort value) => throw new NotImplementedException();
    public static void Push(IntPtr L, byte value) => throw new NotImplementedException();
    public static void Push(IntPtr L, sbyte value) => throw new NotImplementedException();
    public static void Push(IntPtr L, float value) => throw new NotImplementedException();
    public static void Push(IntPtr L, double value) => throw new NotImplementedException();
    public static void Push(IntPtr L, decimal value) => throw new NotImplementedException();
    public static void Push(IntPtr L, char value) => throw new NotImplementedException();
    public static void Push(IntPtr L, string? value) => throw new NotImplementedException();
    /// <summary>A Lua string of the bytes; null is nil.</summary>
    public static void Push(IntPtr L, byte[]? value) => throw new NotImplementedException();
    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum => throw new NotImplementedException();
    public static void PushValue<T>(IntPtr L, in T value) where T : unmanaged => throw new NotImplementedException();
    /// <summary>Any value (the inverse of <see cref="ToAny"/>); objects as handles, the same object the same userdata.</summary>
    public static void PushObject(IntPtr L, object? value) => throw new NotImplementedException();
    /// <summary>Generic form of the pushers above.</summary>
    public static void Push<T>(IntPtr L, T value) => throw new NotImplementedException();

    // ---- errors -------------------------------------------------------------------------------------------------
    /// <summary>No overload of a group takes the arguments from <paramref name="first"/>; lists what the group takes.</summary>
    public static LuaArgException NoOverload(IntPtr L, int first, params string[] signatures) => throw new NotImplementedException();
}
