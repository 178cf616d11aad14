/*
 * Runs the checkout's run.sh with a help flag under a PATH that holds only links to bash, cat and
 * dirname, so another external tool called by name before the usage is printed would not be found.
 * The test walks up from the test binaries to the script, starts the linked bash on it, and checks
 * the exit code, the usage text and an empty error stream. The link folder belongs to one test
 * instance, and Dispose removes it.
 */
using System.Diagnostics;

namespace Sunacre.Tools.Tests.Run;

/// <summary>./run.sh --help answers before any set-up or build: with no dotnet on the path it still prints its usage.</summary>
public sealed class RunScriptHelpTests : IDisposable
{
    private readonly string bin = Directory.CreateTempSubdirectory("sunacre-runsh-help-").FullName;

    public void Dispose() => Directory.Delete(bin, recursive: true);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_PrintsTheOptions_WithoutSetUpOrBuild(string flag)
    {
        // Only what a shell needs to print text: no dotnet, no apt, no Xvfb.
        foreach (var tool in new[] { "bash", "cat", "dirname" })
            File.CreateSymbolicLink(Path.Combine(bin, tool), Which(tool));
        var script = Path.Combine(Checkout(), "run.sh");
        var info = new ProcessStartInfo(Path.Combine(bin, "bash"), [script, flag]) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["PATH"] = bin;

        using var p = Process.Start(info)!;
        // Both pipes are drained while the script runs; a full pipe would block it and look like a
        // timeout.
        var reading = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "run.sh --help did not end");
        var output = await reading;
        var (stdout, stderr) = (output[0], output[1]);

        Assert.True(p.ExitCode == 0, stderr);
        Assert.StartsWith("usage: ./run.sh", stdout);
        foreach (var option in new[] { "--package", "--data", "--headless", "--frames", "--screenshot", "--fps", "--file-mode", "--watch", "--debug" })
            Assert.Contains(option, stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Throws when neither folder has the tool.
    /// </summary>
    private static string Which(string tool) =>
        new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);

    private static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "run.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
    }
}
