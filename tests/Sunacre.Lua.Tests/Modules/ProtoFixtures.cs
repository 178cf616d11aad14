using System.Diagnostics;

namespace Sunacre.Lua.Tests.Modules;

/// <summary>The .proto texts the pb tests share, and a bounded run of Debian's protoc over them.</summary>
internal static class ProtoFixtures
{
    public const string Game = """
        syntax = "proto3";
        package game;
        enum Crop { CROP_NONE = 0; WHEAT = 1; CORN = 2; }
        message Point { int32 x = 1; int32 y = 2; }
        message Plot {
          int32 id = 1;
          string name = 2;
          Crop crop = 3;
          repeated int32 yields = 4;
          repeated string notes = 5;
          Point pos = 6;
          repeated Point corners = 7;
          map<string, int64> stock = 8;
          map<int32, Point> marks = 9;
          oneof owner { string player = 10; int64 guild = 11; }
          int64 big = 12;
          uint64 ubig = 13;
          sint32 s32 = 14;
          sint64 s64 = 15;
          fixed32 f32 = 16;
          fixed64 f64 = 17;
          sfixed32 sf32 = 18;
          sfixed64 sf64 = 19;
          double ratio = 20;
          float scale = 21;
          bool ripe = 22;
          bytes blob = 23;
          optional int32 maybe = 24;
          message Inner { repeated Crop history = 1; }
          Inner inner = 25;
          repeated int32 loose = 26 [packed = false];
        }
        """;

    public const string Legacy = """
        syntax = "proto2";
        package legacy;
        message Item {
          enum Kind { A = 1; B = 2; }
          required int32 id = 1;
          optional string label = 2 [default = "none"];
          optional int32 count = 3 [default = 7];
          repeated int32 unpacked = 4;
          repeated int32 packed = 5 [packed = true];
          optional Kind kind = 6 [default = B];
          optional Item child = 7;
          optional double weight = 8 [default = 1.5];
        }
        """;

    // Loads the fixtures through protoc and defines same(a, b): deep equality that tells where they differ.
    private const string Prelude = """
        pb = require 'pb'
        protoc = require 'protoc'
        local p = protoc.new()
        assert(p:load(GAME, 'game.proto'))
        assert(p:load(LEGACY, 'legacy.proto'))
        function same(a, b, path)
          path = path or 'value'
          if type(a) ~= 'table' or type(b) ~= 'table' then
            if a ~= b or math.type(a) ~= math.type(b) then
              error(path .. ': ' .. tostring(a) .. ' (' .. tostring(math.type(a) or type(a)) .. ') ~= '
                .. tostring(b) .. ' (' .. tostring(math.type(b) or type(b)) .. ')', 2)
            end
            return
          end
          for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
          for k, v in pairs(b) do if a[k] == nil then error(path .. '.' .. tostring(k) .. ' missing', 2) end end
        end
        """;

    /// <summary>A state with pb and protoc, the fixtures loaded, and the global function same(a, b).</summary>
    public static ModuleState NewState()
    {
        var s = new ModuleState("pb", "protoc");
        s.Lua.PushString(Game);
        s.Lua.SetGlobal("GAME");
        s.Lua.PushString(Legacy);
        s.Lua.SetGlobal("LEGACY");
        s.Run(Prelude);
        return s;
    }

    /// <summary>Sets the global <paramref name="name"/> to a Lua string of <paramref name="bytes"/>.</summary>
    public static void SetBytes(this ModuleState s, string name, byte[] bytes)
    {
        s.Lua.PushBuffer(bytes);
        s.Lua.SetGlobal(name);
    }

    /// <summary>The bytes of the global string <paramref name="name"/>.</summary>
    public static byte[] GetBytes(this ModuleState s, string name)
    {
        var top = s.Lua.GetTop();
        Assert.Equal(KeraLua.LuaType.String, s.Lua.GetGlobal(name));
        var bytes = s.Lua.ToBuffer(-1);
        s.Lua.SetTop(top);
        return bytes;
    }

    /// <summary>Runs protoc over the fixtures with <paramref name="arguments"/>, feeding stdin; returns stdout.</summary>
    public static byte[] Protoc(string arguments, byte[] input) =>
        Run(arguments + " game.proto legacy.proto", input, new Dictionary<string, string>
        {
            ["game.proto"] = Game,
            ["legacy.proto"] = Legacy,
        });

    /// <summary>
    /// Runs protoc with <paramref name="arguments"/> in a fresh folder holding <paramref name="files"/> (name to
    /// text, also its import path), feeding stdin; returns stdout.
    /// </summary>
    public static byte[] Run(string arguments, byte[] input, IReadOnlyDictionary<string, string> files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sunacre-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (name, text) in files)
                File.WriteAllText(Path.Combine(dir, name), text);
            var start = new ProcessStartInfo("protoc", $"-I{dir} {arguments}")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            using var process = Process.Start(start)!;
            var output = new MemoryStream();
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(true);
                throw new TimeoutException("protoc did not finish in 30 s");
            }
            Assert.True(reading.Wait(30_000) && errors.Wait(30_000), "protoc output did not close");
            Assert.True(process.ExitCode == 0, $"protoc {arguments} failed: {errors.Result}");
            return output.ToArray();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>protoc's field-number view of bytes, which shows what was written even where a type would hide it.</summary>
    public static string DecodeRaw(byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(Run("--decode_raw", bytes, new Dictionary<string, string>()));

    /// <summary>protoc's text of bytes as a message of <paramref name="type"/> from the fixtures.</summary>
    public static string Decode(string type, byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(Protoc($"--decode={type}", bytes));

    /// <summary>The bytes protoc makes of a message in text form.</summary>
    public static byte[] Encode(string type, string text) =>
        Protoc($"--encode={type}", System.Text.Encoding.UTF8.GetBytes(text));
}
