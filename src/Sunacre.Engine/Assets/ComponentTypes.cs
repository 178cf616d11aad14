using System.Collections.Concurrent;
using System.Reflection;

namespace Sunacre.Engine;

/// <summary>
/// Component types by full name, for templates. The engine's own are known; the framework and games add theirs
/// with <see cref="Register(Assembly)"/>, since the engine cannot see their assemblies.
/// </summary>
public static class ComponentTypes
{
    private static readonly TypeTable table = new(typeof(Component));

    public static void Register(Assembly assembly) => table.Register(assembly);
    public static void Register(Type type) => table.Register(type);
    /// <summary>The type, or null when no registered assembly has it.</summary>
    public static Type? Resolve(string fullName) => table.Resolve(fullName);
}

/// <summary>Record asset types by full name, for bundles whose entries name their record class.</summary>
public static class RecordTypes
{
    private static readonly TypeTable table = new(typeof(RecordAsset));

    public static void Register(Assembly assembly) => table.Register(assembly);
    public static void Register(Type type) => table.Register(type);
    public static Type? Resolve(string fullName) => table.Resolve(fullName);
}

internal sealed class TypeTable
{
    private readonly Type baseType;
    private readonly ConcurrentDictionary<string, Type> types = new(StringComparer.Ordinal);

    public TypeTable(Type baseType)
    {
        this.baseType = baseType;
        Register(typeof(TypeTable).Assembly);
    }

    public void Register(Assembly assembly)
    {
        Type?[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types; }
        foreach (var t in all) if (t is not null) Register(t);
    }

    public void Register(Type type)
    {
        if (type.IsAbstract || type.IsGenericTypeDefinition || !baseType.IsAssignableFrom(type) || type.FullName is null) return;
        types[type.FullName] = type;
    }

    public Type? Resolve(string fullName) => types.TryGetValue(fullName, out var t) ? t : null;
}
