using System.Collections;
using System.Reflection;

namespace Sunacre.Lua.Binding;

/// <summary>A failure inside a member reached through a metatable (a property read or write); errors name the member.</summary>
internal sealed class LuaMemberException(string member, ArgumentBase argumentBase, Exception inner) : Exception(inner.Message, inner)
{
    public string Member { get; } = member;
    public ArgumentBase Base { get; } = argumentBase;
}

/// <summary>
/// The metamethods of class tables and objects. Each runs under the dispatcher; upvalue 3 is the members table
/// (name to method closure or property index) and upvalue 4 the type id where the metatable has them.
/// </summary>
internal static unsafe class Handlers
{
    private static TypeRecord RecordOf(IntPtr L, int upvalue) =>
        LuaHost.Current.RecordById((int)LuaApi.tointegerx(L, LuaApi.UpvalueIndex(upvalue), null))!;

    // Upvalue 3 of each: the reads (method closure | getter as light userdata | a number for a property without one) or
    // the writes (setter as light userdata | a number for a read-only property | true for a method); 4: the type id.

    /// <summary>__index of objects and values (what native __index passes on): stack self, key.</summary>
    public static int InstanceIndex(IntPtr L) => Read(L, ArgumentBase.AfterSelf, "member");

    /// <summary>__newindex of objects and values: stack self, key, value.</summary>
    public static int InstanceNewIndex(IntPtr L) => Write(L, "member");

    /// <summary>__index of class tables (statics not stored raw: properties and fields): stack class, key.</summary>
    public static int StaticIndex(IntPtr L) => Read(L, ArgumentBase.Static, "static member");

    public static int StaticNewIndex(IntPtr L) => Write(L, "static member");

    private static int Read(IntPtr L, ArgumentBase argumentBase, string what)
    {
        int t = Lookup(L, out var accessor);
        if (t == LuaApi.TFunction)
            return 1;
        if (t == LuaApi.TLightUserData)
            return Call(L, accessor, argumentBase);
        if (t == LuaApi.TNumber)
            throw new InvalidOperationException($"{RecordOf(L, 4).Name}.{KeyText(L)} can only be assigned");
        return Miss(L, what);
    }

    private static int Write(IntPtr L, string what)
    {
        int t = Lookup(L, out var accessor);
        if (t == LuaApi.TLightUserData)
        {
            Call(L, accessor, ArgumentBase.Setter);
            return 0;
        }
        if (t == LuaApi.TNumber)
            throw new InvalidOperationException($"{RecordOf(L, 4).Name}.{KeyText(L)} is read-only");
        if (t == LuaApi.TBoolean)
            throw new InvalidOperationException($"{RecordOf(L, 4).Name}.{KeyText(L)} is a method and cannot be assigned");
        throw new InvalidOperationException($"{RecordOf(L, 4).Name} has no {what} '{KeyText(L)}' that scripts can assign");
    }

    /// <summary>The type of upvalue 3's entry for the key; a method stays pushed, an accessor comes out.</summary>
    private static int Lookup(IntPtr L, out IntPtr accessor)
    {
        LuaApi.pushvalue(L, 2);
        int t = LuaApi.rawget(L, LuaApi.UpvalueIndex(3));
        accessor = t == LuaApi.TLightUserData ? LuaApi.touserdata(L, -1) : 0;
        if (t != LuaApi.TFunction)
            LuaApi.Pop(L, 1);
        return t;
    }

    public static int EnumIndex(IntPtr L) => throw new InvalidOperationException($"{RecordOf(L, 4).Name} has no value '{KeyText(L)}'");

    public static int EnumNewIndex(IntPtr L) => throw new InvalidOperationException($"the values of {RecordOf(L, 4).Name} are read-only");

    private static int Call(IntPtr L, IntPtr function, ArgumentBase argumentBase)
    {
        try
        {
            return ((delegate*<IntPtr, int>)function)(L);
        }
        catch (Exception e) when (e is not LuaRaise and not LuaHostException)
        {
            throw new LuaMemberException($"{RecordOf(L, 4).Name}.{KeyText(L)}", argumentBase, e);
        }
    }

    /// <summary>
    /// A name that is not a member: raised without a managed exception, worded once per name (upvalue 5 keeps the
    /// words) and without the script position, so a script probing for members in pcall pays little more than for a
    /// hit (the traceback of an uncaught one still shows the line).
    /// </summary>
    private static int Miss(IntPtr L, string what)
    {
        bool cacheable = LuaApi.type(L, 2) == LuaApi.TString;
        if (cacheable)
        {
            LuaApi.pushvalue(L, 2);
            if (LuaApi.rawget(L, LuaApi.UpvalueIndex(5)) == LuaApi.TString)
                return -2;
            LuaApi.Pop(L, 1);
        }
        var record = RecordOf(L, 4);
        var text = cacheable
            ? $"{record.Name} has no {what} '{KeyText(L)}' that scripts can use"
            : $"{record.Name} cannot be indexed with a {LuaApi.TypeName(L, 2)}";
        LuaApi.PushString(L, text);
        if (cacheable && record.MissesWorded++ < 256)
        {
            LuaApi.pushvalue(L, 2);
            LuaApi.pushvalue(L, -2);
            LuaApi.rawset(L, LuaApi.UpvalueIndex(5));
        }
        return -2;
    }

    /// <summary>"Type.key" of the object and key at 1 and 2 (for errors of members reached through a metatable).</summary>
    internal static string MemberName(IntPtr L) => $"{LuaArgs.DescribeValue(L, 1)}.{KeyText(L)}";

    private static string KeyText(IntPtr L) => LuaApi.ToManagedString(L, 2) ?? LuaApi.TypeName(L, 2);

