using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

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
    public static Callable? Create(BindContext context, TypeMapper mapper, IMethodSymbol method, int order, out string? reason)
    {
        context.NoteObsolete(method);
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
