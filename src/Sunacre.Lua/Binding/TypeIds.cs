namespace Sunacre.Lua.Binding;

/// <summary>Process-wide small ids of bound types, so a host finds a type's record by index instead of by hash.</summary>
internal static class TypeIds
{
    private static readonly Dictionary<Type, int> ids = [];
    private static readonly Lock gate = new();

    public static int Of(Type type)
    {
        lock (gate)
        {
            if (!ids.TryGetValue(type, out var id))
            {
                id = ids.Count + 1;
                ids[type] = id;
            }
            return id;
        }
    }
}

/// <summary>The id of <typeparamref name="T"/>, read once per type.</summary>
internal static class TypeId<T>
{
    public static readonly int Value = TypeIds.Of(typeof(T));
}
