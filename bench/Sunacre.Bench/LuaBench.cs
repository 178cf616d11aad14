using System.Diagnostics;
using KeraLua;
using Sunacre.Engine;
using Sunacre.Lua;
using ZrLogic;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>
/// Calls per second across the script boundary: from Lua, an exported static method (ZrUtil.SetLogLevel, held in
/// a local, and read from its class at every call as scripts mostly write it) and an exported instance method
/// (ZrLuaManager:CanUseLua); from C#, a script function through
/// ZrLuaManager.CallFunction. The peer makes the same calls through the raw C API of the same Lua runtime in the
/// same run: a C function registered as a global (static) and in a global table, a C function in a metatable called with a self
/// userdata (instance), and lua_getglobal/lua_getfield/lua_pcall (C# to Lua). Reports the slowdown against it.
/// Then the frame relay: bytes allocated per frame of a headless player whose scripts define Update,
/// AfterUpdate and FixedStepUpdate, after warm-up (goal 0), and calls/s of a function handle against
/// lua_rawgeti/lua_pcall on a registry reference.
/// </summary>
[Bench("lua")]
public static class LuaBench
{
    private const int LuaCalls = 200_000;
    private const int CsCalls = 50_000;
    private const int HandleCalls = 500_000;
    private const int Frames = 20_000;
    private const string RelayScript = "n = 0 function Update(dt, unscaled) n = n + 1 end function AfterUpdate() end function FixedStepUpdate(dt) end";
    private static int sink;