    /// <summary>__tostring of handles and values: the C# ToString().</summary>
    public static int ToText(IntPtr L)
    {
        var value = LuaArgs.ToAny(L, 1);
        string text;
        try
        {
            text = value?.ToString() ?? "nil";
        }
        catch (Exception e)
        {
            text = $"{value!.GetType().Name} ({e.Message})";
        }
        LuaApi.PushString(L, text);
        return 1;
    }

    /// <summary>__tostring of class tables (upvalue 3: type id).</summary>
    public static int ClassToText(IntPtr L)
    {
        var record = LuaHost.Current.RecordById((int)LuaApi.tointegerx(L, LuaApi.UpvalueIndex(3), null))!;
        LuaApi.PushString(L, "CS." + record.Name);
        return 1;
    }

    /// <summary>__eq of values without an equality operator: the same bytes (upvalue 3: the size).</summary>
    public static int ValueEquals(IntPtr L)
    {
        int size = (int)LuaApi.tointegerx(L, LuaApi.UpvalueIndex(3), null);
        int typeA = UserData.ValueTypeAt(L, 1), typeB = UserData.ValueTypeAt(L, 2);
        bool equal = typeA != 0 && typeA == typeB
            && new ReadOnlySpan<byte>(UserData.ValueAt(L, 1, typeA), size).SequenceEqual(new ReadOnlySpan<byte>(UserData.ValueAt(L, 2, typeB), size));
        LuaApi.pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    // ---- objects of types that are not exported ------------------------------------------------------------------

    // Raised without a managed exception: probing an object costs no more than Lua's own error.
    public static int OpaqueIndex(IntPtr L) => Opaque(L);

    public static int OpaqueNewIndex(IntPtr L) => Opaque(L);

    private static int Opaque(IntPtr L)
    {
        var type = UserData.ObjectAt(L, 1)?.GetType();
        if (type is null)
            LuaApi.PushString(L, "this value is not exported to scripts");
        else
            LuaHost.Current.PushOpaqueMessage(L, type);
        return -2;
    }

    // ---- arrays and lists: 0-based, Length/Count, # --------------------------------------------------------------

    public static int ListIndex(IntPtr L)
    {
        var list = (IList)UserData.ObjectAt(L, 1)!;
        if (LuaArgs.IsInteger(L, 2))
        {
            long index = LuaArgs.ToInt64(L, 2);
            if (index < 0 || index >= list.Count)
                throw new IndexOutOfRangeException($"index {index} is outside 0..{list.Count - 1} of {LuaArgs.DescribeValue(L, 1)}");
            LuaArgs.PushObject(L, list[(int)index]);
            return 1;
        }
        if (LuaApi.type(L, 2) == LuaApi.TString && KeyText(L) is "Length" or "Count")
        {
            LuaApi.pushinteger(L, list.Count);
            return 1;
        }
        throw new InvalidOperationException($"{LuaArgs.DescribeValue(L, 1)} has only indices 0..n-1, Length and Count");
    }

    public static int ListNewIndex(IntPtr L)
    {
        var list = (IList)UserData.ObjectAt(L, 1)!;
        long index = LuaArgs.IsInteger(L, 2) ? LuaArgs.ToInt64(L, 2) : -1;
        if (index < 0 || index >= list.Count)
            throw new IndexOutOfRangeException($"index {KeyText(L)} is outside 0..{list.Count - 1} of {LuaArgs.DescribeValue(L, 1)}");
        list[(int)index] = LuaArgs.ToClr(L, 3, ElementType(list.GetType()));
        return 0;
    }

    public static int ListLength(IntPtr L)
    {
        LuaApi.pushinteger(L, ((IList)UserData.ObjectAt(L, 1)!).Count);
        return 1;
    }

    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()!
        : listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
          ?? typeof(object);

    // ---- C# delegates handed to scripts --------------------------------------------------------------------------

    /// <summary>__call of a delegate handle: stack delegate, arguments.</summary>
    public static int CallDelegate(IntPtr L)
    {
        var target = (Delegate)UserData.ObjectAt(L, 1)!;
        var parameters = target.Method.GetParameters();
        int given = LuaApi.gettop(L) - 1;
        // One array parameter (an event handler's object[]) takes the arguments as its elements, or one table.
        if (parameters.Length == 1 && parameters[0].ParameterType.IsArray && parameters[0].ParameterType != typeof(byte[]))
        {
            var element = parameters[0].ParameterType.GetElementType()!;
            Array packed;
            if (given == 1 && (LuaApi.type(L, 2) == LuaApi.TTable || parameters[0].ParameterType.IsInstanceOfType(UserData.ObjectAt(L, 2))))
                packed = (Array)LuaArgs.ToClr(L, 2, parameters[0].ParameterType)!;
            else
            {
                packed = Array.CreateInstance(element, given);
                for (int k = 0; k < given; k++)
                    packed.SetValue(LuaArgs.ToClr(L, k + 2, element), k);
            }
            return Finish(L, target, [packed]);
        }
        if (given > parameters.Length)
            throw new LuaArgException(1, "", $"takes {parameters.Length} arguments, got {given}");
        var arguments = new object?[parameters.Length];
        for (int k = 0; k < parameters.Length; k++)
            arguments[k] = k < given ? LuaArgs.ToClr(L, k + 2, parameters[k].ParameterType)
                : parameters[k].HasDefaultValue ? parameters[k].DefaultValue
                : LuaArgs.ToClr(L, k + 2, parameters[k].ParameterType);
        return Finish(L, target, arguments);
    }

    private static int Finish(IntPtr L, Delegate target, object?[] arguments)
    {
        object? result;
        try
        {
            result = target.DynamicInvoke(arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        if (target.Method.ReturnType == typeof(void))
            return 0;
        LuaArgs.PushObject(L, result);
        return 1;
    }
}
