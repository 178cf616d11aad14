using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Binding;

/// <summary>
/// The stack operations generated wrappers use: tests that never throw (overload choice), readers that throw
/// <see cref="LuaArgException"/> naming the stack index, and pushers. <c>i</c> is always a stack index (self at 1
/// for instance members); the dispatcher turns it into the argument position the script sees.
/// Missing arguments read as nil: nil is false for bool, null for references and nullables.
/// </summary>
public static unsafe partial class LuaArgs
{
    public static int Top(IntPtr L) => LuaApi.gettop(L);

    // ---- tests --------------------------------------------------------------------------------------------------
    public static bool IsNil(IntPtr L, int i) => LuaApi.type(L, i) <= LuaApi.TNil;

    public static bool IsBoolean(IntPtr L, int i) => LuaApi.type(L, i) is LuaApi.TBoolean or LuaApi.TNil or LuaApi.TNone;

    /// <summary>Any number.</summary>
    public static bool IsNumber(IntPtr L, int i) => LuaApi.type(L, i) == LuaApi.TNumber;

    /// <summary>An integer, or a float with an integral value.</summary>
    public static bool IsInteger(IntPtr L, int i)
    {
        if (LuaApi.type(L, i) != LuaApi.TNumber)
            return false;
        if (LuaApi.isinteger(L, i) != 0)
            return true;
        var d = LuaApi.tonumberx(L, i, null);
        return d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue;
    }

    /// <summary>A string (numbers are not strings here, though <see cref="ToStr"/> takes them).</summary>
    public static bool IsString(IntPtr L, int i) => LuaApi.type(L, i) == LuaApi.TString;

    /// <summary>A function or nil.</summary>
    public static bool IsFunction(IntPtr L, int i) => LuaApi.type(L, i) is LuaApi.TFunction or LuaApi.TNil or LuaApi.TNone;

    public static bool IsTable(IntPtr L, int i) => LuaApi.type(L, i) == LuaApi.TTable;

