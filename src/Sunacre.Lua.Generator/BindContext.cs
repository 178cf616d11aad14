using System;
using System.Collections.Generic;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>How an exported type's values cross (mirrors the runtime's LuaTypeKind).</summary>
internal enum BindKind
{
    Object,
    Value,
    Enum,
    Static,
}

/// <summary>What one whitelist shares while its types are generated: the exported set, delegates in use, warnings.</summary>
internal sealed class BindContext(Compilation compilation, INamedTypeSymbol exportClass, CancellationToken cancellation)
{
    private readonly Dictionary<ITypeSymbol, BindKind> exported = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<ITypeSymbol, Location?> locations = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ISymbol> warned = new(SymbolEqualityComparer.Default);

    public Compilation Compilation { get; } = compilation;
    public INamedTypeSymbol ExportClass { get; } = exportClass;
    public CancellationToken Cancellation { get; } = cancellation;
    public List<DiagnosticInfo> Diagnostics { get; } = [];
    public DelegateRegistry Delegates { get; } = new();

    public void Export(INamedTypeSymbol type, BindKind kind, Location? location)
    {
        exported[type] = kind;
        locations[type] = location;
    }

    public bool IsExported(ITypeSymbol type) => exported.ContainsKey(type);

    public BindKind? KindOf(ITypeSymbol type) => exported.TryGetValue(type, out var kind) ? kind : null;

    /// <summary>Warns once per member, at the whitelist entry of the type being bound.</summary>
    public void Skip(INamedTypeSymbol boundType, ISymbol member, string reason)
    {
        if (!warned.Add(member))
            return;
        locations.TryGetValue(boundType, out var location);
        var name = Names.Readable(member.ContainingType) + "." + (member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? "ctor" : member.Name);
        Diagnostics.Add(DiagnosticInfo.Create(BindingDiagnostics.MemberSkipped, location,
            $"{name} is not bound to scripts: {reason}"));
    }

    /// <summary>Ids of obsolete members and types the generated code uses, silenced in its files.</summary>
    public SortedSet<string> ObsoleteIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Notes the obsolete id of a symbol the generated code names, and of its outer types.</summary>
    public void NoteObsolete(ISymbol symbol)
    {
        for (var s = symbol; s is not null; s = s.ContainingType)
            if (ExportRules.ObsoleteDiagnosticId(s) is { } id)
                ObsoleteIds.Add(id);
    }

    public bool IsAccessible(ISymbol symbol) => Compilation.IsSymbolAccessibleWithin(symbol, ExportClass);
}
