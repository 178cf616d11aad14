using System.Diagnostics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Bench;

/// <summary>
/// The sample game's frame in the window: the packed game started from its start scene as the desktop build
/// starts it (its scripts, its first screen), then frames of one 60th of a second each, drawn in the 432x768
/// window. Goals: 0 B per frame allocated on the main thread by the engine and the framework (the scripts' own
/// memory is Lua's, not the runtime's) after warm-up; wall time per frame at most 1.0x LÖVE drawing the same
/// frame (bench/love/replay: the engine's last frame replayed as sprite draws, a process of its own per round,
/// rounds alternating with ours). Needs a display.
/// </summary>
[Bench("game-frame")]
public static class GameFrameBench
{
    private const int FramesPerRound = 300, Rounds = 9;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public static int Run()
    {
        if (!BenchFiles.HasDisplay("game-frame")) return 2;
        var root = BenchFiles.Checkout();
        var work = Path.Combine(root, "out", "bench-game-frame");
        var package = Path.Combine(work, "game", "package");
        var data = Path.Combine(work, "data");
        BenchFiles.Exec("dotnet", Path.Combine(AppContext.BaseDirectory, "sunacre.dll"), "run", Path.Combine(root, "game"), "--out", Path.Combine(work, "game"),
            "--key", Path.Combine(root, "game", "dev-signing.key"), "--game-server", "none", "--headless", "--frames", "1", "--data", data);

        var player = new HeadlessPlayer(frameStep: 1f / 60f);
        using var window = new RaylibWindow("game-frame bench", 432, 768);
        player.Renderer = window.Renderer;
        Application.PackageFolder = package;
        Application.DataFolder = data;
        ZrLogic.ZrAppConst.StreamPath = package + "/Android/";
        ZrLogic.ZrAppConst.PersistentDataPath = data + "/Android/";
        // The game's own start scene, without the desktop build's frame counter (a development overlay whose
        // "Frame N" text is a new string each frame).
        ZrCore.ZrStartScene.Load();

        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < 300 || Stopwatch.GetElapsedTime(start) < WarmUp; i++) player.Step();
        using var love = GameFrameLove.Available ? new GameFrameLove(player.LastRenderList) : null;
        var loveWall = new List<double>(Rounds);
        var wall = new List<double>(Rounds);
        long most = 0;
        var rounds = new List<long>(Rounds);
        for (var r = 0; r < Rounds; r++)
        {
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerRound; i++) player.Step();
            var elapsed = Stopwatch.GetElapsedTime(t0);
            // Read before the lists grow: their own arrays are not the frame's.
            var b = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            wall.Add(elapsed.TotalMilliseconds / FramesPerRound);
            rounds.Add(b);
            if (love is not null) loveWall.Add(love.Round(FramesPerRound, 1));
            most = Math.Max(most, b);
        }
        var perFrame = most / (double)FramesPerRound;
        var list = player.LastRenderList;
        Console.WriteLine($"sample game: {list.Vertices.Length / 6} quads in {list.MeshBatchCount} batches");
        Console.WriteLine($"  {wall.Order().ElementAt(wall.Count / 2):F3} ms wall per frame (median of {Rounds} rounds of {FramesPerRound}), {perFrame:F1} B per frame (largest round; rounds: {string.Join(' ', rounds)} B)");
        var ours = wall.Order().ElementAt(wall.Count / 2);
        var loveMs = loveWall.Count > 0 ? loveWall.Order().ElementAt(loveWall.Count / 2) : double.NaN;
        Console.WriteLine(love is null ? "  LÖVE: not installed (scripts/setup.sh bench)"
            : $"  LÖVE replaying the frame ({love.Quads} sprite draws): {loveMs:F3} ms wall per frame (rounds: {string.Join(' ', loveWall.Select(x => x.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))})");
        var goals = new (string Name, bool Met, string Value)[]
        {
            ("0 B per frame after warm-up", most == 0, $"{perFrame:F1} B"),
            ("wall time <= 1.0x LÖVE", ours / loveMs <= 1.0, love is null ? "not measured" : $"{ours / loveMs:F2}x"),
        };
        foreach (var g in goals) Console.WriteLine($"  {g.Name}: {g.Value} {(g.Met ? "OK" : "MISSED")}");
        return goals.All(g => g.Met) ? 0 : 1;
    }
}
