using System;
using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Sunacre.Lua.Generator;

/// <summary>How symbols are spelled in generated code and under CS.</summary>
internal static class Names
{
    public const string Args = "global::Sunacre.Lua.Binding.LuaArgs";
    public const string ArgException = "global::Sunacre.Lua.Binding.LuaArgException";
    public const string Binding = "global::Sunacre.Lua.Binding.LuaTypeBinding";
    public const string Kind = "global::Sunacre.Lua.Binding.LuaTypeKind";
    public const string IntPtr = "global::System.IntPtr";

    private static readonly SymbolDisplayFormat qualified = SymbolDisplayFormat.FullyQualifiedFormat;

    private static readonly SymbolDisplayFormat annotated = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static readonly SymbolDisplayFormat readable = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>The type as generated code names it: <c>global::</c>, keywords for special types, no nullable marks on references.</summary>
    public static string Q(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(qualified);

    /// <summary>The type with its nullable marks, where a declaration must match a delegate's signature exactly.</summary>
    public static string QAnnotated(ITypeSymbol type) => type.ToDisplayString(annotated);

    /// <summary>The type as messages name it (<c>Sunacre.Engine.SceneObject</c>).</summary>
    public static string Readable(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(readable);

    /// <summary>Name under the namespace table: the type's name, closed generics with their arguments' names joined by '_'.</summary>
    public static string LuaName(INamedTypeSymbol type)
    {
        if (type.TypeArguments.Length == 0)
            return type.Name;
        var name = new StringBuilder(type.Name);
        foreach (var argument in type.TypeArguments)
            name.Append('_').Append(ArgumentName(argument));
        return name.ToString();
    }

    private static string ArgumentName(ITypeSymbol argument) => argument switch
    {
        INamedTypeSymbol { TypeArguments.Length: > 0 } generic => LuaName(generic),
        IArrayTypeSymbol array => ArgumentName(array.ElementType) + "Array",
        _ => argument.MetadataName,
    };

    /// <summary>The script's dotted path of a type: namespace, outer types, its Lua name.</summary>
    public static string ScriptPath(INamedTypeSymbol type)
    {
        var path = LuaName(type);
        for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType)
            path = LuaName(outer) + "." + path;
        var ns = Namespace(type);
        return ns.Length == 0 ? path : ns + "." + path;
    }

    /// <summary>The namespace of a type, through its outer types.</summary>
    public static string Namespace(ITypeSymbol type)
    {
        var outermost = type;
        while (outermost.ContainingType is { } outer) outermost = outer;
        var ns = outermost.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? "" : ns.ToDisplayString();
    }

    /// <summary>An identifier made of the script path: dots and anything else not allowed become '_'.</summary>
    public static string Mangle(INamedTypeSymbol type)
    {
        var path = ScriptPath(type);
        var id = new StringBuilder(path.Length);
        foreach (var c in path)
            id.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return id.ToString();
    }

    /// <summary>A member name usable after '.' in C#.</summary>
    public static string Member(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    public static bool IsIdentifier(string name) => SyntaxFacts.IsValidIdentifier(name);

    public static string StringLiteral(string value) => SymbolDisplay.FormatLiteral(value, quote: true);

    /// <summary>A C# expression of a parameter's default value, typed as the parameter.</summary>
    public static string DefaultValue(IParameterSymbol parameter)
    {
        var type = parameter.Type;
        var value = parameter.ExplicitDefaultValue;
        if (value is null)
            return "default";
        if (type.TypeKind == TypeKind.Enum || type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T })
            return "(" + Q(type) + ")(" + Primitive(value) + ")";
        return Primitive(value);
    }

    private static string Primitive(object value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => StringLiteral(s),
        char c => SymbolDisplay.FormatLiteral(c, quote: true),
        float f => Float(f),
        double d => Double(d),
        decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
        sbyte or byte or short or ushort or int => "(" + Keyword(value) + ")" + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        uint u => u.ToString(CultureInfo.InvariantCulture) + "u",
        long l => l == long.MinValue ? "long.MinValue" : l.ToString(CultureInfo.InvariantCulture) + "L",
        ulong ul => ul.ToString(CultureInfo.InvariantCulture) + "UL",
        _ => "default",
    };

    private static string Keyword(object value) => value switch
    {
        sbyte => "sbyte",
        byte => "byte",
        short => "short",
        ushort => "ushort",
        _ => "int",
    };

    private static string Float(float f) =>
        float.IsNaN(f) ? "float.NaN"
        : float.IsPositiveInfinity(f) ? "float.PositiveInfinity"
        : float.IsNegativeInfinity(f) ? "float.NegativeInfinity"
        : f.ToString("R", CultureInfo.InvariantCulture) + "f";

    private static string Double(double d) =>
        double.IsNaN(d) ? "double.NaN"
        : double.IsPositiveInfinity(d) ? "double.PositiveInfinity"
        : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
        : d.ToString("R", CultureInfo.InvariantCulture) + "d";
}
