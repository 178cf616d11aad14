/*
 * Decides how each C# type crosses the Lua stack by building a TypeMap with a marshal kind and the
 * name of its reader. Map first asks Problem for a reason to refuse, then tries the cases from the
 * most specific to a plain object, calling itself for array, list and nullable elements. A null
 * map comes with a reason. Mapping also has effects on the shared BindContext: it notes obsolete
 * types, and it asks the context's delegate registry for the delegates it meets.
 */
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>Chooses the <see cref="TypeMap"/> of a C# type, or says why it cannot cross.</summary>
internal sealed class TypeMapper(BindContext context)
{
    /// <summary>
    /// The map of <paramref name="type"/>, or null with <paramref name="reason"/>. System.Type crosses only as
    /// a value a script passes in (<paramref name="asParameter"/>): a class table.
    /// </summary>
    public TypeMap? Map(ITypeSymbol type, bool asParameter, out string? reason)
    {
        // Refusal comes first because the cases below assume a resolved, closed type. Elements
        // pass through this check again when Map recurses into them.
        reason = Problem(type, asParameter);
        if (reason is not null)
            return null;
        // Tested ahead of the general cases, since System.Type is an ordinary class and would
        // otherwise end up as Object with a ToObject reader.
        if (asParameter && ExportRules.IsSystemType(type))
            return new TypeMap(Marshal.SystemType, type, "ToType");
        // Types of one kind share their test and rank but keep their own reader, so byte and long
        // are both Integer yet read through ToByte and ToInt64.
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new TypeMap(Marshal.Boolean, type, "ToBoolean");
            case SpecialType.System_SByte: return new TypeMap(Marshal.Integer, type, "ToSByte");
            case SpecialType.System_Byte: return new TypeMap(Marshal.Integer, type, "ToByte");
            case SpecialType.System_Int16: return new TypeMap(Marshal.Integer, type, "ToInt16");
            case SpecialType.System_UInt16: return new TypeMap(Marshal.Integer, type, "ToUInt16");
            case SpecialType.System_Int32: return new TypeMap(Marshal.Integer, type, "ToInt32");
            case SpecialType.System_UInt32: return new TypeMap(Marshal.Integer, type, "ToUInt32");
            case SpecialType.System_Int64: return new TypeMap(Marshal.Integer, type, "ToInt64");
            case SpecialType.System_UInt64: return new TypeMap(Marshal.Integer, type, "ToUInt64");
            case SpecialType.System_Single: return new TypeMap(Marshal.Float, type, "ToSingle");
            case SpecialType.System_Double: return new TypeMap(Marshal.Float, type, "ToDouble");
            case SpecialType.System_Decimal: return new TypeMap(Marshal.Float, type, "ToDecimal");
            case SpecialType.System_Char: return new TypeMap(Marshal.Char, type, "ToChar");
            case SpecialType.System_String: return new TypeMap(Marshal.String, type, "ToStr");
            case SpecialType.System_Object: return new TypeMap(Marshal.Any, type, "ToAny");
        }
        // Roslyn's dynamic symbol is not an INamedTypeSymbol and has no special type, so it must
        // be handled before the cast below.
        if (type.TypeKind == TypeKind.Dynamic)
            return new TypeMap(Marshal.Any, type, "ToAny");
        if (type is IArrayTypeSymbol array)
        {
            // byte[] crosses as one string, so this must precede the element mapping, which would
            // make it an array of integers.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return new TypeMap(Marshal.Bytes, type, "ToBytes");
            // An element is never a parameter itself, hence asParameter is false. If it cannot
            // cross, its reason becomes the reason for the whole array.
            var element = Map(array.ElementType, asParameter: false, out reason);
            return element is null ? null : new TypeMap(Marshal.Array, type, "ToArray<" + element.Name + ">", element);
        }
        // Type parameters and pointers were refused by Problem, and arrays and dynamic have
        // returned, so only named types get here.
        var named = (INamedTypeSymbol)type;
        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            // The reader stays empty because TypeMap.Read builds nullable reads from the inner
            // map: int? tests for nil, then reads with ToInt32.
            var inner = Map(named.TypeArguments[0], asParameter: false, out reason);
            return inner is null ? null : new TypeMap(Marshal.Nullable, type, "", inner);
        }
        // Enums and Nullable are value types as well, so both must be caught before the
        // IsValueType test.
        if (named.TypeKind == TypeKind.Enum)
            return new TypeMap(Marshal.Enum, type, "ToEnum<" + Names.Q(type) + ">");
        if (named.TypeKind == TypeKind.Delegate)
        {
            // The registry answers with a reason when it cannot serve this delegate type, and null
            // lets the map be built.
            reason = context.Delegates.Require(named, this);
            return reason is null ? new TypeMap(Marshal.Delegate, type, "ToDelegate<" + Names.Q(type) + ">") : null;
        }
        if (IsList(named))
        {
            var element = Map(named.TypeArguments[0], asParameter: false, out reason);
            return element is null ? null : new TypeMap(Marshal.List, type, "ToList<" + element.Name + ">", element);
        }
        // Only types mapped as Value, Boxed or Object get this far; delegates and list elements
        // were dealt with above.
        NoteDelegates(named);
        if (named.IsValueType)
            return context.KindOf(named) == BindKind.Value
                ? new TypeMap(Marshal.Value, type, "ToValue<" + Names.Q(type) + ">")
                : new TypeMap(Marshal.Boxed, type, "ToBoxed<" + Names.Q(type) + ">");
        return new TypeMap(Marshal.Object, type, "ToObject<" + Names.Q(type) + ">");
    }

    /// <summary>
    /// Returns the first reason why a type cannot cross, or null. Checks on the symbol's shape run
    /// before those on its name and accessibility.
    /// </summary>
    private string? Problem(ITypeSymbol type, bool asParameter)
    {
        switch (type)
        {
            case IErrorTypeSymbol:
                return "type " + type.ToDisplayString() + " does not resolve";
            case ITypeParameterSymbol:
                return "open type parameter " + type.Name;
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol:
                return "pointer type " + type.ToDisplayString();
            // int[,] is refused here, while int[][] passes because each of its levels is a
            // single-dimension array.
            case IArrayTypeSymbol { IsSZArray: false }:
                return "multi-dimensional array " + type.ToDisplayString();
        }
        if (type.IsRefLikeType)
            return "ref struct " + Names.Readable(type);
        // Must stay ahead of ExportRules.Forbidden and the accessibility walk, so that a
        // System.Type parameter skips both.
        if (asParameter && ExportRules.IsSystemType(type))
            return null;
        if (ExportRules.Forbidden(type) is { } forbidden)
            return forbidden;
        return NamedProblem(type);
    }

    /// <summary>Accessibility and [Experimental] over the type and its type arguments.</summary>
    private string? NamedProblem(ITypeSymbol type)
    {
        switch (type)
        {
            // Map recurses into array elements itself, but an array inside a type argument, as in
            // Dictionary<string, Foo[]>, has its element checked only by this walk.
            case IArrayTypeSymbol array:
                return NamedProblem(array.ElementType);
            case INamedTypeSymbol named:
                // Noted before the refusals below, so a type that is then rejected is noted too,
                // and one type can be noted repeatedly.
                context.NoteObsolete(named);
                if (!context.IsAccessible(named))
                    return Names.Readable(named) + " is not accessible here";
                if (ExportRules.IsExperimental(named))
                    return Names.Readable(named) + " is experimental";
                // The first failing argument decides the reason; nested arguments are reached
                // through the recursive call.
                foreach (var argument in named.TypeArguments)
                    if (argument is ITypeParameterSymbol or IErrorTypeSymbol || argument.IsRefLikeType)
                        return "type argument " + argument.ToDisplayString() + " of " + Names.Readable(named);
                    else if (NamedProblem(argument) is { } inner)
                        return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>Delegates inside other generic types (a Dictionary of callbacks) get factories too, when they can.</summary>
    private void NoteDelegates(INamedTypeSymbol type)
    {
        // The result of Require is dropped, so a delegate that cannot be served does not stop the
        // outer type from crossing. The walk goes down through named arguments: Dictionary<string,
        // List<Action>> reaches Action.
        foreach (var argument in type.TypeArguments)
            if (argument is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d)
                context.Delegates.Require(d, this);
            else if (argument is INamedTypeSymbol inner)
                NoteDelegates(inner);
    }

    /// <summary>
    /// Compares the definition, so List&lt;int&gt; and List&lt;string&gt; both match, whereas
    /// IList&lt;T&gt; does not and is mapped as an object.
    /// </summary>
    private static bool IsList(INamedTypeSymbol type) =>
        type.OriginalDefinition is { Name: "List", Arity: 1, ContainingType: null } list
        && list.ContainingNamespace.ToDisplayString() == "System.Collections.Generic";
}
