using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>One parameter as the wrapper handles it.</summary>
internal sealed class Param(IParameterSymbol symbol, TypeMap map, TypeMap? element, string? defaultValue)
{
    public IParameterSymbol Symbol { get; } = symbol;
    public RefKind RefKind => Symbol.RefKind;
    public TypeMap Map { get; } = map;
    /// <summary>Set for a trailing params array (or object[]): the element type, taken from the remaining arguments.</summary>
    public TypeMap? Element { get; } = element;
    /// <summary>The C# default of an optional parameter, used when the script leaves it out.</summary>
    public string? DefaultValue { get; } = defaultValue;
    public bool IsRest => Element is not null;
    public bool IsOut => RefKind == RefKind.Out;
    public bool IsReturned => RefKind is RefKind.Out or RefKind.Ref;
    /// <summary>Can be left out by the script (never the object an extension operation works on).</summary>
    /// <remarks>
    /// A reference parameter declared non-nullable takes an explicit nil but is not left out.
    /// </remarks>
    public bool IsOptional => !IsExtended && (DefaultValue is not null || (Map.TakesNil && !IsDeclaredNonNull));

    private bool IsDeclaredNonNull =>
        Symbol.Type.IsReferenceType && Symbol.NullableAnnotation == NullableAnnotation.NotAnnotated;

    private bool IsExtended => Symbol.Ordinal == 0 && Symbol.ContainingSymbol is IMethodSymbol { IsExtensionMethod: true };
}
