namespace Sunacre.Lua.Binding;

/// <summary>
/// The Lua side of a delegate made from a script function: holds the function while the delegate lives. Generated
/// delegate factories call it as: on another thread, <see cref="Post"/> (void delegates) or throw
/// <see cref="OffThread"/>; else <c>var L = Begin(); if (L == 0) return default; try { push args; Call(L, n, r);
/// read results at -r.. } finally { End(L); }</c>.
/// </summary>
public sealed class LuaCallback
{
    private LuaCallback() { }

    /// <summary>True on the thread that owns the environment.</summary>
    public bool IsOwnerThread => throw new NotImplementedException();

    /// <summary>Runs <paramref name="action"/> on the owner thread through the host's main-thread queue.</summary>
    public void Post(Action action) => throw new NotImplementedException();

    /// <summary>The error for a value-returning script function called from another thread.</summary>
    public InvalidOperationException OffThread() => throw new NotImplementedException();

    /// <summary>Pushes the function (above a message handler); zero when the environment is closed (one warning).</summary>
    public IntPtr Begin() => throw new NotImplementedException();

    /// <summary>Calls the function with the <paramref name="argCount"/> values pushed since Begin, protected; a script error throws <see cref="LuaHostException"/>.</summary>
    public void Call(IntPtr L, int argCount, int resultCount) => throw new NotImplementedException();

    /// <summary>Restores the stack as Begin found it.</summary>
    public void End(IntPtr L) => throw new NotImplementedException();
}

/// <summary>Generated factories of typed delegates over script functions, one per delegate type used by the whitelist.</summary>
public static class LuaDelegateFactory<TDelegate> where TDelegate : Delegate
{
    public static Func<LuaCallback, TDelegate>? Create;
}
