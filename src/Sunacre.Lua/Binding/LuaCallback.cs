using System.Linq.Expressions;
using System.Reflection;

namespace Sunacre.Lua.Binding;

/// <summary>
/// The Lua side of a delegate made from a script function: holds the function while the delegate lives. Generated
/// delegate factories call it as: on another thread, <see cref="Post"/> (void delegates) or throw
/// <see cref="OffThread"/>; else <c>var L = Begin(); if (L == 0) return default; try { push args; Call(L, n, r);
/// read results at -r.. } finally { End(L); }</c>.
/// </summary>
public sealed unsafe class LuaCallback
{
    private readonly LuaHost host;
    private readonly Stack<(int Top, LuaHost? Previous)> frames = new(2);
    private bool warned;

    internal LuaCallback(LuaHost host, int reference, string chunkName)
    {
        this.host = host;
        Reference = reference;
        ChunkName = chunkName;
    }

    ~LuaCallback() => host.ReleaseLater(Reference);

    internal int Reference { get; }

    /// <summary>Where the function was defined; errors name it.</summary>
    public string ChunkName { get; }

    /// <summary>True on the thread that owns the environment.</summary>
    public bool IsOwnerThread => host.IsOwnerThread;

    /// <summary>Runs <paramref name="action"/> on the owner thread through the host's main-thread queue.</summary>
    public void Post(Action action)
    {
        var post = host.Options.PostToOwnerThread ?? throw OffThread();
        post(() =>
        {
            if (host.IsOpen)
                action();
        });
    }

    /// <summary>The error for a value-returning script function called from another thread.</summary>
    public InvalidOperationException OffThread() =>
        new($"the script function from {ChunkName} was called on a worker thread; scripts run only on the main thread");

    /// <summary>Pushes the function; zero when the environment is closed (one warning per function).</summary>
    public IntPtr Begin()
    {
        if (!host.IsOpen)
        {
            if (!warned)
            {
                warned = true;
                host.Warn($"a script function from {ChunkName} was called after its Lua environment closed; the call does nothing");
            }
            return IntPtr.Zero;
        }
        var top = host.BeginCall(Reference);
        frames.Push((top, LuaHost.current));
        LuaHost.current = host;
        return host.L;
    }

    /// <summary>Calls the function with the <paramref name="argCount"/> values pushed since Begin, protected; a script error throws <see cref="LuaHostException"/>.</summary>
    public void Call(IntPtr L, int argCount, int resultCount) =>
        host.FinishCall(frames.Peek().Top, argCount, ChunkName, resultCount);

    /// <summary>Restores the stack as Begin found it.</summary>
    public void End(IntPtr L)
    {
        var (top, previous) = frames.Pop();
        LuaApi.settop(L, top);
        LuaHost.current = previous;
    }

    /// <summary>For delegate types no factory was generated for: calls with boxed arguments.</summary>
    internal object? InvokeDynamic(object?[] arguments, Type returnType)
    {
        if (!IsOwnerThread)
        {
            if (returnType != typeof(void))
                throw OffThread();
            Post(() => InvokeDynamic(arguments, returnType));
            return null;
        }
        var L = Begin();
        if (L == IntPtr.Zero)
            return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        try
        {
            foreach (var argument in arguments)
                LuaArgs.PushObject(L, argument);
            bool wantsResult = returnType != typeof(void);
            Call(L, arguments.Length, wantsResult ? 1 : 0);
            return wantsResult ? LuaArgs.ToClr(L, -1, returnType) : null;
        }
        finally
        {
            End(L);
        }
    }

    private static readonly MethodInfo invokeDynamic = typeof(LuaCallback).GetMethod(nameof(InvokeDynamic), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A delegate of <paramref name="delegateType"/> over <paramref name="callback"/> built at run time.</summary>
    internal static Delegate MakeDynamic(Type delegateType, LuaCallback callback)
    {
        var invoke = delegateType.GetMethod("Invoke")
            ?? throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var arguments = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(Expression.Constant(callback), invokeDynamic, arguments, Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }
}

/// <summary>Generated factories of typed delegates over script functions, one per delegate type used by the whitelist.</summary>
public static class LuaDelegateFactory<TDelegate> where TDelegate : Delegate
{
    public static Func<LuaCallback, TDelegate>? Create;
}
