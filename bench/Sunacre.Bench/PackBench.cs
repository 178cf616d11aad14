using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Bench;

/// <summary>
/// Peak memory of `sunacre pack` on a generated content folder of a large size against the same content at a
/// tenth of it, in the same run: with content streamed into the bundles the peak does not grow with the content.
/// Goals: the large pack peaks under 256 MiB, and at most 1.5 times the small one.
/// Options: --mb N (the large size, default 290).
/// </summary>
[Bench("pack")]
public static class PackBench
{
    private const long GoalBytes = 256L << 20;
    private const double GoalRatio = 1.5;

    public static int Run(string[] args)
    {
        var mb = args.SkipWhile(a => a != "--mb").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(290);
        var root = Directory.CreateTempSubdirectory("sunacre-pack-bench-").FullName;
        try
        {
            var small = Measure(root, "small", Math.Max(1, mb / 10));
            var large = Measure(root, "large", mb);
            var ratio = (double)large / small;
            Console.WriteLine(FormattableString.Invariant($"pack of {mb / 10} MiB: peak {small >> 20} MiB"));
            Console.WriteLine(FormattableString.Invariant($"pack of {mb} MiB: peak {large >> 20} MiB (goal under {GoalBytes >> 20} MiB), {ratio:0.00}x the small pack (goal {GoalRatio}x)"));
            return large < GoalBytes && ratio <= GoalRatio ? 0 : 1;
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>Packs a generated game of <paramref name="mb"/> MiB in a process of its own; its peak resident memory.</summary>
    private static long Measure(string root, string name, int mb)
    {
        var game = Path.Combine(root, name);
        var content = Path.Combine(game, "content", "data");
        Directory.CreateDirectory(content);
        // Incompressible files of a few sizes, as art and sound are; a few text files deflate.
        var random = new Random(15);
        var buffer = new byte[1 << 20];
        long written = 0;
        for (var i = 0; written < (long)mb << 20; i++)
        {
            var size = (i % 4) switch { 0 => 4 << 20, 1 => 1 << 20, 2 => 256 << 10, _ => 64 << 10 };
            using var f = File.Create(Path.Combine(content, $"blob{i:D5}.bytes"));
            for (var left = size; left > 0; left -= buffer.Length)
            {
                random.NextBytes(buffer);
                f.Write(buffer, 0, Math.Min(left, buffer.Length));
            }
            written += size;
        }
        File.WriteAllText(Path.Combine(game, "pack.json"),
            """{ "game": "Bench", "version": 1, "internal": true, "content": "content", "bundles": [ { "name": "data", "files": ["data/*.bytes"] } ] }""");
        var tools = Path.Combine(AppContext.BaseDirectory, "sunacre.dll");
        Run(tools, "keygen", "--out", Path.Combine(game, "key"));
        return Run(tools, "pack", "--config", Path.Combine(game, "pack.json"), "--key", Path.Combine(game, "key.key"), "--out", Path.Combine(game, "out"));
    }

    private static long Run(string tools, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(tools);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        long peak = 0;
        // The kernel keeps the high-water mark; the last reading before the exit is the peak.
        while (!p.WaitForExit(20)) peak = Math.Max(peak, HighWater(p.Id));
        if (p.ExitCode != 0) throw new InvalidOperationException($"sunacre {string.Join(' ', args)}: exit {p.ExitCode}\n{output.Result}{errors.Result}");
        return peak;
    }

    private static long HighWater(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
