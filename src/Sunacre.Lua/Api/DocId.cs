/*
 * Builds the id strings under which XML documentation files members, working from reflection
 * objects. Of reduces a member to its generic definition, picks the prefix and adds the dotted
 * type name; methods also get their arity and parameter list. Two notations must stay apart: a
 * declaring type keeps its backtick arity, while a constructed type in a signature lists its
 * arguments in braces. The code holds no state.
 */
using System.Reflection;
using System.Text;

namespace Sunacre.Lua.Api;

/// <summary>
/// The member ids of the compiler's XML documentation ("T:Ns.Outer.Inner", "M:Ns.T.Load(System.String,System.Int32@)").
/// Members of closed generic types are named by their definitions ("M:Ns.UIEvent`1.Invoke(`0)").
/// </summary>
internal static class DocId
{
    /// <summary>
    /// Kinds without a case here, such as events, give null.
    /// </summary>
    public static string? Of(MemberInfo member) => member switch
    {
        Type type => "T:" + TypeName(Definition(type)),
        MethodBase method => Method(Definition(method)),
        PropertyInfo property => "P:" + TypeName(Definition(property.DeclaringType!)) + "." + property.Name,
        FieldInfo field => "F:" + TypeName(Definition(field.DeclaringType!)) + "." + field.Name,
        _ => null,
    };

    private static Type Definition(Type type) => type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;

    private static MethodBase Definition(MethodBase method)
    {
        // On a closed type the parameters are already substituted, so UIEvent<int>.Invoke would
        // show System.Int32. The same method on the definition still shows the type parameter,
        // written `0.
        if (method.DeclaringType is { IsConstructedGenericType: true } declaring)
            method = (MethodBase)declaring.GetGenericTypeDefinition().GetMemberWithSameMetadataDefinitionAs(method);
        return method is MethodInfo { IsConstructedGenericMethod: true } generic ? generic.GetGenericMethodDefinition() : method;
    }

    private static string Method(MethodBase method)
    {
        var text = new StringBuilder("M:").Append(TypeName(method.DeclaringType!)).Append('.');
        // Dots inside a method name become '#', since a dot separates name parts. This also covers
        // explicit interface implementations, whose names contain the interface's dotted name.
        text.Append(method.IsConstructor ? (method.IsStatic ? "#cctor" : "#ctor") : method.Name.Replace('.', '#'));
        if (method.IsGenericMethodDefinition)
            text.Append("``").Append(method.GetGenericArguments().Length);
        // A method without parameters gets no parentheses at all.
        var parameters = method.GetParameters();
        if (parameters.Length > 0)
            text.Append('(').AppendJoin(',', parameters.Select(p => ParameterType(p.ParameterType))).Append(')');
        // Conversion operators can differ by return type alone, so the id has to include it.
        if (method is MethodInfo { Name: "op_Implicit" or "op_Explicit" } conversion)
            text.Append('~').Append(ParameterType(conversion.ReturnType));
        return text.ToString();
    }

    /// <summary>A type definition's name: dotted, with its arity ("Ns.UIEvent`1", "Ns.Outer.Inner").</summary>
    private static string TypeName(Type type) =>
        type.DeclaringType is { } outer ? TypeName(outer) + "." + type.Name : Qualified(type.Namespace, type.Name);

    private static string ParameterType(Type type)
    {
        // One backtick marks a type's parameter, two a method's. Positions count the outer types'
        // parameters first, so B in Outer<A>.Inner<B> is `1.
        if (type.IsGenericParameter)
            return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        if (type.IsByRef)
            return ParameterType(type.GetElementType()!) + "@";
        if (type.IsPointer)
            return ParameterType(type.GetElementType()!) + "*";
        if (type.IsArray)
        {
            // Each dimension is written with lower bound 0 and no size: int[,] gives
            // System.Int32[0:,0:].
            var rank = type.GetArrayRank();
            var dims = type.IsSZArray ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]";
            return ParameterType(type.GetElementType()!) + dims;
        }
        if (type.IsGenericType)
        {
            // The argument array is flat and covers the outer types too, so GenericName starts at
            // its end and works outwards.
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            return GenericName(definition, arguments, arguments.Length);
        }
        return TypeName(type);
    }

    // Each type in an outer chain takes its own share of the arguments: Outer{A}.Inner{B}.
    private static string GenericName(Type definition, Type[] arguments, int end)
    {
        // For Outer<A>.Inner<B,C> there are three arguments: Inner owns two and takes 1..3, then
        // Outer is called with end 1 and takes 0..1.
        var own = OwnArity(definition);
        var start = end - own;
        var name = definition.Name.IndexOf('`') is var tick and >= 0 ? definition.Name[..tick] : definition.Name;
        if (own > 0)
            name += "{" + string.Join(",", arguments[start..end].Select(ParameterType)) + "}";
        return definition.DeclaringType is { } outer
            ? GenericName(outer, arguments, start) + "." + name
            : Qualified(definition.Namespace, name);
    }

    /// <summary>
    /// Reflection repeats the outer type's parameters on a nested type, so they are subtracted: 3 -
    /// 1 = 2 for that Inner.
    /// </summary>
    private static int OwnArity(Type definition) =>
        definition.GetGenericArguments().Length - (definition.DeclaringType?.GetGenericArguments().Length ?? 0);

    /// <summary>
    /// Types in the global namespace have a null namespace and get no leading dot.
    /// </summary>
    private static string Qualified(string? ns, string name) => string.IsNullOrEmpty(ns) ? name : ns + "." + name;
}
