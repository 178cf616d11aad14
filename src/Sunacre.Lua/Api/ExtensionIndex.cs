using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Api;

/// <summary>
/// Extension methods of the exported static classes, by the exported type whose objects call them as methods.
/// An extension of an exported type belongs to that type (its exported subclasses inherit it); one of a type
/// that is not exported (an interface, a base class) belongs to each exported type that is one, unless an
/// exported base class already has it.
/// </summary>
internal sealed class ExtensionIndex
{
    private readonly Dictionary<Type, List<MethodInfo>> byTarget = [];

    public ExtensionIndex(IReadOnlySet<Type> exported)
    {
        foreach (var holder in exported.Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false)))
        {
            foreach (var method in holder.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (!method.IsDefined(typeof(ExtensionAttribute), false) || method.IsGenericMethodDefinition)
                    continue;
                var extended = method.GetParameters()[0].ParameterType;
                if (extended.IsByRef)
                    continue;
                foreach (var target in exported.Where(t => Receives(t, extended, exported)))
                {
                    if (!byTarget.TryGetValue(target, out var list))
                        byTarget[target] = list = [];
                    list.Add(method);
                }
            }
        }
    }

    /// <summary>The extension methods objects of <paramref name="type"/> call as their own methods.</summary>
    public IReadOnlyList<MethodInfo> For(Type type) => byTarget.TryGetValue(type, out var list) ? list : [];

    private static bool Receives(Type target, Type extended, IReadOnlySet<Type> exported)
    {
        if (target == extended)
            return true;
        if (exported.Contains(extended) || !extended.IsAssignableFrom(target) || target.IsEnum || target.IsAbstract && target.IsSealed)
            return false;
        for (var b = target.BaseType; b is not null; b = b.BaseType)
            if (exported.Contains(b) && extended.IsAssignableFrom(b))
                return false;
        return true;
    }
}
