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

    /// <summary>Runs protoc over the fixtures with <paramref name="arguments"/>, feeding stdin; returns stdout.</summary>
    public static byte[] Protoc(string arguments, byte[] input)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sunacre-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "game.proto"), Game);
            File.WriteAllText(Path.Combine(dir, "legacy.proto"), Legacy);
            var start = new ProcessStartInfo("protoc", $"-I{dir} {arguments} game.proto legacy.proto")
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
}
