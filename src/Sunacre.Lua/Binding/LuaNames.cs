namespace Sunacre.Lua.Binding;

/// <summary>How types are named to scripts: dotted full names, closed generics with their arguments joined by '_'.</summary>
internal static class LuaNames
{
    public static string Of(Type type)
    {
        if (type.IsArray)
            return Of(type.GetElementType()!) + "[]";
        var name = type.IsGenericType ? Generic(type) : type.Name;
        return type.DeclaringType is { } outer ? Of(outer) + "." + name
            : string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }

    /// <summary>The name of a type under its namespace or outer class (<c>UIEvent_Boolean</c>).</summary>
    public static string Leaf(Type type) => type.IsGenericType ? Generic(type) : type.Name;

    private static string Generic(Type type)
    {
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return name + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.Name));
    }
}
