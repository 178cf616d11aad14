using System.Diagnostics;
using Sunacre.Tools.Tests.Run;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>`sunacre pack` counts files and bytes on a terminal, and writes no status line into a pipe or a log.</summary>
public sealed class PackProgressTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-progress-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Pack_OnATerminal_CountsFilesAndBytes_InAPipe_WritesNoStatusLine()
    {
        var game = Path.Combine(folder, "game");
        NewCommand.Write(game, "Progress");
        string[] args = ["pack", "--config", Path.Combine(game, "pack.json"), "--key", Path.Combine(game, "dev-signing.key"), "--out", Path.Combine(folder, "out")];

        // script(1) gives the command a terminal of its own.
        var tool = $"dotnet {Path.Combine(AppContext.BaseDirectory, "sunacre.dll")} {string.Join(' ', args)}";
        var info = new ProcessStartInfo("script", ["-qec", tool, "/dev/null"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var onTerminal = Process.Start(info)!;
        var output = onTerminal.StandardOutput.ReadToEndAsync();
        Assert.True(onTerminal.WaitForExit(TimeSpan.FromSeconds(60)));
        onTerminal.WaitForExit();
        Assert.Equal(0, onTerminal.ExitCode);
        // The sprite, the text and the script list are files read from the content folder; the status line is
        // rewritten in place and ends with the final count.
        var text = await output;
        Assert.Contains("\rpacking: 3 files, ", text);
        Assert.Contains("packed GameCore 1", text);

        var piped = ToolProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.Equal(0, piped.ExitCode);
        Assert.DoesNotContain("packing:", piped.Stdout + piped.Stderr);
    }
}
