using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Bench;

/// <summary>Runs a LÖVE peer of bench/love: one process per round, a warm-up, then one timed round of frames.</summary>
internal static class LovePeer
{
    public static bool Available => BenchFiles.Which("love") is not null;

    /// <summary>Wall ms per frame of one round of <paramref name="frames"/> frames of the game in bench/love/<paramref name="game"/>.</summary>
    public static double Round(string game, string dataFile, int frames, double warmUpSeconds)
    {
        var info = new ProcessStartInfo("love") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(BenchFiles.Checkout(), "bench", "love", game), dataFile, "1",
                     frames.ToString(CultureInfo.InvariantCulture), warmUpSeconds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"LÖVE peer {game} did not end within 120 s");
        }
        p.WaitForExit();
        foreach (var line in output.Result.Split('\n'))
            if (line.StartsWith("round ", StringComparison.Ordinal))
                return double.Parse(line[6..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"LÖVE peer {game} printed no round (exit {p.ExitCode}):\n{output.Result}{errors.Result}");
    }
}
