/*
 * Moves values between C# and the Lua stack: pushers put a value on top, readers convert the value
 * at a stack index. Code that knows the type calls a typed Push overload, while generic code
 * enters through Push<T> and To<T>, which branch on T and hand types they don't list to the
 * untyped pair PushObject and ToClr. ToClr picks the conversion from a runtime Type, calls itself
 * for nullables and array elements, and reports a misfit as LuaArgException carrying the stack
 * index. Handles, boxed structs, script references and callbacks go through LuaHost.Current, so
 * those paths need a current host.
 */
using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Binding;

// Pushers, and the generic and untyped conversions (delegates' arguments, array elements, reflection fallbacks).
public static unsafe partial class LuaArgs
{
    public static void PushNil(IntPtr L) => LuaApi.pushnil(L);
    public static void Push(IntPtr L, bool value) => LuaApi.pushboolean(L, value ? 1 : 0);
    public static void Push(IntPtr L, int value) => LuaApi.pushinteger(L, value);
    public static void Push(IntPtr L, long value) => LuaApi.pushinteger(L, value);
    public static void Push(IntPtr L, uint value) => LuaApi.pushinteger(L, value);
    /// <summary>
    /// Lua integers are signed 64-bit, so the bits are kept and values above long.MaxValue arrive
    /// negative: ulong.MaxValue becomes -1.
    /// </summary>
    public static void Push(IntPtr L, ulong value) => LuaApi.pushinteger(L, unchecked((long)value));
    public static void Push(IntPtr L, short value) => LuaApi.pushinteger(L, value);
    public static void Push(IntPtr L, ushort value) => LuaApi.pushinteger(L, value);
    public static void Push(IntPtr L, byte value) => LuaApi.pushinteger(L, value);
    public static void Push(IntPtr L, sbyte value) => LuaApi.pushinteger(L, value);
    /// <summary>
    /// Widening to double is exact but shows the float's rounding: 0.1f arrives as about
    /// 0.100000001490116, which a script will not find equal to 0.1.
    /// </summary>
    public static void Push(IntPtr L, float value) => LuaApi.pushnumber(L, value);
    public static void Push(IntPtr L, double value) => LuaApi.pushnumber(L, value);
    /// <summary>
    /// A double keeps roughly 15 to 17 significant digits, so longer decimals are rounded here.
    /// </summary>
    public static void Push(IntPtr L, decimal value) => LuaApi.pushnumber(L, (double)value);

    /// <summary>
    /// Lua has no character type, so a char crosses as a string of length one, the form ToChar
    /// accepts on the way back.
    /// </summary>
    public static void Push(IntPtr L, char value)
    {
        char* one = stackalloc char[1];
        one[0] = value;
        PushString(L, new string(one, 0, 1));
    }

    public static void Push(IntPtr L, string? value)
    {
        if (value is null)
            LuaApi.pushnil(L);
        else
            LuaApi.PushString(L, value);
    }

    private static void PushString(IntPtr L, string value) => LuaApi.PushString(L, value);