    public static int Run()
    {
        _ = new HeadlessPlayer();
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        var env = lua.luaEnv!;
        env.Run("Bench = {} function Bench.Noop(n) return n end", "bench");

        var staticOurs = PerSecond(LuaCalls, () => env.Run(Loop("local f = CS.ZrLogic.ZrUtil.SetLogLevel", "f(0)"), "static"));
        var classOurs = PerSecond(LuaCalls, () => env.Run(Loop("local u = CS.ZrLogic.ZrUtil", "u.SetLogLevel(0)"), "class"));
        var instanceOurs = PerSecond(LuaCalls, () => env.Run(Loop("local m = CS.ZrApp.LuaMgr", "m:CanUseLua()"), "instance"));
        var fromCsOurs = PerSecond(CsCalls, () => { for (var i = 0; i < CsCalls; i++) lua.CallFunction("Bench.Noop", i); });
        lua.Close();

        using var raw = new LuaState();
        raw.Encoding = System.Text.Encoding.UTF8;
        LuaFunction setLevel = p => { sink = (int)LuaState.FromIntPtr(p).ToInteger(1); return 0; };
        LuaFunction canUse = p =>
        {
            var L = LuaState.FromIntPtr(p);
            L.PushBoolean(L.ToUserData(1) != IntPtr.Zero);
            return 1;
        };
        raw.PushCFunction(setLevel);
        raw.SetGlobal("SetLogLevel");
        raw.NewTable();
        raw.PushCFunction(setLevel);
        raw.SetField(-2, "SetLogLevel");
        raw.SetGlobal("Util");
        raw.NewUserData(8);
        raw.NewTable();
        raw.NewTable();
        raw.PushCFunction(canUse);
        raw.SetField(-2, "CanUseLua");
        raw.SetField(-2, "__index");
        raw.SetMetaTable(-2);
        raw.SetGlobal("Mgr");
        raw.DoString("Bench = {} function Bench.Noop(n) return n end");
        var staticPeer = PerSecond(LuaCalls, () => RawRun(raw, Loop("local f = SetLogLevel", "f(0)")));
        var classPeer = PerSecond(LuaCalls, () => RawRun(raw, Loop("local u = Util", "u.SetLogLevel(0)")));
        var instancePeer = PerSecond(LuaCalls, () => RawRun(raw, Loop("local m = Mgr", "m:CanUseLua()")));
        var fromCsPeer = PerSecond(CsCalls, () =>
        {
            for (var i = 0; i < CsCalls; i++)
            {
                int top = raw.GetTop();
                raw.GetGlobal("Bench");
                raw.GetField(-1, "Noop");
                raw.PushInteger(i);
                if (raw.PCall(1, -1, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
                raw.SetTop(top);
            }
        });
        GC.KeepAlive(setLevel);
        GC.KeepAlive(canUse);

        Report("Lua -> exported static method", staticOurs, staticPeer);
        Report("Lua -> exported static method read from its class", classOurs, classPeer);
        Report("Lua -> exported instance method", instanceOurs, instancePeer);
        Report("C# -> script function (CallFunction)", fromCsOurs, fromCsPeer);
        Relay();
        return 0;
    }

    private static void Relay()
    {
        var player = new HeadlessPlayer();
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        var env = lua.luaEnv!;
        lua.AttachLooper();
        var engineOnly = BytesPerFrame(player);
        env.Run(RelayScript, "relay");
        lua.AttachLooper();
        var withRelay = BytesPerFrame(player);
        if (env.GetValue("n") is not long updates || updates < Frames) throw new InvalidOperationException("the relay did not run");
        var looper = lua.luaLooper!;
        var relayOnly = BytesPerCall(() =>
        {
            looper.luaFixedStepUpdate!(0.02f);
            looper.luaUpdate!(0.033f, 0.033f);
            looper.luaAfterUpdate!();
        });
        var oldPath = OldPathBytesPerFrame(env);
        Console.WriteLine($"Frame relay: {relayOnly:F1} bytes/frame (Update+AfterUpdate+FixedStepUpdate, goal 0); " +
                          $"whole frames {withRelay:F1} bytes/frame with it, {engineOnly:F1} without; " +
                          $"the object[] call path it replaced {oldPath:F1} bytes/frame");

        using var update = env.BindFunction("Update")!;
        var ours = PerSecond(HandleCalls, () => { for (var i = 0; i < HandleCalls; i++) update.Invoke(0.033, 0.033); });
        lua.Close();

        using var raw = new LuaState();
        raw.DoString(RelayScript);
        raw.GetGlobal("Update");
        int reference = raw.Ref(LuaRegistry.Index);
        LuaFunction handler = p => { LuaState.FromIntPtr(p).Traceback(LuaState.FromIntPtr(p), 1); return 1; };
        raw.PushCFunction(handler);
        int handlerRef = raw.Ref(LuaRegistry.Index);
        var peer = PerSecond(HandleCalls, () =>
        {
            for (var i = 0; i < HandleCalls; i++)
            {
                int top = raw.GetTop();
                raw.RawGetInteger(LuaRegistry.Index, handlerRef);
                raw.RawGetInteger(LuaRegistry.Index, reference);
                raw.PushNumber(0.033);
                raw.PushNumber(0.033);
                if (raw.PCall(2, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
                raw.SetTop(top);
            }
        });
        GC.KeepAlive(handler);
        Report("C# -> script function (handle, Update(dt, unscaled))", ours, peer);
    }

    /// <summary>Managed bytes per frame over <see cref="Frames"/> frames after a warm-up.</summary>
    private static double BytesPerFrame(HeadlessPlayer player)
    {
        player.RunFrames(500);
        var before = GC.GetAllocatedBytesForCurrentThread();
        player.RunFrames(Frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }

    private static double BytesPerCall(Action frame)
    {
        for (var i = 0; i < 500; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }

    /// <summary>The same three calls through function references with object[] arguments and results.</summary>
    private static double OldPathBytesPerFrame(LuaHost env)
    {
        using var update = (ScriptFunction)env.GetGlobal("Update")!;
        using var after = (ScriptFunction)env.GetGlobal("AfterUpdate")!;
        using var fixedStep = (ScriptFunction)env.GetGlobal("FixedStepUpdate")!;
        return BytesPerCall(() =>
        {
            LuaHost.DisposeAll(env.Call(fixedStep, 0.02f));
            LuaHost.DisposeAll(env.Call(update, 0.033f, 0.033f));
            LuaHost.DisposeAll(env.Call(after));
        });
    }

    private static string Loop(string setup, string call) => $"{setup} for i = 1, {LuaCalls} do {call} end";

    private static void RawRun(LuaState raw, string chunk)
    {
        if (raw.DoString(chunk)) throw new InvalidOperationException(raw.ToString(-1));
    }

    /// <summary>Best of five rounds of <paramref name="round"/>, which makes <paramref name="calls"/> calls.</summary>
    private static double PerSecond(int calls, Action round)
    {
        // Rounds for half a second first: the runtime recompiles hot code only after a quiet spell, and a
        // measurement that starts earlier reports the first compilation instead of the call path.
        var warm = Stopwatch.GetTimestamp();
        do round();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 0.5);
        var best = double.MaxValue;
        for (var r = 0; r < 5; r++)
        {
            var start = Stopwatch.GetTimestamp();
            round();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return calls / best;
    }

    private static void Report(string name, double ours, double peer) =>
        Console.WriteLine($"{name}: {ours:N0} calls/s; raw C API {peer:N0} calls/s; ratio {peer / ours:F1}x slower than raw");
}
