using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua;

/// <summary>
/// One Lua environment for downloaded scripts: the standard libraries less what reaches past the sandbox, the
/// built-in modules, the exported classes under <c>CS</c> (bound by generated wrappers), the host's module loaders
/// and search paths, and the calls through which C# runs chunks, reads and writes globals and calls script functions.
/// Single-threaded: every call must come from the thread that created the host.
/// </summary>
/// <remarks>
/// Values read from Lua come back as long, double, string, bool, the C# objects scripts hold, or
/// <see cref="ScriptTable"/>/<see cref="ScriptFunction"/> references that the caller owns and disposes.
/// The parts: set-up and modules (LuaHost.Setup.cs), the exported classes (LuaHost.Export.cs), the calls into Lua
/// (LuaHost.Calls.cs); the binding's stack conversions live in Binding/.
/// </remarks>
public sealed unsafe partial class LuaHost : IDisposable
{
    /// <summary>The built-in modules of every environment, registered in this order.</summary>
    public static readonly IReadOnlyList<string> BuiltinModuleNames = ["rapidjson", "lpeg", "pb", "ffi"];

    /// <summary>No registry reference (LUA_NOREF).</summary>
    internal const int NoReference = -2;

    /// <summary>The host whose Lua code or wrapper is running on this thread (set around every call either way).</summary>
    [ThreadStatic] internal static LuaHost? current;

    private readonly KeraLua.Lua lua;
    private readonly LuaNative.HostBlock* block;
    private int liveIndex = -1;

    /// <summary>The open hosts by the index their native block holds, for the dispatcher (an array read, no handle).</summary>
    internal static LuaHost?[] Live = new LuaHost?[8];

    private static readonly Lock liveGate = new();

    private void Enlist()
    {
        lock (liveGate)
        {
            int free = Array.IndexOf(Live, null);
            var table = Live;
            if (free < 0)
            {
                free = table.Length;
                Array.Resize(ref table, table.Length * 2);
            }
            else
                table = (LuaHost?[])table.Clone();
            table[free] = this;
            Volatile.Write(ref Live, table);
            liveIndex = free;
        }
    }

    private void Delist()
    {
        if (liveIndex < 0)
            return;
        lock (liveGate)
        {
            var table = (LuaHost?[])Live.Clone();
            table[liveIndex] = null;
            Volatile.Write(ref Live, table);
        }
        liveIndex = -1;
    }
    private int ownerThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> releases = new();
    private bool closed;

    /// <summary>Creates an environment that exports <paramref name="bindings"/> to scripts under <c>CS</c>.</summary>
    public LuaHost(LuaBindingSet bindings, LuaHostOptions? options = null)
        : this(bindings, options ?? new LuaHostOptions(), Modules.ModuleCatalog.Modules)
    {
    }

    internal LuaHost(LuaBindingSet bindings, LuaHostOptions options, IReadOnlyDictionary<string, KeraLua.LuaFunction> catalog)
    {
        LuaRuntime.EnsureBound();
        LuaNative.EnsureLoaded();
        Options = options;
        block = LuaNative.HostNew();
        Enlist();
        block->Handle = liveIndex;
        block->Cap = options.MemoryCap > 0 ? (nuint)options.MemoryCap : 0;
        lua = new KeraLua.Lua(Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>(LuaNative.Alloc), (IntPtr)block);
        L = lua.Handle;
        block->Main = L;
        // Scripts hold UTF-8 text (Chinese UI strings); the default would turn every non-ASCII character into '?'.
        lua.Encoding = System.Text.Encoding.UTF8;
        var previous = current;
        current = this;
        try
        {
            LuaNative.Register(L, block);
            lua.OpenLibs();
            SetUp(bindings, catalog);
            Watchdog.Watch(this);
        }
        catch
        {
            current = previous;
            Watchdog.Forget(this);
            lua.Close();
            DisposeState();
            throw;
        }
        current = previous;
    }

    /// <summary>The raw state (KeraLua's view of it, for the built-in modules and tests).</summary>
    internal KeraLua.Lua State => lua;

    /// <summary>The main Lua state.</summary>
    internal IntPtr L { get; }

    internal LuaNative.HostBlock* Block => block;

    internal LuaHostOptions Options { get; }

