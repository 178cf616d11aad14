namespace Sunacre.Lua.Modules.Ffi;

/// <summary>A named C function or variable from cdef; Symbol is the name to look up in the library.</summary>
internal sealed record CSymbol(string Name, CType Type, string Symbol);

/// <summary>A named integer constant (enum member or static const).</summary>
internal sealed record CConstant(CType Type, long Value);

/// <summary>What cdef has declared in one Lua state: typedefs, tags, functions, variables and constants.</summary>
internal sealed class FfiDeclarations
{
    public readonly Dictionary<string, CType> Typedefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CType> StructTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CType> UnionTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CType> EnumTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CSymbol> Symbols = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CConstant> Constants = new(StringComparer.Ordinal);

    // Parsed type strings; safe to keep because declarations are only ever added, never changed.
    public readonly Dictionary<string, CType> TypeCache = new(StringComparer.Ordinal);

    public bool TryGetTypedef(string name, out CType type) =>
        Typedefs.TryGetValue(name, out type!) || CType.BuiltinTypedefs.TryGetValue(name, out type!);
}
