using System.Text;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Bench;

/// <summary>
/// The script boundary against raw KeraLua in one run. Ours: Lua loops in the game's own environment
/// (ZrLuaManager.InitLua with the exported framework and engine types) calling through CS, and C# calling Lua
/// through function handles and the frame relay. Peer: a raw KeraLua state on the same Lua runtime whose C
/// functions do the same work on the same C# objects, called directly from the same loops, and raw
/// lua_rawgeti + lua_pcall calls for the handles (<see cref="LuaPeerState"/>).
/// Each row prints ns per call on both sides (median of the rounds, loop overhead included on both), the ratio
/// against its goal and managed bytes per call (largest round); any miss or failed row makes the exit code 1.
/// Options: --only TEXT (rows whose name contains TEXT; rows they are held against run too).
/// </summary>
[Bench("lua")]
public static class LuaBench
{
    public static int Run(string[] args)
    {
        var only = Option(args, "--only");
        var player = new HeadlessPlayer();
        var lua = ZrLuaManager.Instance;
        lua.InitLua(new ZrLuaLoader([]));
        using var peer = new LuaPeerState();
        try
        {
            var setup = new LuaBenchSetup(player, lua, new LuaOurSide(lua.luaEnv!), peer);
            SetFixtures(setup);
            LuaBenchRow[] rows = [.. LuaCallRows.Rows(setup), .. LuaValueRows.Rows(setup), .. LuaHandleRows.Rows(setup)];
            return new LuaBenchTable(rows).Run(r => only is null || r.Name.Contains(only, StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            lua.Close();
        }
    }

    /// <summary>The same C# objects on both sides, as the globals the loops read.</summary>
    private static void SetFixtures(LuaBenchSetup s)
    {
        var go = new SceneObject("BenchObject");
        var child = new SceneObject("BenchChild");
        child.Transform.SetParent(go.Transform);
        var tween = Tweens.To(null, 0, 1, 1e6f).SetEase(Ease.OutSine);
        (string, object)[] fixtures =
            [("bench_object", go), ("bench_transform", go.Transform), ("bench_child", child.Transform), ("bench_tween", tween)];
        foreach (var (name, value) in fixtures)
        {
            Set(name, () => s.Ours.Env.SetGlobal(name, value));
            Set(name, () => s.Peer.SetGlobal(name, value));
        }
        Set("bench_opaque", () => s.Ours.Env.SetGlobal("bench_opaque", new StringBuilder("not exported")));

        // A fixture that cannot be handed over leaves its global nil: the rows using it fail and say so.
        static void Set(string name, Action set)
        {
            try { set(); }
            catch (Exception e) { Console.WriteLine($"fixture {name} not set: {e.Message}"); }
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>What the rows run on: the headless player, the game's Lua manager, our side and the peer.</summary>
internal sealed record LuaBenchSetup(HeadlessPlayer Player, ZrLuaManager Lua, LuaOurSide Ours, LuaPeerState Peer);
