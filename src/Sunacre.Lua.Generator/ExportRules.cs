/*
 * Answers yes-or-no and why-not questions about Roslyn symbols, keeping no state beyond two fixed
 * name tables. Forbidden asks Offender to search a type, its element or type arguments, its
 * ancestors and its namespace, then words the refusal around whichever type was found. The other
 * checks look at single symbols: members inherited from object, and the Obsolete and Experimental
 * attributes, matched by name.
 */
using System;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>
/// The runtime's export policy on symbols: types that open the runtime itself (reflection, type objects, assembly
/// loading, processes, the Lua engine) never cross to scripts, nor arrays or generics of them.
/// </summary>
internal static class ExportRules
{
    private static readonly string[] forbiddenNamespaces =
    [
        "System.Reflection", "System.Runtime.Loader", "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices", "System.Linq.Expressions", "KeraLua", "NLua",
    ];

    /// <summary>
    /// Full names of top-level, non-generic types, the form IsForbiddenName compares. The
    /// System.Reflection entries also catch descendants declared in namespaces the other table lets
    /// through.
    /// </summary>
    private static readonly string[] forbiddenTypes =
    [
        "System.Type", "System.Reflection.MemberInfo", "System.Reflection.Assembly", "System.AppDomain",
        "System.Activator", "System.RuntimeTypeHandle", "System.RuntimeMethodHandle", "System.RuntimeFieldHandle",
        "System.ModuleHandle", "System.Diagnostics.Process", "System.Diagnostics.ProcessStartInfo",
    ];

    /// <summary>Why scripts may never hold a <paramref name="type"/>, or null when they may.</summary>
    public static string? Forbidden(ITypeSymbol type)
    {
        if (Offender(type) is not { } offender)
            return null;
        // The suffix appears when the offender itself sits in a listed namespace: MethodInfo gets
        // "(namespace System.Reflection)", Process gets none.
        var ns = ForbiddenNamespace(offender.Type);
        var where = ns is null ? "" : " (namespace " + ns + ")";
        // For List<Process> the offender is Process, so the text says the list holds it; for
        // Process itself the two are equal and the shorter text is used.
        return SymbolEqualityComparer.Default.Equals(offender.Type, type)
            ? Names.Readable(type) + " is not available to scripts" + where
            : Names.Readable(type) + " holds " + Names.Readable(offender.Type) + ", which is not available to scripts" + where;
    }

    /// <summary>The forbidden type itself, or held as an element or type argument.</summary>
    private static (ITypeSymbol Type, bool Found)? Offender(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return Offender(array.ElementType);
            case IPointerTypeSymbol pointer:
                return Offender(pointer.PointedAtType);
            case INamedTypeSymbol named:
                // Arguments of outer types count too, since a type nested in a generic one carries
                // them. They are searched before the type itself, so the message names the
                // innermost culprit.
                for (var t = named; t is not null; t = t.ContainingType)
                    foreach (var argument in t.TypeArguments)
                        if (Offender(argument) is { } inner)
                            return inner;
                break;
            default:
                return null;
        }
        // Starts at the type itself and climbs, so a class derived from Process is refused as
        // well, and is reported under its own name.
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
            if (IsForbiddenName(t))
                return (type, true);
        foreach (var i in type.AllInterfaces)
            if (IsForbiddenName(i))
                return (type, true);
        return ForbiddenNamespace(type) is null ? null : (type, true);
    }

    private static string? ForbiddenNamespace(ITypeSymbol type)
    {
        var ns = Names.Namespace(type);
        // The added dot keeps the match on whole name parts: System.Reflection.Emit matches
        // System.Reflection, while a namespace System.ReflectionTools would not.
        foreach (var prefix in forbiddenNamespaces)
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal))
                return prefix;
        return null;
    }

    private static bool IsForbiddenName(ITypeSymbol type)
    {
        if (type.ContainingType is not null || type is not INamedTypeSymbol { TypeArguments.Length: 0 })
            return false;
        var full = Names.Namespace(type) + "." + type.MetadataName;
        return Array.IndexOf(forbiddenTypes, full) >= 0;
    }

    /// <summary>
    /// Exact match on the symbol, without subclasses; the global namespace test rules out a Type in
    /// some Outer.System.
    /// </summary>
    public static bool IsSystemType(ITypeSymbol type) =>
        type is INamedTypeSymbol { Name: "Type", ContainingType: null, ContainingNamespace: { Name: "System", ContainingNamespace.IsGlobalNamespace: true } };

    /// <summary>Members of object (and of ValueType and Enum, which only override them) other than ToString.</summary>
    public static bool IsObjectMember(ISymbol member)
    {
        // Goes by name alone, whichever type declares the member.
        if (member.Name == "GetType")
            return true;
        // Overrides are followed down to the first declaration. A struct's Equals(object) override
        // ends at object and counts, while its own Equals(Point) overrides nothing and stays an
        // ordinary member.
        var root = member;
        while (root is IMethodSymbol { OverriddenMethod: { } overridden }) root = overridden;
        var owner = root.ContainingType?.SpecialType;
        return owner is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum
            && !(member is IMethodSymbol { Name: "ToString", IsStatic: false });
    }

    /// <summary>[Obsolete(..., true)]: calling it does not compile.</summary>
    public static bool IsObsoleteError(ISymbol symbol)
    {
        // Needs the two-argument form with true: [Obsolete("old")] and [Obsolete("old", false)]
        // give false.
        foreach (var attribute in symbol.GetAttributes())
            if (attribute.AttributeClass is { Name: "ObsoleteAttribute", ContainingNamespace.Name: "System" }
                && attribute.ConstructorArguments.Length >= 2
                && attribute.ConstructorArguments[1].Value is true)
                return true;
        return false;
    }

    /// <summary>The diagnostic id an [Obsolete(DiagnosticId = ...)] on the symbol reports instead of CS0618, or null.</summary>
    public static string? ObsoleteDiagnosticId(ISymbol symbol)
    {
        // An id that Names.IsIdentifier rejects is passed over, as if none were set.
        foreach (var attribute in symbol.GetAttributes())
            if (attribute.AttributeClass is { Name: "ObsoleteAttribute", ContainingNamespace.Name: "System" })
                foreach (var named in attribute.NamedArguments)
                    if (named.Key == "DiagnosticId" && named.Value.Value is string id && Names.IsIdentifier(id))
                        return id;
        return null;
    }

    /// <summary>[Experimental] on the symbol, an outer type or its assembly: using it is a compile error.</summary>
    public static bool IsExperimental(ISymbol symbol)
    {
        // Walks from the symbol out through its containing types, so a member of a marked type
        // counts as marked.
        for (var s = symbol; s is not null; s = s.ContainingType)
            if (HasExperimental(s))
                return true;
        return symbol.ContainingAssembly is { } assembly && (HasExperimental(assembly) || HasExperimental(symbol.ContainingModule));
    }

    private static bool HasExperimental(ISymbol? symbol)
    {
        // ContainingModule may be null, which counts as unmarked.
        if (symbol is null) return false;
        foreach (var attribute in symbol.GetAttributes())
            if (attribute.AttributeClass is { Name: "ExperimentalAttribute" } a && a.ContainingNamespace.ToDisplayString() == "System.Diagnostics.CodeAnalysis")
                return true;
        return false;
    }
}