    /// <summary>Nil, or an object handle whose object is a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        int t = LuaApi.type(L, i);
        if (t <= LuaApi.TNil)
            return true;
        if (typeof(T) == typeof(object))
            return true;
        if (typeof(T) == typeof(Type))
            return IsType(L, i);
        if (typeof(T) == typeof(ScriptTable))
            return t == LuaApi.TTable;
        if (typeof(T) == typeof(ScriptFunction))
            return t == LuaApi.TFunction;
        return UserData.ObjectAt(L, i) is T;
    }

    /// <summary>A value userdata of <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(IntPtr L, int i) where T : unmanaged => UserData.ValueAt(L, i, TypeId<T>.Value) != null;

    /// <summary>An object handle holding a boxed <typeparamref name="T"/> (structs that are not fixed-layout values).</summary>
    public static bool IsBoxed<T>(IntPtr L, int i) where T : struct => UserData.ObjectAt(L, i) is T;

    /// <summary>Nil, a table, or a handle holding a <typeparamref name="T"/>[] (for byte[]: a string).</summary>
    public static bool IsArray<T>(IntPtr L, int i)
    {
        int t = LuaApi.type(L, i);
        if (t is LuaApi.TNil or LuaApi.TNone or LuaApi.TTable)
            return true;
        if (typeof(T) == typeof(byte) && t == LuaApi.TString)
            return true;
        return UserData.ObjectAt(L, i) is T[] or List<T>;
    }

    /// <summary>Nil or an exported class table (where a System.Type is wanted).</summary>
    public static bool IsType(IntPtr L, int i) => IsNil(L, i) || LuaHost.Current.ClassTypeAt(L, i) is not null;

    /// <summary>Any value of the kind <typeparamref name="T"/> takes (generic form of the tests above).</summary>
    public static bool Is<T>(IntPtr L, int i)
    {
        var t = typeof(T);
        if (t == typeof(bool)) return IsBoolean(L, i);
        if (t == typeof(string) || t == typeof(char)) return IsString(L, i) || IsNil(L, i);
        if (t == typeof(byte[])) return IsString(L, i) || IsNil(L, i);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return IsNumber(L, i);
        if (t.IsPrimitive || t.IsEnum) return IsInteger(L, i);
        if (t == typeof(object)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return IsFunction(L, i);
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsNil(L, i) || Convertible(L, i, inner);
        return Convertible(L, i, t);
    }

    private static bool Convertible(IntPtr L, int i, Type t)
    {
        try
        {
            _ = ToClr(L, i, t);
            return true;
        }
        catch (LuaArgException)
        {
            return false;
        }
    }

    // ---- readers ------------------------------------------------------------------------------------------------
    public static bool ToBoolean(IntPtr L, int i)
    {
        int t = LuaApi.type(L, i);
        if (t == LuaApi.TBoolean)
            return LuaApi.toboolean(L, i) != 0;
        if (t <= LuaApi.TNil)
            return false;
        throw new LuaArgException(i, "boolean");
    }

    public static sbyte ToSByte(IntPtr L, int i) => (sbyte)Ranged(L, i, sbyte.MinValue, sbyte.MaxValue);
    public static byte ToByte(IntPtr L, int i) => (byte)Ranged(L, i, byte.MinValue, byte.MaxValue);
    public static short ToInt16(IntPtr L, int i) => (short)Ranged(L, i, short.MinValue, short.MaxValue);
    public static ushort ToUInt16(IntPtr L, int i) => (ushort)Ranged(L, i, ushort.MinValue, ushort.MaxValue);
    public static int ToInt32(IntPtr L, int i) => (int)Ranged(L, i, int.MinValue, int.MaxValue);
    public static uint ToUInt32(IntPtr L, int i) => (uint)Ranged(L, i, uint.MinValue, uint.MaxValue);
    public static long ToInt64(IntPtr L, int i) => Ranged(L, i, long.MinValue, long.MaxValue);
    public static ulong ToUInt64(IntPtr L, int i) => (ulong)Ranged(L, i, 0, long.MaxValue);

    private static long Ranged(IntPtr L, int i, long min, long max)
    {
        int ok;
        long value = LuaApi.tointegerx(L, i, &ok);
        if (ok == 0)
            throw new LuaArgException(i, LuaApi.type(L, i) == LuaApi.TNumber ? "integer (the number has a fraction)" : "integer");
        if (value < min || value > max)
            throw new LuaArgException(i, $"integer from {min} to {max}");
        return value;
    }

    public static float ToSingle(IntPtr L, int i) => (float)ToDouble(L, i);

    public static double ToDouble(IntPtr L, int i)
    {
        if (LuaApi.type(L, i) != LuaApi.TNumber)
            throw new LuaArgException(i, "number");
        return LuaApi.tonumberx(L, i, null);
    }

    public static decimal ToDecimal(IntPtr L, int i) => (decimal)ToDouble(L, i);

    /// <summary>A string of one character.</summary>
    public static char ToChar(IntPtr L, int i)
    {
        var text = LuaApi.type(L, i) == LuaApi.TString ? ToStr(L, i) : null;
        if (text is not { Length: 1 })
            throw new LuaArgException(i, "string of one character");
        return text[0];
    }

    /// <summary>A string (a number is taken as its text); nil is null.</summary>
    public static string? ToStr(IntPtr L, int i)
    {
        int t = LuaApi.type(L, i);
        if (t == LuaApi.TString)
            return System.Text.Encoding.UTF8.GetString(LuaApi.StringSpan(L, i));
        if (t <= LuaApi.TNil)
            return null;
        if (t == LuaApi.TNumber)
            return LuaApi.ToManagedString(L, i);
        throw new LuaArgException(i, "string");
    }

    /// <summary>A Lua string as its bytes; nil is null.</summary>
    public static byte[]? ToBytes(IntPtr L, int i)
    {
        int t = LuaApi.type(L, i);
        if (t == LuaApi.TString)
            return LuaApi.StringSpan(L, i).ToArray();
        if (t <= LuaApi.TNil)
            return null;
        if (UserData.ObjectAt(L, i) is byte[] bytes)
            return bytes;
        throw new LuaArgException(i, "string");
    }

    public static T ToEnum<T>(IntPtr L, int i) where T : struct, Enum
    {
        long value = ToInt64(L, i);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    /// <summary>Nil is null; a handle of another type is an error.</summary>
    public static T? ToObject<T>(IntPtr L, int i) where T : class
    {
        if (LuaApi.type(L, i) <= LuaApi.TNil)
            return null;
        if (UserData.ObjectAt(L, i) is T found)
            return found;
        if (typeof(T) == typeof(object) || typeof(T) == typeof(Type) || typeof(T) == typeof(ScriptTable)
            || typeof(T) == typeof(ScriptFunction) || typeof(T) == typeof(string))
            return (T?)ToClr(L, i, typeof(T));
        throw new LuaArgException(i, LuaNames.Of(typeof(T)));
    }

    public static T ToValue<T>(IntPtr L, int i) where T : unmanaged
    {
        var p = UserData.ValueAt(L, i, TypeId<T>.Value);
        if (p == null)
            throw new LuaArgException(i, LuaNames.Of(typeof(T)));
        return *(T*)p;
    }

    /// <summary>The value inside the userdata at <paramref name="i"/>, for setters of a value's fields.</summary>
    public static ref T RefValue<T>(IntPtr L, int i) where T : unmanaged
    {
        var p = UserData.ValueAt(L, i, TypeId<T>.Value);
        if (p == null)
            throw new LuaArgException(i, LuaNames.Of(typeof(T)));
        return ref *(T*)p;
    }

    public static T ToBoxed<T>(IntPtr L, int i) where T : struct =>
        UserData.ObjectAt(L, i) is T value ? value : throw new LuaArgException(i, LuaNames.Of(typeof(T)));

    /// <summary>Nil is null; the same Lua function gives the same delegate while the delegate lives.</summary>
    public static T? ToDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = LuaApi.type(L, i);
        if (t <= LuaApi.TNil)
            return null;
        if (t == LuaApi.TFunction)
            return (T)LuaHost.Current.Callbacks.Get(L, i, typeof(T));
        if (UserData.ObjectAt(L, i) is T d)
            return d;
        throw new LuaArgException(i, "function");
    }

    /// <summary>
    /// Any value: nil null, boolean, integer as long, float as double, string, a handle's object, a value
    /// userdata's boxed value, tables and functions as <see cref="ScriptTable"/>/<see cref="ScriptFunction"/>.
    /// </summary>
    public static object? ToAny(IntPtr L, int i)
    {
        switch (LuaApi.type(L, i))
        {
            case LuaApi.TNone or LuaApi.TNil:
                return null;
            case LuaApi.TBoolean:
                return LuaApi.toboolean(L, i) != 0;
            case LuaApi.TNumber:
                return LuaApi.isinteger(L, i) != 0 ? (object)LuaApi.tointegerx(L, i, null) : LuaApi.tonumberx(L, i, null);
            case LuaApi.TString:
                return ToStr(L, i);
            case LuaApi.TTable:
                return LuaHost.Current.NewRef<ScriptTable>(L, i);
            case LuaApi.TFunction:
                return LuaHost.Current.NewRef<ScriptFunction>(L, i);
            case LuaApi.TUserData:
                if (UserData.ObjectAt(L, i) is { } obj)
                    return obj;
                if (UserData.ValueTypeAt(L, i) is var id and not 0 && LuaHost.Current.BoxValue(L, i, id) is { } boxed)
                    return boxed;
                return LuaHost.Current.NewRef<ScriptValue>(L, i);
            default:
                return LuaHost.Current.NewRef<ScriptValue>(L, i);
        }
    }

    /// <summary>A table's sequence 1..n converted element by element, or a handle's array; nil is null.</summary>
    public static T[]? ToArray<T>(IntPtr L, int i)
    {
        int t = LuaApi.type(L, i);
        if (t <= LuaApi.TNil)
            return null;
        if (typeof(T) == typeof(byte) && t == LuaApi.TString)
            return (T[])(object)ToBytes(L, i)!;
        if (t == LuaApi.TTable)
        {
            int absolute = i < 0 ? LuaApi.gettop(L) + i + 1 : i;
            var array = new T[(int)LuaApi.rawlen(L, absolute)];
            for (int k = 0; k < array.Length; k++)
            {
                LuaApi.rawgeti(L, absolute, k + 1);
                try
                {
                    array[k] = To<T>(L, -1);
                }
                catch (LuaArgException e)
                {
                    throw new LuaArgException(absolute, e.Expected,
                        $"bad argument #{absolute} (element {k + 1}: {e.Expected} expected, got {DescribeValue(L, -1)})");
                }
                finally
                {
                    LuaApi.Pop(L, 1);
                }
            }
            return array;
        }
        switch (UserData.ObjectAt(L, i))
        {
            case T[] found:
                return found;
            case List<T> list:
                return list.ToArray();
        }
        throw new LuaArgException(i, "table");
    }

    public static List<T>? ToList<T>(IntPtr L, int i)
    {
        if (UserData.ObjectAt(L, i) is List<T> list)
            return list;
        return ToArray<T>(L, i) is { } array ? [.. array] : null;
    }

    /// <summary>
    /// The arguments from <paramref name="from"/> to the top as one array (params, and a last object[] parameter):
    /// a single table or array handle there is the array itself; otherwise each argument is one element.
    /// </summary>
    public static T[] ToParams<T>(IntPtr L, int from) => ToParams<T>(L, from, variadic: false);

    /// <summary>
    /// As <see cref="ToParams{T}(IntPtr, int)"/>; for a C# params array of objects (<paramref name="variadic"/>) a
    /// single table is one value, as Lua passes it, and only an array handle is the array itself.
    /// </summary>
    public static T[] ToParams<T>(IntPtr L, int from, bool variadic)
    {
        int top = LuaApi.gettop(L);
        if (top < from)
            return [];
        bool tableIsArray = !variadic || typeof(T) != typeof(object);
        if (top == from && ((tableIsArray && LuaApi.type(L, from) == LuaApi.TTable) || UserData.ObjectAt(L, from) is T[]))
            return ToArray<T>(L, from)!;
        if (top == from && LuaApi.type(L, from) == LuaApi.TNil)
            return [];
        var values = new T[top - from + 1];
        for (int k = 0; k < values.Length; k++)
            values[k] = To<T>(L, from + k);
        return values;
    }

    public static Type? ToType(IntPtr L, int i)
    {
        if (IsNil(L, i))
            return null;
        return LuaHost.Current.ClassTypeAt(L, i) ?? throw new LuaArgException(i, "class (a CS.* table)");
    }

    /// <summary>The object behind the handle at <paramref name="i"/>, or null for any other value (a direct cast follows).</summary>
    public static object? ObjectAt(IntPtr L, int i) => UserData.ObjectAt(L, i);

    /// <summary>Self of an instance member (stack index 1); nil or another type is an error that says to use ':'.</summary>
    public static T Self<T>(IntPtr L) where T : class
    {
        if (UserData.ObjectAt(L, 1) is T self)
            return self;
        if (LuaApi.type(L, 1) is LuaApi.TNil or LuaApi.TNone or LuaApi.TTable)
            throw new LuaArgException(1, LuaNames.Of(typeof(T)), $"needs a {LuaNames.Of(typeof(T))} as self: call it with ':'");
        throw new LuaArgException(1, LuaNames.Of(typeof(T)), $"self is {DescribeValue(L, 1)}, not {LuaNames.Of(typeof(T))}: call it with ':'");
    }

    // ---- errors -------------------------------------------------------------------------------------------------
    /// <summary>No overload of a group takes the arguments from <paramref name="first"/>; lists what the group takes.</summary>
    public static LuaArgException NoOverload(IntPtr L, int first, params string[] signatures)
    {
        int top = LuaApi.gettop(L);
        var given = new string[Math.Max(0, top - first + 1)];
        for (int k = 0; k < given.Length; k++)
            given[k] = DescribeValue(L, first + k);
        return new LuaArgException(first, "", $"no overload takes ({string.Join(", ", given)}); it takes {string.Join(" or ", signatures)}");
    }

    /// <summary>A value as errors name it: its Lua type, or the C# type behind a handle.</summary>
    internal static string DescribeValue(IntPtr L, int i)
    {
        if (LuaApi.type(L, i) == LuaApi.TUserData)
        {
            if (UserData.ObjectAt(L, i) is { } obj)
                return LuaNames.Of(obj.GetType());
            if (UserData.ValueTypeAt(L, i) is var id and not 0 && LuaHost.Current.RecordById(id) is { } record)
                return LuaNames.Of(record.Type);
        }
        return LuaApi.TypeName(L, i);
    }

    internal static string DescribeErrorObject(IntPtr L, int i) =>
        UserData.ObjectAt(L, i) is Exception e ? e.Message : $"(error object is a {DescribeValue(L, i)} value)";
}
