namespace Sunacre.Bench;

/// <summary>
/// A Lua loop measured the same way on both sides. <see cref="Setup"/> runs once (its locals are the loop's
/// upvalues), <see cref="Body"/> is the measured call; the peer runs <see cref="PeerSetup"/>,
/// <see cref="PeerBody"/> and <see cref="PeerCheck"/> where its direct C function call is written differently,
/// else the same text. And <see cref="Check"/> is a Lua expression that must hold after the rounds (<c>v</c> and <c>ok</c> hold the
/// last call's results); <see cref="Expected"/> says in words what a failed check missed. The fixtures are
/// locals: <c>go</c> a scene object, <c>t</c> its transform, <c>c</c> a child transform, <c>tw</c> a tween,
/// <c>opaque</c> an object of a type that is not exported (ours only).
/// </summary>
internal sealed record LuaLoop(string Id, string Setup, string Body, string Check, string? Expected = null)
{
    public string? PeerSetup { get; init; }
    public string? PeerBody { get; init; }
    public string? PeerCheck { get; init; }

    /// <summary>
    /// Defines BenchRows[Id](n), which makes n calls, and BenchChecks[Id](), which raises when the check fails;
    /// <paramref name="prelude"/> comes first in the block.
    /// </summary>
    public string Chunk(bool peer, string prelude = "") => $$"""
        BenchRows = BenchRows or {}
        BenchChecks = BenchChecks or {}
        do
          local go, t, c, tw, opaque = bench_object, bench_transform, bench_child, bench_tween, bench_opaque
          {{prelude}}
          {{(peer ? PeerSetup ?? Setup : Setup)}}
          local v, ok
          BenchRows.{{Id}} = function(n)
            for i = 1, n do {{(peer ? PeerBody ?? Body : Body)}} end
          end
          BenchChecks.{{Id}} = function()
            if not ({{(peer ? PeerCheck ?? Check : Check)}}) then
              error("expected " .. {{Quote(Expected ?? (peer ? PeerCheck ?? Check : Check))}} .. ", got v = " .. tostring(v) .. ", ok = " .. tostring(ok), 0)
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
