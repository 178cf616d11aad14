using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Bench;

/// <summary>
/// LÖVE drawing the busy canvas (bench/love/canvas): the same 1,000 textured quads at the same screen
/// rectangles and the 200 strings at the same places and pixel size, in a 432x768 window of its own on the same
/// display. Each round is a LÖVE process of its own (warm-up, then one round of frames), so rounds alternate
/// with the engine's.
/// </summary>
internal sealed class UiBenchLove : IDisposable
{
    private readonly string sceneFile = Path.GetTempFileName();
    private readonly string game = Path.Combine(BenchFiles.Checkout(), "bench", "love", "canvas");

    public static bool Available => BenchFiles.Which("love") is not null;

    public UiBenchLove(UiBenchScene scene)
    {
        var lines = new List<string>();
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        foreach (var img in scene.ImageList)
        {
            var r = img.ScreenRect;
            lines.Add($"q {Array.IndexOf(scene.Textures, img.MainTexture)} {F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}");
        }
        lines.Add("s " + F(scene.TextList[0].ScreenRect.Height / 24 * UiBenchScene.FontSize));
        foreach (var t in scene.TextList) lines.Add($"t {F(t.ScreenRect.X)} {F(t.ScreenRect.Y)} {t.Content}");
        File.WriteAllLines(sceneFile, lines);
    }

    /// <summary>One round of <paramref name="frames"/> frames after a warm-up; wall ms per frame.</summary>
    public double Round(int frames, double warmUpSeconds)
    {
        var info = new ProcessStartInfo("love") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, sceneFile, "1", frames.ToString(CultureInfo.InvariantCulture), warmUpSeconds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("LÖVE peer did not end within 120 s");
        }
        p.WaitForExit();
        foreach (var line in output.Result.Split('\n'))
            if (line.StartsWith("round ", StringComparison.Ordinal))
                return double.Parse(line[6..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"LÖVE peer printed no round (exit {p.ExitCode}):\n{output.Result}{errors.Result}");
    }

    public void Dispose() => File.Delete(sceneFile);
}
