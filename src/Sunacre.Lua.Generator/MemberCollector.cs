using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>A method group (or an operator's overloads) in lookup order: the type's own first, then its ancestors'.</summary>
internal sealed class MemberGroup(string name, bool isStatic)
{
    public string Name { get; } = name;
    public bool IsStatic { get; } = isStatic;
    public List<IMethodSymbol> Members { get; } = [];
}

/// <summary>The members of one exported type that its own binding carries.</summary>
internal sealed class TypeMembers
{
    public List<MemberGroup> Methods { get; } = [];
    public List<MemberGroup> Operators { get; } = [];
    /// <summary>Properties and fields.</summary>
    public List<ISymbol> Properties { get; } = [];
    public List<IMethodSymbol> Constructors { get; } = [];
    /// <summary>A struct without a declared parameterless constructor still gets <c>new T()</c>.</summary>
    public bool DefaultConstructor { get; set; }
}

/// <summary>
/// Picks what a type's binding holds. Lookup walks the type, then each ancestor: a member there is hidden by one
/// of the same signature (or, for properties and fields, the same name) met before. Members up to the first
/// exported ancestor belong to this binding; from that ancestor on the host merges the ancestor's own binding
/// in, so they are left out, except that a method group with overloads on both sides is bound here whole (a
/// script finds this type's group first and would not see the rest). An override counts where the member it
/// overrides was first declared.
/// </summary>
internal static class MemberCollector
{
    private sealed class Entry(ISymbol member, bool own)
    {
        public ISymbol Member { get; } = member;
        public bool Own { get; set; } = own;
    }

    public static TypeMembers Collect(BindContext context, INamedTypeSymbol type, BindKind kind)
    {
        var result = new TypeMembers();
        if (kind == BindKind.Enum)
            return result;
        var groups = new Dictionary<(string, bool), List<Entry>>();
        var operators = new Dictionary<string, List<Entry>>();
        var properties = new Dictionary<string, Entry>();
        var groupOrder = new List<(string, bool)>();
        var operatorOrder = new List<string>();
        var propertyOrder = new List<string>();

        foreach (var (level, own) in Levels(context, type, kind))
        {
            foreach (var member in level.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || !Names.IsIdentifier(member.Name) && member is not IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator })
                    continue;
                if (kind == BindKind.Static && !member.IsStatic)
                    continue;
                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Constructor, IsStatic: false } ctor when SymbolEqualityComparer.Default.Equals(level, type):
                        if (kind != BindKind.Static && !type.IsAbstract && type.TypeKind is TypeKind.Class or TypeKind.Struct)
                            result.Constructors.Add(ctor);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary or MethodKind.DelegateInvoke } method:
                        if (type.TypeKind == TypeKind.Delegate && method.MethodKind != MethodKind.DelegateInvoke)
                            break; // BeginInvoke and EndInvoke do not run on this runtime
                        if (method.IsGenericMethod || ExportRules.IsObjectMember(method) || IsStaticInterfaceMember(method))
                            break;
                        if (properties.ContainsKey(method.Name))
                            break; // hidden by a property or field of that name
                        AddOverload(groups, groupOrder, (method.Name, method.IsStatic), (method.Name, !method.IsStatic), method, own);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op:
                        if (Operators.Event(op.Name) is { } luaEvent && !IsStaticInterfaceMember(op))
                            AddOverload(operators, operatorOrder, luaEvent, null, op, own);
                        break;
                    case IPropertySymbol { IsIndexer: false } or IFieldSymbol { IsImplicitlyDeclared: false }:
                        if (ExportRules.IsObjectMember(member) || groups.ContainsKey((member.Name, true)) || groups.ContainsKey((member.Name, false)))
                            break;
                        if (properties.TryGetValue(member.Name, out var lower))
                        {
                            if (lower.Member is IPropertySymbol { IsOverride: true })
                                lower.Own &= own;
                            break;
                        }
                        properties[member.Name] = new Entry(member, own);
                        propertyOrder.Add(member.Name);
                        break;
                }
            }
        }

        foreach (var key in groupOrder)
            if (Group(groups[key], key.Item1, key.Item2) is { } group)
                result.Methods.Add(group);
        foreach (var key in operatorOrder)
            if (Group(operators[key], key, true) is { } group)
                result.Operators.Add(group);
        foreach (var name in propertyOrder)
            if (properties[name].Own)
                result.Properties.Add(properties[name].Member);
        if (type.TypeKind == TypeKind.Struct && !result.Constructors.Exists(c => c.Parameters.Length == 0))
            result.DefaultConstructor = true;
        return result;
    }

    /// <summary>The type, then its ancestors, each with whether it belongs to this binding.</summary>
    private static IEnumerable<(INamedTypeSymbol Level, bool Own)> Levels(BindContext context, INamedTypeSymbol type, BindKind kind)
    {
        yield return (type, true);
        // A delegate is called, not taken apart: Delegate's own members are reflection.
        if (kind == BindKind.Static || type.TypeKind == TypeKind.Delegate)
            yield break;
        if (type.TypeKind == TypeKind.Interface)
        {
            foreach (var i in type.AllInterfaces)
                yield return (i, !context.IsExported(i));
            yield break;
        }
        var own = true;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (context.IsExported(t))
                own = false;
            yield return (t, own);
        }
    }

    private static void AddOverload<TKey>(Dictionary<TKey, List<Entry>> groups, List<TKey> order, TKey key, TKey? otherKey, IMethodSymbol method, bool own)
        where TKey : notnull
    {
        if (Hides(groups, key, method, own) || otherKey is not null && Hides(groups, otherKey, method, own))
            return;
        if (!groups.TryGetValue(key, out var list))
        {
            groups[key] = list = [];
            order.Add(key);
        }
        list.Add(new Entry(method, own));
    }

    /// <summary>True when a member met before has the signature of <paramref name="method"/> (which it hides or overrides).</summary>
    private static bool Hides<TKey>(Dictionary<TKey, List<Entry>> groups, TKey key, IMethodSymbol method, bool own)
        where TKey : notnull
    {
        if (!groups.TryGetValue(key, out var list))
            return false;
        foreach (var entry in list)
        {
            if (!SameSignature((IMethodSymbol)entry.Member, method))
                continue;
            if (entry.Member is IMethodSymbol { IsOverride: true })
                entry.Own &= own;
            return true;
        }
        return false;
    }

    private static bool SameSignature(IMethodSymbol a, IMethodSymbol b)
    {
        if (a.Parameters.Length != b.Parameters.Length)
            return false;
        for (int i = 0; i < a.Parameters.Length; i++)
            if (!SymbolEqualityComparer.Default.Equals(a.Parameters[i].Type, b.Parameters[i].Type)
                || (a.Parameters[i].RefKind == RefKind.None) != (b.Parameters[i].RefKind == RefKind.None))
                return false;
        return true;
    }

    private static MemberGroup? Group(List<Entry> entries, string name, bool isStatic)
    {
        if (!entries.Exists(e => e.Own))
            return null;
        var group = new MemberGroup(name, isStatic);
        foreach (var entry in entries)
            group.Members.Add((IMethodSymbol)entry.Member);
        return group;
    }

    private static bool IsStaticInterfaceMember(IMethodSymbol method) =>
        method.IsStatic && method.ContainingType.TypeKind == TypeKind.Interface;
}
