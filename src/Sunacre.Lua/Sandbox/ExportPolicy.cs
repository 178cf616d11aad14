using System.Collections.Concurrent;
using System.Reflection;

namespace Sunacre.Lua;

/// <summary>
/// Decides which members of CLR objects scripts may touch. Types that open the runtime itself (reflection, type
/// objects, assembly loading, processes) are never usable from a script, and no member that hands one out is
/// reachable, so an exported object cannot be walked back to the rest of the process.
/// </summary>
public static class ExportPolicy
{
    private static readonly string[] forbiddenNamespaces =
    [
        "System.Reflection", "System.Runtime.Loader", "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices", "System.Linq.Expressions", "KeraLua",
    ];

    private static readonly Type[] forbiddenTypes =
    [
        typeof(Type), typeof(MemberInfo), typeof(Assembly), typeof(AppDomain), typeof(Activator),
        typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle), typeof(ModuleHandle),
        typeof(System.Diagnostics.Process), typeof(System.Diagnostics.ProcessStartInfo),
    ];

    /// <summary>Members every object has that lead back to reflection.</summary>
    private static readonly HashSet<string> forbiddenNames = new(StringComparer.Ordinal) { "GetType" };

    private static readonly ConcurrentDictionary<Type, bool> typeVerdicts = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), string?> memberVerdicts = new();

    /// <summary>True when objects of <paramref name="type"/> must never be used by scripts.</summary>
    public static bool IsForbiddenType(Type type) => typeVerdicts.GetOrAdd(type, Compute);

    private static bool Compute(Type type)
    {
        if (type.IsArray || type.IsPointer || type.IsByRef)
            return type.GetElementType() is { } element && IsForbiddenType(element);
        if (type.IsGenericType && type.GetGenericArguments().Any(IsForbiddenType))
            return true;
        foreach (var forbidden in forbiddenTypes)
            if (forbidden.IsAssignableFrom(type))
                return true;
        var ns = type.Namespace ?? "";
        foreach (var prefix in forbiddenNamespaces)
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>
    /// Why scripts may not read member <paramref name="name"/> of <paramref name="type"/> (static members when
    /// <paramref name="isStatic"/>), or null when they may.
    /// </summary>
    public static string? Refusal(Type type, string name, bool isStatic) =>
        memberVerdicts.GetOrAdd((type, name, isStatic), static key => ComputeRefusal(key.Item1, key.Item2, key.Item3));

    private static string? ComputeRefusal(Type type, string name, bool isStatic)
    {
        if (IsForbiddenType(type))
            return $"{type.FullName} is not available to scripts";
        if (forbiddenNames.Contains(name))
            return $"{name} is not available to scripts";
        var flags = BindingFlags.Public | BindingFlags.FlattenHierarchy | (isStatic ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
        foreach (var member in type.GetMember(name, flags))
        {
            if (member is Type nested)
                return $"{nested.FullName} is not exported to scripts";
            if (!IsMemberAllowed(member))
                return $"{type.Name}.{name} is not available to scripts";
        }
        return null;
    }

    /// <summary>False for members whose value or result is (or holds) a forbidden type.</summary>
    public static bool IsMemberAllowed(MemberInfo member)
    {
        // Nested types are reached only as exported classes, never as members.
        if (forbiddenNames.Contains(member.Name) || member is Type)
            return false;
        if (member.DeclaringType is { } declaring && IsForbiddenType(declaring))
            return false;
        var valueType = member switch
        {
            MethodInfo m => m.ReturnType,
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            EventInfo e => e.EventHandlerType,
            _ => null,
        };
        return valueType is null || !IsForbiddenType(valueType);
    }
}
