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

/// <summary>
/// Types by full name from registered assemblies and types; a later registration wins a name. Names are looked up
/// in the assemblies when first asked for: listing an assembly's types loads every one of them, which a start-up
/// does not need.
/// </summary>
internal sealed class TypeTable
{
    private readonly Type baseType;
    private readonly object gate = new();
    private readonly List<object> sources = [];
    private readonly ConcurrentDictionary<string, Type?> resolved = new(StringComparer.Ordinal);
    private readonly Func<string, Type?> look;

    public TypeTable(Type baseType)
    {
        this.baseType = baseType;
        look = Look;
        Register(typeof(TypeTable).Assembly);
    }

    public void Register(Assembly assembly) => Add(assembly);

    public void Register(Type type)
    {
        if (Fits(type)) Add(type);
    }

    public Type? Resolve(string fullName) => resolved.GetOrAdd(fullName, look);

    private void Add(object source)
    {
        lock (gate)
        {
            if (sources.Count > 0 && ReferenceEquals(sources[^1], source)) return;
            sources.Remove(source);
            sources.Add(source);
            resolved.Clear();
        }
    }

    private Type? Look(string fullName)
    {
        lock (gate)
        {
            for (var i = sources.Count - 1; i >= 0; i--)
            {
                if (sources[i] is Type t)
                {
                    if (t.FullName == fullName) return t;
                    continue;
                }
                Type? found;
                try { found = ((Assembly)sources[i]).GetType(fullName, throwOnError: false); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException) { found = null; }
                if (found is not null && Fits(found)) return found;
            }
            return null;
        }
    }

    private bool Fits(Type type) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition && baseType.IsAssignableFrom(type) && type.FullName is not null;
}
