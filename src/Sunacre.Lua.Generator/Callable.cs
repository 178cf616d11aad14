using System.Collections.Generic;
using System.Text;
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
    public bool IsOptional => !IsExtended && (DefaultValue is not null || Map.TakesNil);

    private bool IsExtended => Symbol.Ordinal == 0 && Symbol.ContainingSymbol is IMethodSymbol { IsExtensionMethod: true };
}

/// <summary>A method, constructor or operator whose every type crosses, ready to be emitted.</summary>
internal sealed class Callable
{
    private Callable(IMethodSymbol? method, List<Param> parameters, TypeMap? result, int order)
    {
        Method = method;
        Params = parameters;
        Result = result;
        Order = order;
        foreach (var p in parameters)
            if (!p.IsOut)
                Read.Add(p);
        Rest = Read.Count > 0 && Read[Read.Count - 1].IsRest ? Read[Read.Count - 1] : null;
        Fixed = Read.Count - (Rest is null ? 0 : 1);
        for (int i = 0; i < Fixed; i++)
            if (!Read[i].IsOptional)
                MinFixed = i + 1;
    }

    /// <summary>Null for the implicit parameterless constructor of a struct.</summary>
    public IMethodSymbol? Method { get; }
    public List<Param> Params { get; }
    /// <summary>The parameters taken from the stack, in order (all but out).</summary>
    public List<Param> Read { get; } = [];
    public Param? Rest { get; }
    /// <summary>Read parameters before the rest array.</summary>
    public int Fixed { get; }
    /// <summary>How many leading arguments must be present: the rest may be missing (nil or their defaults).</summary>
    public int MinFixed { get; }
    /// <summary>Null for void (and constructors, whose result is the new object).</summary>
    public TypeMap? Result { get; }
    /// <summary>Declaration order within its group, the last tie-break.</summary>
    public int Order { get; }

    public static Callable DefaultConstructor(int order) => new(null, [], null, order);

    /// <summary>The callable, or null with why a script cannot call <paramref name="method"/>.</summary>
    public static Callable? Create(TypeMapper mapper, IMethodSymbol method, int order, out string? reason)
    {
        reason = null;
        if (ExportRules.IsObsoleteError(method))
        {
            reason = "it is obsolete (error)";
            return null;
        }
        if (ExportRules.IsExperimental(method))
        {
            reason = "it is experimental";
            return null;
        }
        var parameters = new List<Param>(method.Parameters.Length);
        for (int i = 0; i < method.Parameters.Length; i++)
        {
            var p = method.Parameters[i];
            var map = mapper.Map(p.Type, asParameter: p.RefKind is RefKind.None or RefKind.In or RefKind.RefReadOnlyParameter, out var why);
            if (map is null)
            {
                reason = "parameter " + p.Name + ": " + why;
                return null;
            }
            TypeMap? element = null;
            if (i == method.Parameters.Length - 1 && p.RefKind == RefKind.None && p.Type is IArrayTypeSymbol array
                && (p.IsParams || array.ElementType.SpecialType == SpecialType.System_Object))
            {
                element = mapper.Map(array.ElementType, asParameter: false, out why);
                if (element is null)
                {
                    reason = "parameter " + p.Name + ": " + why;
                    return null;
                }
            }
            var defaultValue = p.IsOptional && element is null
                ? p.HasExplicitDefaultValue ? Names.DefaultValue(p) : "default"
                : null;
            parameters.Add(new Param(p, map, element, defaultValue));
        }
        TypeMap? result = null;
        if (!method.ReturnsVoid && method.MethodKind != MethodKind.Constructor)
        {
            result = mapper.Map(method.ReturnType, asParameter: false, out var why);
            if (result is null)
            {
                reason = "result: " + why;
                return null;
            }
        }
        return new Callable(method, parameters, result, order);
    }

    /// <summary>How the group's overload list shows it: <c>Name(string, [integer], ...any)</c>.</summary>
    public string Signature(string name)
    {
        var text = new StringBuilder(name).Append('(');
        for (int i = 0; i < Read.Count; i++)
        {
            if (i > 0) text.Append(", ");
            var p = Read[i];
            if (p.IsRest) text.Append("...").Append(p.Element!.ScriptName);
            else if (i >= MinFixed) text.Append('[').Append(p.Map.ScriptName).Append(']');
            else text.Append(p.Map.ScriptName);
        }
        return text.Append(')').ToString();
    }
}

/// <summary>
/// One way to call a callable: with its rest array passed as one table or array (or without one), or expanded
/// from the trailing arguments.
/// </summary>
internal sealed class Candidate
{
    public Candidate(Callable callable, bool expanded)
    {
        Callable = callable;
        Expanded = expanded;
        var ranks = new List<int>();
        for (int i = 0; i < callable.Fixed; i++)
            ranks.Add(callable.Read[i].Map.Rank);
        if (callable.Rest is { } rest)
            ranks.Add(expanded ? rest.Element!.Rank : rest.Map.Rank);
        Ranks = ranks;
    }

    public Callable Callable { get; }
    public bool Expanded { get; }
    public List<int> Ranks { get; }

    /// <summary>Arguments that must be present.</summary>
    public int Min => Callable.Rest is not null && !Expanded ? Callable.Fixed + 1 : Callable.MinFixed;

    /// <summary>Most arguments taken; -1 for no limit.</summary>
    public int Max => Callable.Rest is null ? Callable.Read.Count : Expanded ? -1 : Callable.Fixed + 1;

    /// <summary>
    /// The documented order: forms without expansion first; then parameter ranks compared position by position,
    /// lower first (0 specific types, 1 integers and enums, 2 other numbers, 3 object); then declaration order.
    /// </summary>
    public static List<Candidate> Ordered(List<Callable> callables)
    {
        var candidates = new List<Candidate>();
        foreach (var c in callables)
        {
            candidates.Add(new Candidate(c, expanded: false));
            if (c.Rest is not null)
                candidates.Add(new Candidate(c, expanded: true));
        }
        candidates.Sort(Compare);
        return candidates;
    }

    private static int Compare(Candidate a, Candidate b)
    {
        if (a.Expanded != b.Expanded)
            return a.Expanded ? 1 : -1;
        int common = System.Math.Min(a.Ranks.Count, b.Ranks.Count);
        for (int i = 0; i < common; i++)
            if (a.Ranks[i] != b.Ranks[i])
                return a.Ranks[i] - b.Ranks[i];
        if (a.Callable.Order != b.Callable.Order)
            return a.Callable.Order - b.Callable.Order;
        return 0;
    }
}
