using System.Diagnostics;
using System.Runtime.InteropServices;
using KeraLua;
using Sunacre.Lua;
using Sunacre.Lua.Modules;

namespace Sunacre.Bench;

/// <summary>
/// Decode and encode of a 1 MB document of mixed content: our "rapidjson" module against Debian's lua-cjson,
/// both in one Lua state. cjson.so needs the Lua C API visible globally, so this process binds KeraLua to
/// Debian's liblua5.4 loaded with RTLD_GLOBAL and lets cjson link against the same library.
/// </summary>
[Bench("json")]
internal static class JsonBench
{
    private const string CjsonPath = "/usr/lib/x86_64-linux-gnu/lua/5.4/?.so";
    // Builds the document: records with text (escapes and CJK), integers, floats, booleans and nested lists.
    private const string Setup = """
        cjson = require 'cjson'
        rapidjson = require 'rapidjson'
        local records = {}
        local i = 0
        local size = 0
        while size < 1024 * 1024 do
          i = i + 1
          local r = {
            id = i, name = 'player_' .. i, title = '农场 "主人" ' .. (i % 97) .. '\n\tline',
            score = i * 37 % 100003, ratio = i / 7, gold = i * 1000003, online = i % 3 == 0,
            pos = { x = i % 640 + 0.25, y = i % 480 + 0.5 }, tags = { 'crop', 'barn', 'x' .. i % 13 },
            items = { i % 5, i % 7, i % 11, { kind = 'seed', count = i % 50 } },
          }
          records[i] = r
          if i % 200 == 0 then size = #cjson.encode(records) end
        end
        doc = { version = 3, records = records, meta = { source = 'bench', empty = {} } }
        text = cjson.encode(doc)
        count = i
        function bench_decode(lib, n) local d = lib.decode for _ = 1, n do d(text) end end
        function bench_encode(lib, n) local e = lib.encode for _ = 1, n do e(doc) end end
        -- both libraries must agree on what they read
        local a, b = rapidjson.decode(text), cjson.decode(text)
        assert(#a.records == #b.records and a.records[#a.records].title == b.records[#b.records].title)
        assert(cjson.encode(cjson.decode(rapidjson.encode(doc))) == cjson.encode(cjson.decode(text)))
        """;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 20;
        // cjson needs the Lua C API visible to it: the host's binding loads the system library globally.
        LuaRuntime.EnsureBound();

        using var lua = new KeraLua.Lua();
        lua.OpenLibs();
        lua.RequireF("rapidjson", ModuleCatalog.Modules["rapidjson"], false);
        lua.Pop(1);
        lua.GetGlobal("package");
        lua.PushString(CjsonPath);
        lua.SetField(-2, "cpath");
        lua.Pop(1);
        Check(lua, lua.DoString(Setup) ? LuaStatus.ErrRun : LuaStatus.OK);
        lua.GetGlobal("text");
        var bytes = lua.RawLen(-1);
        lua.Pop(1);
        Console.WriteLine($"json: document {bytes / 1024} KiB, {rounds} rounds");

        var ratios = new List<double>();
        foreach (var op in new[] { "decode", "encode" })
        {
            var ours = Time(lua, op, "rapidjson", rounds);
            var peer = Time(lua, op, "cjson", rounds);
            var ratio = ours / peer;
            ratios.Add(ratio);
            Console.WriteLine($"json {op}: rapidjson {ours:F2} ms, cjson {peer:F2} ms, ratio {ratio:F2} (goal <= 2.00)");
        }
        return ratios.All(x => x <= 2.0) ? 0 : 1;
    }

    /// <summary>Best milliseconds per operation over a few batches, after a warm-up batch.</summary>
    private static double Time(KeraLua.Lua lua, string op, string library, int rounds)
    {
        var best = double.MaxValue;
        for (var batch = 0; batch < 4; batch++)
        {
            lua.GetGlobal("bench_" + op);
            lua.GetGlobal(library);
            lua.PushInteger(rounds);
            var clock = Stopwatch.StartNew();
            Check(lua, lua.PCall(2, 0, 0));
            if (batch > 0)
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds / rounds);
            lua.GarbageCollector(LuaGC.Collect, 0);
        }
        return best;
    }

    private static void Check(KeraLua.Lua lua, LuaStatus status)
    {
        if (status != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
    }
}
