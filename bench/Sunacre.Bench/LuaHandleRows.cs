using static Sunacre.Bench.LuaBenchRow;

namespace Sunacre.Bench;

/// <summary>
/// Calls from C# into Lua: a function handle with two numbers against lua_rawgeti + lua_pcall on a registry
/// reference (both under a message handler), and the frame relay (FixedStepUpdate, Update, AfterUpdate through
/// the looper) against the same three raw calls. Goals: within 1.2x of the raw calls, 0 B per call. Without a
/// goal: a call by dotted path (ZrLuaManager.CallFunction) against lua_getglobal + lua_getfield + lua_pcall, and
/// whole headless frames with the relay attached.
/// </summary>
internal static class LuaHandleRows
{
    // Each function counts its calls, so a check can tell that every call of the rounds arrived.
    private const string Handle = "bench_calls = 0 function BenchHandle(dt, unscaled) bench_calls = bench_calls + 1 end";
    private const string Relay = """
        bench_frames = 0
        function FixedStepUpdate(dt) end
        function Update(dt, unscaled) bench_frames = bench_frames + 1 end
        function AfterUpdate() end
        """;
    private const string Path = "bench_path_calls = 0 BenchPath = { Noop = function(n) bench_path_calls = bench_path_calls + 1 end }";

    public static IEnumerable<LuaBenchRow> Rows(LuaBenchSetup s) =>
    [
        new(Label("C#: function handle, two numbers", "handle.Invoke(dt, unscaled)"), 1.2, true, () => OurHandle(s), () => PeerHandle(s)),
        new(Label("C#: frame relay through the looper", "FixedStepUpdate+Update+AfterUpdate"), 1.2, true, () => OurRelay(s), () => PeerRelay(s)),
        // Boxes its arguments by signature; kept for comparison with the handles, without a goal.
        new(Label("C#: function by dotted path", "CallFunction(\"BenchPath.Noop\", i)"), null, false, () => OurPath(s), () => PeerPath(s)),
        // The whole frame holds the engine's own work too (systems such as the tweens'), so it has no goal of its own.
        new(Label("C#: headless frame, relay and a tween", "player.Step() (no peer)"), null, false, () => OurFrame(s)),
    ];

    private static LuaRound OurHandle(LuaBenchSetup s)
    {
        var env = s.Ours.Env;
        env.Run(Handle, "bench/handle");
        var handle = env.BindFunction("BenchHandle") ?? throw new InvalidOperationException("no BenchHandle");
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) handle.Invoke(0.033, 0.033);
            made += n;
        }, () => env.Run(Arrived("bench_calls", made), "bench/handle-check"));
    }

    private static LuaRound PeerHandle(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Handle, "bench/handle");
        int handle = peer.Global("BenchHandle");
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) peer.Call(handle, 0.033, 0.033);
            made += n;
        }, () => peer.Run(Arrived("bench_calls", made), "bench/handle-check"));
    }

    private static LuaRound OurRelay(LuaBenchSetup s)
    {
        AttachRelay(s);
        var looper = s.Lua.luaLooper!;
        var (fixedStep, update, after) = (looper.luaFixedStepUpdate, looper.luaUpdate, looper.luaAfterUpdate);
        if (fixedStep is null || update is null || after is null) throw new InvalidOperationException("the looper did not bind the relay");
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++)
            {
                fixedStep(0.02f);
                update(0.033f, 0.033f);
                after();
            }
            made += n;
        }, () => s.Ours.Env.Run(Arrived("bench_frames", made), "bench/relay-check"));
    }

    private static LuaRound PeerRelay(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Relay, "bench/relay");
        int fixedStep = peer.Global("FixedStepUpdate"), update = peer.Global("Update"), after = peer.Global("AfterUpdate");
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++)
            {
                peer.Call(fixedStep, 0.02f);
                peer.Call(update, 0.033f, 0.033f);
                peer.Call(after);
            }
            made += n;
        }, () => peer.Run(Arrived("bench_frames", made), "bench/relay-check"));
    }

    private static LuaRound OurPath(LuaBenchSetup s)
    {
        s.Ours.Env.Run(Path, "bench/path");
        var lua = s.Lua;
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) lua.CallFunction("BenchPath.Noop", i);
            made += n;
        }, () => s.Ours.Env.Run(Arrived("bench_path_calls", made), "bench/path-check"));
    }

    private static LuaRound PeerPath(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Path, "bench/path");
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) peer.CallField("BenchPath", "Noop", i);
            made += n;
        }, () => peer.Run(Arrived("bench_path_calls", made), "bench/path-check"));
    }

    private static LuaRound OurFrame(LuaBenchSetup s)
    {
        AttachRelay(s);
        var made = 0L;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) s.Player.Step();
            made += n;
        }, () => s.Ours.Env.Run(Arrived("bench_frames", made), "bench/frame-check"));
    }

    /// <summary>A chunk that raises unless the counter holds at least the calls made.</summary>
    private static string Arrived(string counter, long made) =>
        $"assert({counter} >= {made}, '{made} calls made, ' .. {counter} .. ' arrived')";

    /// <summary>Defines the relay's functions and lets the looper bind them (it binds on its first frame).</summary>
    private static void AttachRelay(LuaBenchSetup s)
    {
        if (s.Ours.Env.GetValue("bench_frames") is not null) return;
        s.Ours.Env.Run(Relay, "bench/relay");
        s.Lua.AttachLooper();
        s.Player.RunFrames(2);
    }
}
