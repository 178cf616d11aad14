using System.Numerics;
using KeraLua;
using Sunacre.Lua;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>
/// The peer: a raw KeraLua state on the same Lua runtime as the game's, where every measured call is a C function
/// (PushCFunction) written by hand over the same C# member and called directly from the same loop: a static
/// method under its CS name, an instance member with the object as first argument (<c>ActiveSelf(go)</c> for
/// <c>go.ActiveSelf</c>). An object is a 4-byte userdata holding its index in a list, the same userdata every
/// time (a registry reference per object); a Vector3 is a 12-byte userdata of three floats. Objects also read
/// as our side reads them, for the set-up and checks the rows share (<see cref="DefineTypes"/>).
/// </summary>
internal sealed unsafe partial class LuaPeerState : ILuaLoopSide, IDisposable
{
    private readonly LuaState state;
    private readonly List<object> objects = [];
    private readonly Dictionary<object, int> userdata = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatables = [];
    // The state holds these as C functions: they live as long as the peer.
    private readonly List<LuaFunction> functions = [];
    private readonly List<string> calls = [];
    private readonly int handlerRef;
    private readonly int vector3Meta;

    public LuaPeerState()
    {
        LuaRuntime.EnsureBound();
        state = new LuaState();
        state.Encoding = System.Text.Encoding.UTF8;
        state.PushCFunction(Keep(OnError));
        handlerRef = state.Ref(LuaRegistry.Index);
        vector3Meta = DefineTypes();
        DefineCalls();
    }

    /// <summary>Every direct call as a local of the peer's loops, beside the fixtures both sides have.</summary>
    private string Prelude() =>
        $"local {string.Join(", ", calls)} = {string.Join(", ", calls.Select(c => "BenchCalls." + c))}";

    /// <summary>Sets a global to an object (its userdata) of a type the peer defines.</summary>
    public void SetGlobal(string name, object value)
    {
        PushObject(state, value);
        state.SetGlobal(name);
    }

    public LuaRound Loop(LuaLoop loop)
    {
        Run(loop.Chunk(peer: true, Prelude()), "bench/" + loop.Id);
        var run = Function("BenchRows", loop.Id);
        var check = Function("BenchChecks", loop.Id);
        return new LuaRound(n => CallLoop(run, n), () => Call(check));
    }

    /// <summary>Runs a chunk; a Lua error becomes an exception.</summary>
    public void Run(string chunk, string name)
    {
        int top = state.GetTop();
        try
        {
            if (state.LoadString(chunk, name) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1));
            if (state.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>A registry reference to table[key] of a global table.</summary>
    private int Function(string table, string key)
    {
        int top = state.GetTop();
        state.GetGlobal(table);
        if (state.GetField(-1, key) != LuaType.Function) throw new InvalidOperationException($"{table}.{key} is not a function");
        int reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return reference;
    }

    /// <summary>A registry reference to a global function.</summary>
    public int Global(string name)
    {
        int top = state.GetTop();
        if (state.GetGlobal(name) != LuaType.Function) throw new InvalidOperationException($"{name} is not a function");
        int reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return reference;
    }

    // lua_rawgeti + lua_pcall under the message handler, as a function handle calls.
    public void Call(int function) => Finish(Begin(function), 0);

    public void Call(int function, double value)
    {
        int top = Begin(function);
        state.PushNumber(value);
        Finish(top, 1);
    }

    public void Call(int function, double first, double second)
    {
        int top = Begin(function);
        state.PushNumber(first);
        state.PushNumber(second);
        Finish(top, 2);
    }

    /// <summary>lua_getglobal + lua_getfield + lua_pcall under the message handler with one integer.</summary>
    public void CallField(string table, string key, long value)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, handlerRef);
        state.GetGlobal(table);
        state.GetField(-1, key);
        state.Remove(-2);
        state.PushInteger(value);
        Finish(top, 1);
    }

    /// <summary>Runs a loop function for <paramref name="count"/> calls, the count passed as an integer.</summary>
    private void CallLoop(int function, int count)
    {
        int top = Begin(function);
        state.PushInteger(count);
        Finish(top, 1);
    }

    private int Begin(int function)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, handlerRef);
        state.RawGetInteger(LuaRegistry.Index, function);
        return top;
    }

    private void Finish(int top, int argumentCount)
    {
        if (state.PCall(argumentCount, 0, top + 1) == LuaStatus.OK)
        {
            state.SetTop(top);
            return;
        }
        var error = state.ToString(-1);
        state.SetTop(top);
        throw new InvalidOperationException(error);
    }

    private LuaFunction Keep(LuaFunction function)
    {
        functions.Add(function);
        return function;
    }

    private static int OnError(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        L.SetTop(1);
        L.Traceback(L, 1);
        return 1;
    }

    // ---- objects and values ------------------------------------------------------------------------------------

    /// <summary>Pushes the one userdata of <paramref name="value"/>, made on first use.</summary>
    private void PushObject(LuaState L, object? value)
    {
        if (value is null)
        {
            L.PushNil();
            return;
        }
        if (userdata.TryGetValue(value, out var known))
        {
            L.RawGetInteger(LuaRegistry.Index, known);
            return;
        }
        if (!metatables.TryGetValue(value.GetType(), out var meta))
            throw new InvalidOperationException($"the peer defines no {value.GetType().Name}");
        *(int*)L.NewUserData(sizeof(int)) = objects.Count;
        objects.Add(value);
        L.RawGetInteger(LuaRegistry.Index, meta);
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        userdata[value] = L.Ref(LuaRegistry.Index);
    }

    /// <summary>The C# object behind the userdata at <paramref name="index"/>, or null.</summary>
    private object? Target(LuaState L, int index)
    {
        var pointer = L.ToUserData(index);
        return pointer == IntPtr.Zero || L.RawLen(index) != sizeof(int) ? null : objects[*(int*)pointer];
    }

    private void PushVector3(LuaState L, Vector3 value)
    {
        *(Vector3*)L.NewUserData(sizeof(Vector3)) = value;
        L.RawGetInteger(LuaRegistry.Index, vector3Meta);
        L.SetMetaTable(-2);
    }

    private static bool TryVector3(LuaState L, int index, out Vector3 value)
    {
        var pointer = L.ToUserData(index);
        var ok = pointer != IntPtr.Zero && L.RawLen(index) == sizeof(Vector3);
        value = ok ? *(Vector3*)pointer : default;
        return ok;
    }

    // ---- definitions --------------------------------------------------------------------------------------------

    /// <summary>Leaves the table at a dotted path from the globals on the stack, making the missing ones.</summary>
    private void PushNamespace(string path)
    {
        state.PushGlobalTable();
        foreach (var part in path.Split('.'))
        {
            if (state.GetField(-1, part) != LuaType.Table)
            {
                state.Pop(1);
                state.NewTable();
                state.PushCopy(-1);
                state.SetField(-3, part);
            }
            state.Remove(-2);
        }
    }

    /// <summary>A direct call: BenchCalls[name], a local of every peer loop.</summary>
    private void SetCall(string name, LuaFunction function)
    {
        SetFunction("BenchCalls", name, function);
        calls.Add(name);
    }

    private void SetFunction(string path, string name, LuaFunction function)
    {
        int top = state.GetTop();
        PushNamespace(path);
        state.PushCFunction(Keep(function));
        state.SetField(-2, name);
        state.SetTop(top);
    }

    public void Dispose() => state.Dispose();
}
