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
    private const string Handle = "function BenchHandle(dt, unscaled) bench_calls = (bench_calls or 0) + 1 end";
    private const string Relay = """
        bench_frames = 0
        function FixedStepUpdate(dt) end
        function Update(dt, unscaled) bench_frames = bench_frames + 1 end
        function AfterUpdate() end
        """;
    private const string HandleCheck = "assert(bench_calls > 0, 'the handle never ran')";
    private const string RelayCheck = "assert(bench_frames > 0, 'the relay never ran')";

    private const string Path = "BenchPath = { Noop = function(n) return n end }";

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
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) handle.Invoke(0.033, 0.033);
        }, () => env.Run(HandleCheck, "bench/handle-check"));
    }

    private static LuaRound PeerHandle(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Handle, "bench/handle");
        int handle = peer.Global("BenchHandle");
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) peer.Call(handle, 0.033, 0.033);
        }, () => peer.Run(HandleCheck, "bench/handle-check"));
    }

    private static LuaRound OurRelay(LuaBenchSetup s)
    {
        AttachRelay(s);
        var looper = s.Lua.luaLooper!;
        var (fixedStep, update, after) = (looper.luaFixedStepUpdate, looper.luaUpdate, looper.luaAfterUpdate);
        if (fixedStep is null || update is null || after is null) throw new InvalidOperationException("the looper did not bind the relay");
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++)
            {
                fixedStep(0.02f);
                update(0.033f, 0.033f);
                after();
            }
        }, () => s.Ours.Env.Run(RelayCheck, "bench/relay-check"));
    }

    private static LuaRound PeerRelay(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Relay, "bench/relay");
        int fixedStep = peer.Global("FixedStepUpdate"), update = peer.Global("Update"), after = peer.Global("AfterUpdate");
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++)
            {
                peer.Call(fixedStep, 0.02f);
                peer.Call(update, 0.033f, 0.033f);
                peer.Call(after);
            }
        }, () => peer.Run(RelayCheck, "bench/relay-check"));
    }

    private static LuaRound OurPath(LuaBenchSetup s)
    {
        s.Ours.Env.Run(Path, "bench/path");
        var lua = s.Lua;
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) lua.CallFunction("BenchPath.Noop", i);
        }, () => { });
    }

    private static LuaRound PeerPath(LuaBenchSetup s)
    {
        var peer = s.Peer;
        peer.Run(Path, "bench/path");
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) peer.CallField("BenchPath", "Noop", i);
        }, () => { });
    }

    private static LuaRound OurFrame(LuaBenchSetup s)
    {
        AttachRelay(s);
        return new LuaRound(n =>
        {
            for (var i = 0; i < n; i++) s.Player.Step();
        }, () => s.Ours.Env.Run(RelayCheck, "bench/relay-check"));
    }

    /// <summary>Defines the relay's functions and lets the looper bind them (it binds on its first frame).</summary>
    private static void AttachRelay(LuaBenchSetup s)
    {
        if (s.Ours.Env.GetValue("bench_frames") is not null) return;
        s.Ours.Env.Run(Relay, "bench/relay");
        s.Lua.AttachLooper();
        s.Player.RunFrames(2);
    }
}
