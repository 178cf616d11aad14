using System.Reflection;

namespace Sunacre.Lua.Api;

/// <summary>
/// The LuaLS type of a CLR type as scripts see its values: integer types are integer, float types number,
/// string/char/byte[] string, enums integer, delegates functions of their Invoke signature, arrays CSArray&lt;T&gt;
/// (and Lua sequences where one is accepted), exported types their class, anything else any.
/// </summary>
internal sealed class LuaTypeMapper(IReadOnlySet<Type> exported)
{
    /// <summary>The generic class of C# arrays handed to scripts.</summary>
    public const string ArrayClass = "CSArray";

    // Deep enough for a callback that takes a callback; a delegate type that names itself stops here.
    private const int MaxDelegateDepth = 3;

    /// <summary>True for types no script value can stand for: pointers, spans and other by-ref-like types.</summary>
    public static bool IsUnsupported(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (type.IsArray)
            return IsUnsupported(type.GetElementType()!);
        return type.IsPointer || type.IsFunctionPointer || type.IsUnmanagedFunctionPointer || type.IsByRefLike
            || type.ContainsGenericParameters;
    }

    public string Map(Type type, Flow flow, bool nullable = false) => Map(type, flow, nullable, 0);

    private string Map(Type type, Flow flow, bool nullable, int depth)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            type = underlying;
            nullable = true;
        }
        var lua = Core(type, flow, depth);
        return nullable && lua != "any" ? lua + "?" : lua;
    }

    private string Core(Type type, Flow flow, int depth)
    {
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[]))
            return "string";
        if (type == typeof(bool))
            return "boolean";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "number";
        if (type.IsEnum || type.IsPrimitive)
            return "integer";
        if (type == typeof(ScriptTable))
            return "table";
        if (type == typeof(ScriptFunction))
            return "function";
        if (typeof(Delegate).IsAssignableFrom(type))
            return Delegate(type, flow, depth);
        if (type.IsSZArray)
            return Sequence(type.GetElementType()!, flow, depth, asArray: true);
        if (type.IsConstructedGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Sequence(type.GetGenericArguments()[0], flow, depth, asArray: false);
        return exported.Contains(type) ? StubNames.ClassName(type) : "any";
    }

    // A C# array reaches scripts as a CSArray; a Lua sequence is accepted for an array or a list.
    private string Sequence(Type element, Flow flow, int depth, bool asArray)
    {
        if (flow == Flow.ToLua)
            return asArray ? $"{ArrayClass}<{Map(element, Flow.ToLua, false, depth)}>" : "any";
        var item = Map(element, Flow.FromLua, false, depth);
        if (item.Contains('|') || item.StartsWith("fun(", StringComparison.Ordinal))
            item = "(" + item + ")";
        var other = asArray ? $"{ArrayClass}<{Map(element, Flow.ToLua, false, depth)}>" : "userdata";
        return $"{item}[]|{other}";
    }

    private string Delegate(Type type, Flow flow, int depth)
    {
        if (depth >= MaxDelegateDepth || type.GetMethod("Invoke") is not { } invoke)
            return "function";
        var parameters = new List<StubParameter>();
        var returns = new List<StubReturn>();
        // The delegate's arguments flow the other way from the delegate itself; its results flow with it.
        var arguments = flow == Flow.ToLua ? Flow.FromLua : Flow.ToLua;
        if (invoke.ReturnType != typeof(void))
        {
            if (IsUnsupported(invoke.ReturnType))
                return "function";
            returns.Add(new StubReturn(Map(invoke.ReturnType, flow, false, depth + 1)));
        }
        foreach (var p in invoke.GetParameters())
        {
            if (IsUnsupported(p.ParameterType))
                return "function";
            var kind = ParameterKinds.Of(p);
            if (kind != ParameterKind.Out)
                parameters.Add(new StubParameter(StubNames.Parameter(p.Name, p.Position), Map(p.ParameterType, arguments, false, depth + 1)));
            if (kind is ParameterKind.Out or ParameterKind.Ref)
                returns.Add(new StubReturn(Map(p.ParameterType, flow, false, depth + 1)));
        }
        return FunctionType.Of(new StubSignature(false, parameters, returns), null, nested: true);
    }
}