    internal bool DebugErrors => Options.DebugErrors;

    internal ObjectTable Objects { get; } = new();

    internal CallbackCache Callbacks => callbacks ??= new CallbackCache(this);

    private CallbackCache? callbacks;

    private void CloseCallbacks() => callbacks?.Clear();

    /// <summary>Stack height of the main state; a host call leaves it as it found it.</summary>
    internal int StackTop => LuaApi.gettop(L);

    /// <summary>False once the environment is closed.</summary>
    public bool IsOpen => !closed;

    /// <summary>Bytes the environment holds now.</summary>
    public long MemoryInUse => (long)block->Used;

    /// <summary>Makes this the current host until the scope ends (the binding's conversions find it there).</summary>
    internal CurrentScope MakeCurrent()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    internal readonly struct CurrentScope(LuaHost? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    internal static LuaHost Current =>
        current ?? throw new InvalidOperationException("no Lua environment is running on this thread");

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == Volatile.Read(ref ownerThread);

    /// <summary>
    /// Makes the calling thread the environment's own: for one built on a worker thread and handed, before any
    /// script ran in it, to the thread that runs the scripts.
    /// </summary>
    public void AdoptThread() => Volatile.Write(ref ownerThread, Environment.CurrentManagedThreadId);

    internal void Warn(string text) => Options.Warn?.Invoke(text);

    /// <summary>
    /// Lifts the memory cap while managed code of a module runs: an allocation that failed there would raise a Lua
    /// error over managed frames. Scripts meet the cap again as soon as the module function returns.
    /// </summary>
    internal static CapScope LiftCap()
    {
        var host = current;
        if (host is null || host.closed)
            return default;
        int saved = host.block->Enforce;
        host.block->Enforce = 0;
        return new CapScope(host.block, saved);
    }

    internal readonly struct CapScope(LuaNative.HostBlock* block, int saved) : IDisposable
    {
        public void Dispose()
        {
            if (block != null)
                block->Enforce = saved;
        }
    }

    /// <summary>Releases a registry reference now on the host's thread, else on its next call.</summary>
    internal void Release(int reference)
    {
        if (closed)
            return;
        if (IsOwnerThread)
            KeraLuaUnref(reference);
        else
            releases.Enqueue(reference);
    }

    /// <summary>From a finalizer: releases the reference on the host's next call.</summary>
    internal void ReleaseLater(int reference)
    {
        if (!closed)
            releases.Enqueue(reference);
    }

    /// <summary>Frees what Lua and C# let go of since the last call: registry references and object slots.</summary>
    internal void ReleasePending()
    {
        while (releases.TryDequeue(out var reference))
            KeraLuaUnref(reference);
        if (block->FreedCount == 0)
            return;
        int* ids = stackalloc int[64];
        int n;
        while ((n = LuaNative.TakeFreed(block, ids, 64)) > 0)
            for (int i = 0; i < n; i++)
                Objects.Release(ids[i]);
    }

    private void KeraLuaUnref(int reference) => LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);

    /// <summary>Runs a full garbage collection.</summary>
    public void CollectGarbage()
    {
        CheckUsable();
        ReleasePending();
        using var scope = MakeCurrent();
        // Finalizers run here, under the watchdog; with the cap lifted, as in any host call outside scripts.
        using var watch = Watchdog.Enter(this);
        lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        ReleasePending();
    }

    /// <summary>Closes the environment; later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Close()
    {
        if (closed)
            return;
        CheckThread();
        closed = true;
        using var scope = MakeCurrent();
        try
        {
            using var watch = Watchdog.Enter(this);
            lua.Close();
        }
        finally
        {
            Watchdog.Forget(this);
            DisposeState();
        }
    }

    private void DisposeState()
    {
        closed = true;
        Objects.Clear();
        CloseCallbacks();
        Delist();
        LuaNative.HostFree(block);
    }

    public void Dispose() => Close();

    /// <summary>Disposes every Lua reference among <paramref name="values"/>.</summary>
    public static void DisposeAll(object?[]? values)
    {
        if (values is null)
            return;
        foreach (var value in values)
            (value as ScriptRef)?.Dispose();
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (!IsOwnerThread)
            throw new InvalidOperationException("a Lua environment is used only from the thread that created it");
    }
}
