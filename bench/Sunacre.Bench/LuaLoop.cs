namespace Sunacre.Bench;

/// <summary>
/// A Lua loop measured the same way on both sides: the same text runs in our environment and in the peer's.
/// <see cref="Setup"/> runs once (its locals are the loop's upvalues), <see cref="Body"/> is the measured call,
/// and <see cref="Check"/> is a Lua expression that must hold after the rounds (<c>v</c> and <c>ok</c> hold the
/// last call's results); <see cref="Expected"/> says in words what a failed check missed. The fixtures are locals: <c>go</c> a scene object, <c>t</c> its transform, <c>c</c> a
/// child transform, <c>tw</c> a tween, <c>opaque</c> an object of a type that is not exported (ours only).
/// </summary>
internal sealed record LuaLoop(string Id, string Setup, string Body, string Check, string? Expected = null)
{
    /// <summary>Defines BenchRows[Id](n), which makes n calls, and BenchChecks[Id](), which raises when the check fails.</summary>
    public string Chunk() => $$"""
        BenchRows = BenchRows or {}
        BenchChecks = BenchChecks or {}
        do
          local go, t, c, tw, opaque = bench_object, bench_transform, bench_child, bench_tween, bench_opaque
          {{Setup}}
          local v, ok
          BenchRows.{{Id}} = function(n)
            for i = 1, n do {{Body}} end
          end
          BenchChecks.{{Id}} = function()
            if not ({{Check}}) then
              error("expected " .. {{Quote(Expected ?? Check)}} .. ", got v = " .. tostring(v) .. ", ok = " .. tostring(ok), 0)
            end
          end
        end
        """;

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}

/// <summary>An environment that can run a <see cref="LuaLoop"/>: ours or the peer's.</summary>
internal interface ILuaLoopSide
{
    LuaRound Loop(LuaLoop loop);
}
