using System.Diagnostics;

namespace Sunacre.Scripts.Tests;

/// <summary>Starts the runner built next to the tests as a child process and waits for it with a bound.</summary>
internal static class RunnerProcess
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, bool TimedOut, IReadOnlyList<string> Lines, string Stderr)
    {
        /// <summary>A status from a signal reads 128 + the signal's number.</summary>
        public string Status => TimedOut ? $"no exit within {Bound.TotalSeconds} s (killed)"
            : ExitCode > 128 ? $"exit status {ExitCode} (signal {ExitCode - 128})"
            : $"exit status {ExitCode}";

        /// <summary>The last lines of both streams, for a run that ended abnormally.</summary>
        public string Tail(int lines = 30)
        {
            var all = Lines.Concat(Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
            return string.Join("\n", all.Skip(Math.Max(0, all.Count - lines)));
        }
    }

    public static Result Run(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sunacre.Scripts.Runner.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExit(Bound);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.WaitForExit(); // drains the redirected streams
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return new Result(exited ? process.ExitCode : -1, !exited, lines, stderr.Result);
    }
}
