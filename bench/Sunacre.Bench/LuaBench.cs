using System.Diagnostics;
using KeraLua;
using Sunacre.Engine;
using Sunacre.Lua;
using ZrLogic;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>
/// Calls per second across the script boundary: from Lua, an exported static method (ZrUtil.SetLogLevel) and
/// an exported instance method (ZrLuaManager:CanUseLua); from C#, a script function through
/// ZrLuaManager.CallFunction. The peer makes the same calls through the raw C API of the same Lua runtime in the
/// same run: a C function registered as a global (static), a C function in a metatable called with a self
/// userdata (instance), and lua_getglobal/lua_getfield/lua_pcall (C# to Lua). Reports the slowdown against it.
/// </summary>
[Bench("lua")]
public static class LuaBench
{
    private const int LuaCalls = 200_000;
    private const int CsCalls = 50_000;
    private static int sink;

    public static int Run()
    {
        _ = new HeadlessPlayer();
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        var env = lua.luaEnv!;
        env.Run("Bench = {} function Bench.Noop(n) return n end", "bench");

        var staticOurs = PerSecond(LuaCalls, () => env.Run(Loop("local f = CS.ZrLogic.ZrUtil.SetLogLevel", "f(0)"), "static"));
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
        Report("Lua -> exported instance method", instanceOurs, instancePeer);
        Report("C# -> script function (CallFunction)", fromCsOurs, fromCsPeer);
        return 0;
    }

    private static string Loop(string setup, string call) => $"{setup} for i = 1, {LuaCalls} do {call} end";

    private static void RawRun(LuaState raw, string chunk)
    {
        if (raw.DoString(chunk)) throw new InvalidOperationException(raw.ToString(-1));
    }

    /// <summary>Best of five rounds of <paramref name="round"/>, which makes <paramref name="calls"/> calls.</summary>
    private static double PerSecond(int calls, Action round)
    {
        round();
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
