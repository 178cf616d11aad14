/*
 * Carries values across the C#/Lua border in both directions: values a script passes become the
 * arguments of a C# callable, and a Lua function becomes a compiled delegate that C# can invoke.
 * Conversion is recursive, since binding converts value by value, a table converts element by
 * element, and a function value leads to the delegate builder. When such a delegate runs, it boxes
 * its arguments, calls the Lua function through the host and sends the first result back through
 * the same conversion, so both directions follow one set of rules.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using NLua;

namespace Sunacre.Lua;

/// <summary>Turns values read from Lua into the parameter types of C# callables, and Lua functions into delegates.</summary>
internal sealed class LuaValueConverter(LuaHost host)
{
    private static readonly MethodInfo invokeMethod = typeof(LuaCallable).GetMethod(nameof(LuaCallable.Invoke))!;

    public object? Convert(object? value, Type target)
    {
        // Nil gives a plain value type its default (0 for int, false for bool); a reference type
        // or a nullable gets null.
        if (value is null)
            return target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null;
        // Tested before the conversions below, so a table wanted as object stays a table instead
        // of becoming an array.
        if (target == typeof(object) || target.IsInstanceOfType(value))
            return value;
        if (Nullable.GetUnderlyingType(target) is { } underlying)
            return Convert(value, underlying);
        if (target.IsArray && value is LuaTable table)
            return ToArray(table, target.GetElementType()!);
        // A class a script holds is already exported; passing it where a type is wanted reaches nothing new.
        if (target == typeof(Type) && value is ProxyType proxy)
            return proxy.UnderlyingSystemType;
        if (typeof(Delegate).IsAssignableFrom(target) && value is NLua.LuaFunction function)
            return CreateDelegate(target, function);
        // Goes by number, not by name: 2 gives the member with value 2, and a number without a
        // member is accepted too.
        if (target.IsEnum)
            return Enum.ToObject(target, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
        // Out-of-range numbers throw instead of wrapping (300 to byte), and 2.5 to int rounds to
        // the even 2.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot pass a {Describe(value)} as {target.Name}");
    }

    private static string Describe(object value) => value switch
    {
        LuaTable => "table",
        NLua.LuaFunction => "function",
        _ => value.GetType().Name,
    };

    /// <summary>The sequence part (1..n) of a table as an array.</summary>
    public Array ToArray(LuaTable table, Type elementType)
    {
        var items = new List<object?>();
        // Lua sequences start at 1 and end at the first nil, so {7, nil, 9} yields one element.
        for (long i = 1; ; i++)
        {
            var item = table[i];
            if (item is null)
                break;
            items.Add(Convert(item, elementType));
        }
        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
            array.SetValue(items[i], i);
        return array;
    }

    /// <summary>Arguments for a C# callable from the values a script passed.</summary>
    public object?[] BindArguments(ParameterInfo[] parameters, object?[] values)
    {
        // A single array parameter (an event handler's object[]) also takes the script's arguments as a list.
        if (parameters.Length == 1 && parameters[0].ParameterType.IsArray
            && !(values.Length == 1 && (values[0] is LuaTable || parameters[0].ParameterType.IsInstanceOfType(values[0]))))
        {
            // Passing (1, "a") to an object[] parameter binds one argument holding both; no values
            // bind an empty array, and a lone nil an array of one null.
            var elementType = parameters[0].ParameterType.GetElementType()!;
            var packed = Array.CreateInstance(elementType, values.Length);
            for (int i = 0; i < values.Length; i++)
                packed.SetValue(Convert(values[i], elementType), i);
            return [packed];
        }
        // One slot per parameter: surplus values are dropped, and a missing one takes the declared
        // default or else converts as nil does.
        var bound = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i < values.Length)
                bound[i] = Convert(values[i], parameters[i].ParameterType);
            else if (parameters[i].HasDefaultValue)
                bound[i] = parameters[i].DefaultValue;
            else
                bound[i] = Convert(null, parameters[i].ParameterType);
        }
        return bound;
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public Delegate CreateDelegate(Type delegateType, NLua.LuaFunction function)
    {
        var invoke = delegateType.GetMethod("Invoke")
            ?? throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Value-type arguments must be boxed explicitly, because an expression array of object
        // rejects an int element.
        var arguments = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(Expression.Constant(new LuaCallable(host, function)), invokeMethod, arguments,
            Expression.Constant(invoke.ReturnType, typeof(Type)));
        // This cast unboxes, which needs the exact type; Invoke has already converted the result
        // to it.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }
}

/// <summary>The target of delegates made from Lua functions: holds the function reference for the delegate's life.</summary>
internal sealed class LuaCallable(LuaHost host, NLua.LuaFunction function)
{
    public object? Invoke(object?[] arguments, Type returnType)
    {
        var results = host.Call(function, arguments);
        if (returnType == typeof(void))
        {
            LuaHost.DisposeAll(results);
            return null;
        }
        // Only the first result is returned, so references among the others are released here; no
        // result counts as nil.
        var first = results.Length > 0 ? results[0] : null;
        for (int i = 1; i < results.Length; i++)
            (results[i] as IDisposable)?.Dispose();
        return host.Converter.Convert(first, returnType);
    }
}
