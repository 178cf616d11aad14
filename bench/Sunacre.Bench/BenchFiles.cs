using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sunacre.Bench;

/// <summary>The checkout, programs on PATH, and builds the benchmarks that run processes of their own make.</summary>
internal static class BenchFiles
{
    /// <summary>The repository's root: the folder above the benchmark's binaries holding Sunacre.slnx.</summary>
    public static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sunacre.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Sunacre.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>False, saying so, when there is no display for a benchmark that draws in a window.</summary>
    public static bool HasDisplay(string bench)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"{bench}: needs a display (run under xvfb-run -a)");
        return false;
    }

    public static string? Which(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Publishes a project for this machine with its Player profile: as the desktop build ships.</summary>
    public static void Publish(string project, string output)
    {
        var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        Exec("dotnet", "publish", project, "-r", rid, "-p:PublishProfile=Player",
            "-o", output, "--nologo", "-v", "quiet", "-clp:ErrorsOnly;NoSummary");
    }

    public static void Exec(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{output.Result}{errors.Result}");
    }
}