    /// <summary>A Lua string of the bytes; null is nil.</summary>
    public static void Push(IntPtr L, byte[]? value)
    {
        if (value is null)
            LuaApi.pushnil(L);
        else
            LuaApi.PushBytes(L, value);
    }

    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum
    {
        // The size alone picks the cast, whatever the sign of the underlying type. ToEnum switches
        // on the same sizes, so the bits survive a round trip: 65535 in a ushort enum is pushed as
        // -1, and (short)-1 restores it. Change both switches together.
        long number = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<T, byte>(value),
            2 => Unsafe.BitCast<T, short>(value),
            4 => Unsafe.BitCast<T, int>(value),
            _ => Unsafe.BitCast<T, long>(value),
        };
        LuaApi.pushinteger(L, number);
    }

    public static void PushValue<T>(IntPtr L, in T value) where T : unmanaged
    {
        // NewValue returns the storage of a new userdata, tagged with the type id that ToValue and
        // RefValue check later. The struct is copied in, so a script that sets its fields changes
        // the copy and not the caller's variable.
        var p = LuaHost.Current.NewValue(L, TypeId<T>.Value, sizeof(T), typeof(T));
        *(T*)p = value;
    }

    /// <summary>Any value (the inverse of <see cref="ToAny"/>); objects as handles, the same object the same userdata.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        if (value is null)
        {
            LuaApi.pushnil(L);
            return;
        }
        // Objects scripts already hold are the common case: their userdata first, before any type test.
        if (LuaHost.Current.TryPushExisting(L, value))
            return;
        switch (value)
        {
            case string s:
                LuaApi.PushString(L, s);
                return;
            case bool b:
                LuaApi.pushboolean(L, b ? 1 : 0);
                return;
            case int n:
                LuaApi.pushinteger(L, n);
                return;
            case long n:
                LuaApi.pushinteger(L, n);
                return;
            case double d:
                LuaApi.pushnumber(L, d);
                return;
            case float f:
                LuaApi.pushnumber(L, f);
                return;
            case byte[] bytes:
                LuaApi.PushBytes(L, bytes);
                return;
            case Enum e:
                LuaApi.pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or ushort or byte or sbyte or uint:
                // Unboxing needs the exact type, so one cast to long could not serve these five;
                // Convert widens each from its own type.
                LuaApi.pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                LuaApi.pushinteger(L, unchecked((long)u));
                return;
            case decimal m:
                LuaApi.pushnumber(L, (double)m);
                return;
            case char c:
                Push(L, c);
                return;
            default:
                LuaHost.Current.PushClr(L, value);
                return;
        }
    }

    /// <summary>Generic form of the pushers above.</summary>
    public static void Push<T>(IntPtr L, T value)
    {
        // Each test holds only when T is exactly that type, which is what makes the Unsafe.As
        // reinterpretation valid. These branches avoid boxing the number.
        if (typeof(T) == typeof(bool)) { Push(L, Unsafe.As<T, bool>(ref value)); return; }
        if (typeof(T) == typeof(int)) { Push(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { Push(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(float)) { Push(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(double)) { Push(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { Push(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { Push(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { Push(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { Push(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { Push(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { Push(L, Unsafe.As<T, ulong>(ref value)); return; }
        // Strings, enums, chars, decimals and other types land here; value types are boxed on the
        // way.
        PushObject(L, value);
    }

    /// <summary>Generic form of the readers.</summary>
    public static T To<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(bool)) { var v = ToBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = ToInt32(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ToInt64(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ToSingle(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = ToDouble(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)ToStr(L, i)!;
        if (typeof(T) == typeof(object)) return (T)ToAny(L, i)!;
        // The cast unboxes ToClr's result. A null can reach it only for reference types and
        // nullables, as ToClr throws for nil where a plain value type is wanted, or reads it as
        // false for bool.
        return (T)ToClr(L, i, typeof(T))!;
    }

    /// <summary>The value at <paramref name="i"/> as an instance of <paramref name="target"/> (untyped paths only).</summary>
    internal static object? ToClr(IntPtr L, int i, Type target)
    {
        if (target == typeof(object))
            return ToAny(L, i);
        // Nullables are unwrapped first because their type code is Object: without this, a number
        // for int? would miss the switch below.
        if (Nullable.GetUnderlyingType(target) is { } inner)
            return IsNil(L, i) ? null : ToClr(L, i, inner);
        // Must come before the switch: GetTypeCode reports an enum's underlying type, so an int
        // enum would come back as a boxed int instead of the enum.
        if (target.IsEnum)
            return Enum.ToObject(target, ToInt64(L, i));
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean: return ToBoolean(L, i);
            case TypeCode.SByte: return ToSByte(L, i);
            case TypeCode.Byte: return ToByte(L, i);
            case TypeCode.Int16: return ToInt16(L, i);
            case TypeCode.UInt16: return ToUInt16(L, i);
            case TypeCode.Int32: return ToInt32(L, i);
            case TypeCode.UInt32: return ToUInt32(L, i);
            case TypeCode.Int64: return ToInt64(L, i);
            case TypeCode.UInt64: return ToUInt64(L, i);
            case TypeCode.Single: return ToSingle(L, i);
            case TypeCode.Double: return ToDouble(L, i);
            case TypeCode.Decimal: return ToDecimal(L, i);
            case TypeCode.Char: return ToChar(L, i);
            case TypeCode.String: return ToStr(L, i);
        }
        // Handled ahead of the general array branch, so byte[] is read from a Lua string or a
        // byte[] handle and not from a table of numbers.
        if (target == typeof(byte[]))
            return ToBytes(L, i);
        if (target == typeof(Type))
            return ToType(L, i);
        int t = LuaApi.type(L, i);
        if (target == typeof(ScriptTable) && t == LuaApi.TTable)
            return LuaHost.Current.NewRef<ScriptTable>(L, i);
        if (target == typeof(ScriptFunction) && t == LuaApi.TFunction)
            return LuaHost.Current.NewRef<ScriptFunction>(L, i);
        // Nil gives null and a Lua function gets its callback delegate. A handle to a C# delegate
        // matches neither test and is checked against the target at the end.
        if (typeof(Delegate).IsAssignableFrom(target))
        {
            if (t <= LuaApi.TNil) return null;
            if (t == LuaApi.TFunction) return LuaHost.Current.Callbacks.Get(L, i, target);
        }
        if (target.IsArray && target.GetElementType() is { } element && t == LuaApi.TTable)
        {
            // Pushing elements moves what a negative index refers to, so it is made absolute
            // first: -1 with five values on the stack becomes 5. Nested tables depend on this, as
            // each is read at -1.
            int absolute = i < 0 ? LuaApi.gettop(L) + i + 1 : i;
            var array = Array.CreateInstance(element, (int)LuaApi.rawlen(L, absolute));
            for (int k = 0; k < array.Length; k++)
            {
                // Lua sequences start at 1, so array slot 0 takes element 1. The pop sits in a
                // finally so that a failed conversion still leaves the stack level.
                LuaApi.rawgeti(L, absolute, k + 1);
                try { array.SetValue(ToClr(L, -1, element), k); }
                finally { LuaApi.Pop(L, 1); }
            }
            return array;
        }
        // Covers missing arguments as well as nil, since TNone sorts below TNil. A struct has no
        // null to stand for it, so it is an error.
        if (t <= LuaApi.TNil)
            return target.IsValueType ? throw new LuaArgException(i, LuaNames.Of(target)) : null;
        // For a table or function ToAny creates a new script reference. If that does not fit the
        // target, it is disposed before the throw; otherwise each failed overload test through
        // Convertible would leave one behind.
        var value = ToAny(L, i);
        if (target.IsInstanceOfType(value))
            return value;
        (value as ScriptRef)?.Dispose();
        throw new LuaArgException(i, LuaNames.Of(target));
    }
}
