using System.Text;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua;

// The calls through which C# runs chunks, reads and writes globals and calls script functions.
public sealed unsafe partial class LuaHost
{
    /// <summary>Dotted paths whose lookups <see cref="InvokeIfPresent"/> remembers; callers pass a fixed few.</summary>
    private const int MaxRememberedPaths = 256;

    private readonly Dictionary<string, PathCall> pathCalls = new(StringComparer.Ordinal);
    private string lastTraceback = "";
    private Exception? pendingException;

    /// <summary>A C# exception behind the error now unwinding the script; it becomes the inner exception.</summary>
    internal void NoteException(Exception? e)
    {
        if (e is not null)
            pendingException ??= e;
    }

    /// <summary>Runs Lua text (never a precompiled chunk) as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] Run(byte[] chunk, string chunkName)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        try
        {
            if (lua.LoadBuffer(WithoutBom(chunk), "@" + chunkName, "t") != KeraLua.LuaStatus.OK)
                throw new LuaHostException(chunkName, LuaApi.ToManagedString(L, -1) ?? "does not compile", "");
            return CallOnStack(top, 0, chunkName);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>Runs Lua text as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] Run(string chunk, string chunkName) => Run(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>The global <paramref name="name"/> (read raw: no metamethods run).</summary>
    public object? GetGlobal(string name)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        using var scope = MakeCurrent();
        try
        {
            LuaApi.rawgeti(L, LuaApi.RegistryIndex, 2); // LUA_RIDX_GLOBALS
            LuaApi.PushString(L, name);
            LuaApi.rawget(L, -2);
            return LuaArgs.ToAny(L, -1);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    internal object? RawGet(ScriptTable table, object key)
    {
        CheckUsable();
        ObjectDisposedException.ThrowIf(table.IsDisposed, table);
        int top = LuaApi.gettop(L);
        using var scope = MakeCurrent();
        try
        {
            PushRef(table.Reference);
            LuaArgs.PushObject(L, key);
            LuaApi.rawget(L, -2);
            return LuaArgs.ToAny(L, -1);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>Sets the global <paramref name="name"/>; a delegate becomes a function scripts can call.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        using var scope = MakeCurrent();
        try
        {
            LuaApi.rawgeti(L, LuaApi.RegistryIndex, 2);
            LuaApi.PushString(L, name);
            LuaArgs.PushObject(L, value);
            LuaApi.rawset(L, -3);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>The value at a dotted path from the globals (<c>Config.speed</c>), or null.</summary>
    public object? GetValue(string path)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        try
        {
            PushRef(lookupRef);
            LuaApi.PushString(L, path);
            CallOnStack(top, 1, path, keepResults: true);
            return LuaApi.gettop(L) > top ? ToAnyAt(top + 1) : null;
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    private object? ToAnyAt(int index)
    {
        using var scope = MakeCurrent();
        return LuaArgs.ToAny(L, index);
    }

    /// <summary>
    /// The function at a dotted path from the globals (<c>Game.Initialize</c>), or null when there is none. The
    /// caller disposes it.
    /// </summary>
    public ScriptFunction? GetFunction(string path)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        try
        {
            if (!PushLookup(top, path))
                return null;
            return LuaApi.type(L, -1) == LuaApi.TFunction ? new ScriptFunction(this, Ref()) : null;
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>Calls the function at a dotted path; a missing function is an error.</summary>
    public object?[] Call(string path, params object?[] args) =>
        CallIfPresent(path, args) ?? throw new LuaHostException(path, $"no function '{path}'", "");

    /// <summary>Calls the function at a dotted path, or returns null when there is no function there.</summary>
    public object?[]? CallIfPresent(string path, params object?[] args)
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        try
        {
            if (!PushLookup(top, path))
                return null;
            // stack: function
            var chunk = ChunkOf(-1);
            PushArguments(args);
            return CallOnStack(top, args.Length, chunk);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>Calls a function held by reference.</summary>
    public object?[] Call(ScriptFunction function, params object?[] args)
    {
        CheckUsable();
        ObjectDisposedException.ThrowIf(function.IsDisposed, function);
        int top = LuaApi.gettop(L);
        try
        {
            PushRef(function.Reference);
            var chunk = ChunkOf(-1);
            PushArguments(args);
            return CallOnStack(top, args.Length, chunk);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    private void PushArguments(ReadOnlySpan<object?> args)
    {
        using var scope = MakeCurrent();
        LuaApi.checkstack(L, args.Length + 8);
        foreach (var arg in args)
            LuaArgs.PushObject(L, arg);
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls the Lua function; the same function, the same delegate.</summary>
    public T CreateDelegate<T>(ScriptFunction function) where T : Delegate
    {
        CheckUsable();
        int top = LuaApi.gettop(L);
        using var scope = MakeCurrent();
        try
        {
            PushRef(function.Reference);
            return LuaArgs.ToDelegate<T>(L, -1)!;
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    // ---- cached calls ----------------------------------------------------------------------------------------

    /// <summary>
    /// A handle on the function at a dotted path from the globals, for repeated calls that allocate nothing, or
    /// null when there is no function there. Later changes to the path do not move the handle.
    /// </summary>
    public LuaFunctionHandle? BindFunction(string path)
    {
        CheckUsable();
        ReleasePending();
        int top = LuaApi.gettop(L);
        try
        {
            return PushLookup(top, path) ? NewHandle() : null;
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>A handle on a function held by reference; the reference stays the caller's.</summary>
    public LuaFunctionHandle Bind(ScriptFunction function)
    {
        CheckUsable();
        ReleasePending();
        int top = LuaApi.gettop(L);
        try
        {
            PushRef(function.Reference);
            return NewHandle();
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>The function on top (popped) as a handle.</summary>
    private LuaFunctionHandle NewHandle()
    {
        var chunk = ChunkOf(-1);
        return new LuaFunctionHandle(this, Ref(), chunk);
    }

    /// <summary>
    /// Calls the function at a dotted path and drops its results; false when there is no function there. The
    /// path is looked up on every call, so a script that replaces the function is heard; what the host keeps
    /// per path (the path as Lua strings, the chunk of the function last found) only saves the conversions.
    /// </summary>
    public bool InvokeIfPresent(string path, params ReadOnlySpan<object?> args)
    {
        CheckUsable();
        ReleasePending();
        int top = LuaApi.gettop(L);
        try
        {
            var remembered = RememberedPath(path);
            if (remembered is null)
            {
                PushRef(lookupRef);
                LuaApi.PushString(L, path);
            }
            else
            {
                PushRef(partsLookupRef);
                PushRef(remembered.PartsRef);
            }
            CallOnStack(top, 1, path, keepResults: true);
            if (LuaApi.gettop(L) != top + 1 || !IsCallable(-1))
                return false;
            // stack: function
            var chunk = remembered is null ? ChunkOf(-1) : remembered.ChunkOf(this);
            PushArguments(args);
            CallOnStack(top, args.Length, chunk, keepResults: true);
            return true;
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    private PathCall? RememberedPath(string path)
    {
        if (pathCalls.TryGetValue(path, out var known))
            return known;
        if (pathCalls.Count >= MaxRememberedPaths)
            return null;
        var parts = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
        LuaApi.createtable(L, parts.Length, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            LuaApi.PushString(L, parts[i]);
            LuaApi.rawseti(L, -2, i + 1);
        }
        var entry = new PathCall(Ref());
        pathCalls[path] = entry;
        return entry;
    }

    /// <summary>A dotted path as a sequence of Lua strings, and the function it last led to with that function's chunk.</summary>
    private sealed class PathCall(int partsRef)
    {
        public int PartsRef { get; } = partsRef;
        private int functionRef = NoReference;
        private string chunk = "?";

        /// <summary>The chunk of the function on top of the stack (left there).</summary>
        public string ChunkOf(LuaHost host)
        {
            var L = host.L;
            if (functionRef != NoReference)
            {
                host.PushRef(functionRef);
                bool same = LuaApi.rawequal(L, -1, -2) != 0;
                LuaApi.Pop(L, 1);
                if (same)
                    return chunk;
                host.KeraLuaUnref(functionRef);
            }
            chunk = host.ChunkOf(-1);
            LuaApi.pushvalue(L, -1);
            functionRef = host.Ref();
            return chunk;
        }
    }

    /// <summary>Pushes the message handler and the function held by <paramref name="reference"/>; returns the top to restore.</summary>
    internal int BeginCall(int reference)
    {
        CheckUsable();
        if (!releases.IsEmpty || block->FreedCount != 0)
            ReleasePending();
        int top = LuaApi.gettop(L);
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, handlerRef);
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, reference);
        return top;
    }

    /// <summary>
    /// Calls the function at <paramref name="top"/> + 2 (its message handler below it, as <see cref="BeginCall"/>
    /// pushed them) with the arguments above, protected; results stay on the stack, the caller restores the top.
    /// </summary>
    internal void FinishCall(int top, int argCount, string chunkName, int resultCount = 0)
    {
        lastTraceback = "";
        pendingException = null;
        // No current host to set: managed code that Lua calls finds its host through the dispatcher.
        int status;
        int enforce = block->Enforce;
        using (Watchdog.Enter(this))
        {
            block->Enforce = 1;
            status = LuaApi.pcallk(L, argCount, resultCount, top + 1, IntPtr.Zero, IntPtr.Zero);
            block->Enforce = enforce;
        }
        if (status != 0)
            throw WrapError(chunkName);
    }

    // ---- stack helpers -------------------------------------------------------------------------------------------

    /// <summary>Pushes the value at a dotted path; false (and nothing pushed) when it is not callable.</summary>
    private bool PushLookup(int top, string path)
    {
        PushRef(lookupRef);
        LuaApi.PushString(L, path);
        CallOnStack(top, 1, path, keepResults: true);
        if (LuaApi.gettop(L) == top + 1 && IsCallable(-1))
            return true;
        LuaApi.settop(L, top);
        return false;
    }

    /// <summary>A function, or a value with a __call metamethod (a C# delegate).</summary>
    private bool IsCallable(int index)
    {
        int t = LuaApi.type(L, index);
        if (t == LuaApi.TFunction)
            return true;
        if (t != LuaApi.TUserData && t != LuaApi.TTable)
            return false;
        return lua.GetMetaField(index, "__call") != KeraLua.LuaType.Nil && Popped(true);
    }

    private bool Popped(bool value)
    {
        LuaApi.Pop(L, 1);
        return value;
    }

    /// <summary>The chunk of the callable at <paramref name="index"/>; a C function has none.</summary>
    internal string ChunkOf(int index) => LuaApi.type(L, index) == LuaApi.TFunction ? SourceOf(index) : "[C]";

    /// <summary>The chunk a function value at <paramref name="index"/> was defined in.</summary>
    private string SourceOf(int index)
    {
        LuaApi.pushvalue(L, index);
        var debug = new KeraLua.LuaDebug();
        if (!lua.GetInfo(">S", ref debug))
            return "?";
        var source = debug.Source ?? "?";
        return source.StartsWith('@') || source.StartsWith('=') ? source[1..] : debug.ShortSource ?? source;
    }

    /// <summary>
    /// Calls the function at <paramref name="top"/> + 1 with the <paramref name="argCount"/> values above it,
    /// protected, with a traceback and under the watchdog and the memory cap. Results stay on the stack when
    /// <paramref name="keepResults"/> (the caller restores the top), else they are read and the stack is cut back.
    /// </summary>
    internal object?[] CallOnStack(int top, int argCount, string chunkName, bool keepResults = false, int resultCount = LuaApi.MultipleResults)
    {
        int functionIndex = top + 1;
        PushRef(handlerRef);
        LuaApi.rotate(L, functionIndex, 1);
        // stack: handler, function, args
        lastTraceback = "";
        pendingException = null;
        using var scope = MakeCurrent();
        int status;
        int enforce = block->Enforce;
        using (Watchdog.Enter(this))
        {
            block->Enforce = 1;
            status = LuaApi.pcallk(L, argCount, resultCount, functionIndex, IntPtr.Zero, IntPtr.Zero);
            block->Enforce = enforce;
        }
        if (status != 0)
            throw WrapError(chunkName);
        LuaApi.rotate(L, functionIndex, -1);
        LuaApi.Pop(L, 1);
        if (keepResults)
            return [];
        var results = new object?[LuaApi.gettop(L) - top];
        for (int i = 0; i < results.Length; i++)
            results[i] = LuaArgs.ToAny(L, top + 1 + i);
        LuaApi.settop(L, top);
        return results;
    }

    private LuaHostException WrapError(string chunkName)
    {
        var inner = pendingException;
        pendingException = null;
        using var scope = MakeCurrent();
        var message = LuaApi.type(L, -1) switch
        {
            LuaApi.TString or LuaApi.TNumber => LuaApi.ToManagedString(L, -1) ?? "",
            LuaApi.TNil => "nil",
            _ => LuaArgs.DescribeErrorObject(L, -1),
        };
        return new LuaHostException(chunkName, message, lastTraceback, inner);
    }

    /// <summary>Message handler: keeps the traceback of the failing call, passes the error object on.</summary>
    private static int OnError(IntPtr L)
    {
        var host = Current;
        LuaApi.settop(L, 1);
        host.lua.Traceback(host.lua, 1);
        host.lastTraceback = LuaApi.ToManagedString(L, -1) ?? "";
        LuaApi.settop(L, 1);
        return 1;
    }
}
