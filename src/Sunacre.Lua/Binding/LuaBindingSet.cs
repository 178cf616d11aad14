namespace Sunacre.Lua.Binding;

/// <summary>The generated bindings of one whitelist, handed to <see cref="LuaHost"/>.</summary>
public sealed class LuaBindingSet
{
    public LuaBindingSet(IReadOnlyList<LuaTypeBinding> types, Action? registerDelegates = null)
    {
        Bindings = types;
        Types = types.Select(t => t.Type).ToArray();
        registerDelegates?.Invoke();
    }

    /// <summary>No exported types: a sandboxed environment with the built-in modules only.</summary>
    public static LuaBindingSet Empty { get; } = new([]);

    public IReadOnlyList<LuaTypeBinding> Bindings { get; }

    public IReadOnlyList<Type> Types { get; }

    /// <summary>Several whitelists as one (the framework's and a test's own types).</summary>
    public static LuaBindingSet Combine(params LuaBindingSet[] sets) =>
        new(sets.SelectMany(s => s.Bindings).GroupBy(b => b.Type).Select(g => g.First()).ToArray());
}
