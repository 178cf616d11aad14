using System.Diagnostics;
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using Sunacre.Tools.Pack;

namespace Sunacre.Bench;

/// <summary>
/// A canvas of 1,000 images whose neighbours show different sprites (8 of 24x24), drawn by the engine in the
/// window: the sprites packed into one atlas by the pack tool's atlas builder, against the same sprites as 8
/// textures of their own, rounds alternating. Goals: the atlas canvas in one draw call, at most 0.7x the wall
/// time per frame of the unpacked one, 0 B per frame. Needs a display: run under xvfb-run.
/// </summary>
[Bench("atlas")]
public static class AtlasBench
{
    private const int Images = 1_000, Tiles = 8, Size = 24, FramesPerRound = 200, Rounds = 7;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run()
    {
        if (!BenchFiles.HasDisplay("atlas")) return 2;
        var player = new HeadlessPlayer(frameStep: 1f / 60f);
        using var window = new RaylibWindow("atlas bench", 432, 768);
        player.Renderer = window.Renderer;

        var alone = Enumerable.Range(0, Tiles).Select(t => new Sprite($"s{t}", Tile(t))).ToArray();
        var packed = Packed(alone);
        var separate = CanvasOf(alone);
        var atlas = CanvasOf(packed);

        int Calls(SceneObject show)
        {
            separate.SetActive(show == separate);
            atlas.SetActive(show == atlas);
            player.RunFrames(3);
            return window.Renderer.MeshDrawCalls;
        }
        var separateCalls = Calls(separate);
        var atlasCalls = Calls(atlas);

        var ours = new List<(double wall, long bytes)>();
        var peer = new List<(double wall, long bytes)>();
        // Warm-up past the runtime's tier-up: both sides for a fixed time.
        for (var start = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(start) < WarmUp;)
        {
            Calls(atlas);
            Round(player);
            Calls(separate);
            Round(player);
        }
        for (var r = 0; r < Rounds; r++)
        {
            Calls(atlas);
            ours.Add(Round(player));
            Calls(separate);
            peer.Add(Round(player));
        }
        var oursWall = Median(ours.Select(s => s.wall));
        var peerWall = Median(peer.Select(s => s.wall));
        var bytes = ours.Max(s => s.bytes) / (double)FramesPerRound;
        Console.WriteLine($"interleaved canvas of {Images} images from {Tiles} sprites: {atlasCalls} draw calls from one atlas, {separateCalls} from separate textures");
        Console.WriteLine($"  one atlas: {oursWall:F3} ms wall per frame, {bytes:F1} B per frame (largest round)");
        Console.WriteLine($"  separate textures: {peerWall:F3} ms wall per frame");
        var ratio = oursWall / peerWall;
        var goals = new (string Name, bool Met, string Value)[]
        {
            ("atlas canvas in 1 draw call", atlasCalls == 1, $"{atlasCalls}"),
            ("wall time <= 0.7x separate textures", ratio <= 0.7, $"{ratio:F2}x"),
            ("0 B per frame", bytes == 0, $"{bytes:F1} B"),
        };
        foreach (var g in goals) Console.WriteLine($"  {g.Name}: {g.Value} {(g.Met ? "OK" : "MISSED")}");
        return goals.All(g => g.Met) ? 0 : 1;
    }

    private static Texture Tile(int t)
    {
        var tex = new Texture($"tile{t}", Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                tex.SetPixel(x, y, new Color32((byte)(40 + t * 25), (byte)(x * 10), (byte)(y * 10), (byte)(x == 0 || y == 0 ? 255 : 230)));
        return tex;
    }

    /// <summary>The sprites as the pack tool packs them: one atlas picture, each sprite a rectangle of it.</summary>
    private static Sprite[] Packed(Sprite[] alone)
    {
        var dir = Directory.CreateTempSubdirectory("sunacre-atlas-bench-").FullName;
        try
        {
            var sources = alone.Select(s =>
            {
                var file = Path.Combine(dir, s.Name + ".png");
                File.WriteAllBytes(file, s.Texture.EncodeToPNG());
                return new SpriteAtlases.Source(s.Name, file, null);
            }).ToList();
            var (atlases, spots) = SpriteAtlases.Build("bench/sprites", sources);
            var texture = Texture.Decode(atlases[0].Name, atlases[0].Png, out var error) ?? throw new InvalidOperationException(error);
            return alone.Select(s => spots[s.Name]).Select(p => new Sprite(p.Atlas, texture, new Rect(p.X, p.Y, p.Width, p.Height), new Vector2(0.5f, 0.5f))).ToArray();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static SceneObject CanvasOf(Sprite[] sprites)
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<ReferenceScaler>();
        for (var n = 0; n < Images; n++)
        {
            var o = new SceneObject($"img{n}", new RectTransform());
            o.Transform.SetParent(canvas.Transform);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(Size, Size);
            rt.AnchoredPosition = new Vector2(n % 25 * 28 + 8, n / 25 * 30 + 8);
            // Neighbours differ: without an atlas every image is a texture switch.
            o.AddComponent<Image>().Sprite = sprites[n % sprites.Length];
        }
        return canvas;
    }

    private static (double wall, long bytes) Round(HeadlessPlayer player)
    {
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerRound; i++) player.Step();
        var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
        return (wall, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }
}
