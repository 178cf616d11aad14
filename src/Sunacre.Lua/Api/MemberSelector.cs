using System.Globalization;
using System.Reflection;

namespace Sunacre.Lua.Api;

/// <summary>
/// What scripts reach on an exported type: its public static and instance fields, properties and methods,
/// declared or inherited (of System.Object only ToString), operators as metamethods, constructors as calls
/// of the class, extension methods of exported static classes as methods of the type they extend. Not
/// reached: generic method definitions (their plain overloads are), indexers, events, members whose value
/// is of a forbidden type, members with pointer or span parameters. Members an exported base class already
/// has are left to it: its class is the stub's parent.
/// </summary>
internal sealed class MemberSelector(IReadOnlySet<Type> exported, LuaTypeMapper types, SignatureReader signatures, XmlDocs docs, ExtensionIndex extensions)
{
    private const BindingFlags Visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The operators the binding turns into metamethods, by their CLR names.</summary>
    private static readonly Dictionary<string, (string Name, int Arity)> operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = ("add", 2),
        ["op_Subtraction"] = ("sub", 2),
        ["op_Multiply"] = ("mul", 2),
        ["op_Division"] = ("div", 2),
        ["op_UnaryNegation"] = ("unm", 1),
    };

    public StubClass Select(Type type)
    {
        var name = StubNames.ClassName(type);
        var summary = docs.Summary(type);
        if (type.IsEnum)
            return new StubClass(type, name, [], summary, EnumValues(type), [], [], []);
        var parent = ExportedBase(type);
        var own = OwnDeclarers(type, parent);
        var parents = new List<string>();
        if (parent is not null)
            parents.Add(StubNames.ClassName(parent));
        parents.AddRange(type.GetInterfaces()
            .Where(i => exported.Contains(i) && (parent is null || !i.IsAssignableFrom(parent)))
            .Select(StubNames.ClassName).Order(StringComparer.Ordinal));
        var fields = Nested(type).Concat(Fields(type, own)).ToList();
        return new StubClass(type, name, parents, summary, fields, Operators(type, own), Constructors(type, name), Functions(type, own, name));
    }

    private Type? ExportedBase(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (exported.Contains(b))
                return b;
        return null;
    }

    // The type itself and the base classes between it and its exported base: what its own stub must list.
    private static HashSet<Type> OwnDeclarers(Type type, Type? parent)
    {
        var own = new HashSet<Type>();
        for (var t = type; t is not null && t != parent; t = t.BaseType)
            own.Add(t);
        return own;
    }

    private IEnumerable<StubField> Nested(Type type) =>
        exported.Where(t => t.DeclaringType == type)
            .Select(t => new StubField(StubNames.LocalName(t), StubNames.ClassName(t), docs.Summary(t)))
            .OrderBy(f => f.Name, StringComparer.Ordinal);

    private IEnumerable<StubField> Fields(Type type, HashSet<Type> own)
    {
        var members = type.GetFields(Visible).Where(f => !f.IsSpecialName).Select(f => ((MemberInfo)f, f.FieldType))
            .Concat(type.GetProperties(Visible).Where(IsPlainProperty).Select(p => ((MemberInfo)p, p.PropertyType)));
        return members
            .Where(m => own.Contains(m.Item1.DeclaringType!) && StubNames.IsIdentifier(m.Item1.Name)
                        && ExportPolicy.IsMemberAllowed(m.Item1) && !LuaTypeMapper.IsUnsupported(m.Item2))
            // A member hidden with `new` shows once, as the most derived type declares it.
            .GroupBy(m => m.Item1.Name)
            .Select(g => g.MaxBy(m => Depth(m.Item1.DeclaringType!)))
            .Select(m => new StubField(m.Item1.Name, types.Map(m.Item2, Flow.ToLua, signatures.IsNullable(m.Item1)), docs.Summary(m.Item1)))
            .OrderBy(f => f.Name, StringComparer.Ordinal);

        static bool IsPlainProperty(PropertyInfo p) =>
            p.GetIndexParameters().Length == 0 && (p.GetMethod is { IsPublic: true } || p.SetMethod is { IsPublic: true });
    }

    private List<StubOperator> Operators(Type type, HashSet<Type> own)
    {
        var result = new List<StubOperator>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (!method.IsSpecialName || !operators.TryGetValue(method.Name, out var op) || !own.Contains(method.DeclaringType!))
                continue;
            var ps = method.GetParameters();
            if (ps.Length != op.Arity || ps.Any(p => p.ParameterType.IsByRef) || LuaTypeMapper.IsUnsupported(method.ReturnType))
                continue;
            string? operand = null;
            if (op.Arity == 2)
            {
                // `2 * v` finds the operator on the right operand's class as well, so one line serves both orders.
                var other = ps[0].ParameterType == type ? ps[1].ParameterType : ps[1].ParameterType == type ? ps[0].ParameterType : null;
                if (other is null || LuaTypeMapper.IsUnsupported(other))
                    continue;
                operand = types.Map(other, Flow.FromLua);
            }
            var line = new StubOperator(op.Name, operand, types.Map(method.ReturnType, Flow.ToLua));
            if (!result.Any(o => o.Name == line.Name && o.Operand == line.Operand))
                result.Add(line);
        }
        return result;
    }

    private List<StubSignature> Constructors(Type type, string name)
    {
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
            return [];
        var result = new List<StubSignature>();
        // A struct can always be made with no arguments.
        if (type.IsValueType)
            result.Add(new StubSignature(false, [], [new StubReturn(name)]));
        foreach (var constructor in type.GetConstructors().OrderBy(c => c.GetParameters().Length).ThenBy(c => c.MetadataToken))
        {
            if (signatures.Read(constructor, asMethod: false) is not { } signature)
                continue;
            signature = signature with { Returns = [new StubReturn(name)] };
            if (!result.Any(s => Same(s, signature)))
                result.Add(signature);
        }
        return result;
    }

    private List<StubFunction> Functions(Type type, HashSet<Type> own, string name)
    {
        var candidates = type.GetMethods(Visible).Where(IsCallable)
            .Select(m => (Method: m, AsMethod: !m.IsStatic, Own: own.Contains(m.DeclaringType!)))
            .Concat(InheritedExtensions(type));
        var result = new List<StubFunction>();
        foreach (var group in candidates.GroupBy(c => c.Method.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            if (!group.Any(c => c.Own))
                continue;
            var overloads = new List<StubSignature>();
            string? summary = null;
            var ordered = group
                .OrderBy(c => c.Method.GetParameters().Length - (c.AsMethod && c.Method.IsStatic ? 1 : 0))
                .ThenByDescending(c => Depth(c.Method.DeclaringType!))
                .ThenBy(c => c.Method.MetadataToken);
            foreach (var candidate in ordered)
            {
                if (signatures.Read(candidate.Method, candidate.AsMethod) is not { } signature || overloads.Any(s => Same(s, signature)))
                    continue;
                overloads.Add(signature);
                summary ??= docs.Summary(candidate.Method);
            }
            if (overloads.Count > 0)
                result.Add(new StubFunction(group.Key, overloads, summary));
        }
        return result;
    }

    // A name the type lists hides its base classes' overloads in the editor, extensions included, so it lists them too.
    private IEnumerable<(MethodInfo Method, bool AsMethod, bool Own)> InheritedExtensions(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var method in extensions.For(t))
                yield return (method, true, t == type);
    }

    private static bool IsCallable(MethodInfo method) =>
        !method.IsSpecialName && !method.IsGenericMethodDefinition && StubNames.IsIdentifier(method.Name)
        && ExportPolicy.IsMemberAllowed(method)
        // Of what every object has, scripts use only ToString (tostring(obj)); Equals and GetHashCode stay in C#.
        && (method.GetBaseDefinition().DeclaringType != typeof(object) || method.Name == nameof(ToString));

    // Overloads that differ only in CLR types Lua does not tell apart (int and long) are one overload to scripts.
    private static bool Same(StubSignature a, StubSignature b) =>
        a.IsInstance == b.IsInstance
        && a.Parameters.Select(p => p.Type).SequenceEqual(b.Parameters.Select(p => p.Type))
        && a.Returns.Select(r => r.Type).SequenceEqual(b.Returns.Select(r => r.Type));

    private static int Depth(Type type) => type.BaseType is { } b ? 1 + Depth(b) : 0;

    private IReadOnlyList<StubField> EnumValues(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => new StubField(f.Name, "integer", docs.Summary(f),
                Convert.ToString(f.GetRawConstantValue(), CultureInfo.InvariantCulture)))
            .ToList();
}
