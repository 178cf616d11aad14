/*
 * Runs a loop's chunk in the host's Lua environment, then wraps the two functions it defines as a
 * round.
 */
using Sunacre.Lua;

namespace Sunacre.Bench;

/// <summary>Our side: loops run in the game's environment, started through function handles.</summary>
internal sealed class LuaOurSide(LuaHost env) : ILuaLoopSide
{
    public LuaHost Env => env;

    public LuaRound Loop(LuaLoop loop)
    {
        // Must precede the binds: running the chunk is what sets both table entries, and a
        // repeated Id overwrites the earlier pair.
        env.Run(loop.Chunk(peer: false), "bench/" + loop.Id);
        var run = env.BindFunction("BenchRows." + loop.Id) ?? throw new InvalidOperationException("the loop was not defined");
        var check = env.BindFunction("BenchChecks." + loop.Id) ?? throw new InvalidOperationException("the check was not defined");
        return new LuaRound(n => run.Invoke(n), check.Invoke);
    }
}
