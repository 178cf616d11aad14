using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>Delegate types met in bound signatures, with whether a script function can stand behind each.</summary>
internal sealed class DelegateRegistry
{
    private readonly Dictionary<INamedTypeSymbol, string?> verdicts = new(SymbolEqualityComparer.Default);

    /// <summary>The bindable ones, in the order first met.</summary>
    public List<INamedTypeSymbol> Bindable { get; } = [];

    /// <summary>Why no factory can be made for <paramref name="type"/>, or null (and it is registered).</summary>
    public string? Require(INamedTypeSymbol type, TypeMapper mapper)
    {
        if (verdicts.TryGetValue(type, out var known))
            return known;
        verdicts[type] = null; // a delegate taking itself is fine
        var verdict = Check(type, mapper);
        verdicts[type] = verdict;
        if (verdict is null)
            Bindable.Add(type);
        return verdict;
    }

    private static string? Check(INamedTypeSymbol type, TypeMapper mapper)
    {
        var invoke = type.DelegateInvokeMethod;
        if (invoke is null)
            return "delegate " + Names.Readable(type) + " has no Invoke";
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly)
            return "delegate " + Names.Readable(type) + " returns by reference";
        foreach (var parameter in invoke.Parameters)
            if (mapper.Map(parameter.Type, asParameter: false, out var reason) is null)
                return "delegate " + Names.Readable(type) + " parameter " + parameter.Name + ": " + reason;
        if (!invoke.ReturnsVoid && mapper.Map(invoke.ReturnType, asParameter: false, out var result) is null)
            return "delegate " + Names.Readable(type) + " result: " + result;
        return null;
    }
}
