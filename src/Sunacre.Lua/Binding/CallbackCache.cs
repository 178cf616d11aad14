using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Sunacre.Lua.Binding;

/// <summary>
/// Delegates over script functions, one per function and delegate type while the delegate lives, so a script
/// function added twice is one handler and removing it works as it does for C# delegates. A delegate holds its
/// function; the function's address names it here only while that holds.
/// </summary>
internal sealed unsafe class CallbackCache(LuaHost host)
{
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> byFunction = [];
    private readonly ConditionalWeakTable<Delegate, LuaCallback> origins = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> factories = new();
    private int addsSincePrune;

    public Delegate Get(IntPtr L, int i, Type delegateType)
    {
        var key = (LuaApi.topointer(L, i), delegateType);
        if (byFunction.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known))
            return known;
        LuaApi.pushvalue(L, i);
        var chunk = host.ChunkOf(-1);
        var callback = new LuaCallback(host, LuaApi.luaL_ref(L, LuaApi.RegistryIndex), chunk);
        var made = factories.GetOrAdd(delegateType, FactoryFor)(callback);
        byFunction[key] = new WeakReference<Delegate>(made);
        origins.AddOrUpdate(made, callback);
        if (++addsSincePrune >= 256)
            Prune();
        return made;
    }

    /// <summary>The script function behind a delegate made here.</summary>
    public LuaCallback? FunctionOf(Delegate d) => origins.TryGetValue(d, out var callback) ? callback : null;

    private void Prune()
    {
        addsSincePrune = 0;
        var dead = byFunction.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList();
        foreach (var key in dead)
            byFunction.Remove(key);
    }

    public void Clear()
    {
        byFunction.Clear();
        origins.Clear();
    }

    private static Func<LuaCallback, Delegate> FactoryFor(Type delegateType)
    {
        var field = typeof(LuaDelegateFactory<>).MakeGenericType(delegateType).GetField(nameof(LuaDelegateFactory<Action>.Create))!;
        if (field.GetValue(null) is Delegate generated)
            return (Func<LuaCallback, Delegate>)generated;
        return callback => LuaCallback.MakeDynamic(delegateType, callback);
    }
}
