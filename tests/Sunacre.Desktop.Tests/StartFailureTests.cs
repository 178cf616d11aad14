/*
 * Starts the real executable on intact, incomplete and damaged packages and checks its exit code
 * and log. Each run writes a good package first, spoils one thing, and then launches the process
 * for three headless frames. LocalData finds an entry's bytes inside the script bundle, which is a
 * zip file, so that a single entry can be damaged while the archive stays readable.
 */
using System.Text;

namespace Sunacre.Desktop.Tests;

/// <summary>The executable's exit code and log when the game cannot start, and when its log file cannot be written.</summary>
public sealed class StartFailureTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-start-").FullName;
    private string Package => Path.Combine(folder, "package");
    private string Data => Path.Combine(folder, "data");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, int, string> Starts => new()
    {
        // what the package holds → exit code, a line of the log
        { "scripts that start", 0, "scripts started" },
        { "no start scene", 1, "E The game did not start: no start scene at " },
        { "a damaged entry in the scripts bundle", 1, "damaged entry 'text/GameCore_Main.bytes'" },
        { "a scripts bundle that is not a bundle", 1, "E The game did not start: " },
    };

    /// <summary>
    /// The kind strings are matched literally by the switch below. "scripts that start" has no case
    /// there, so its package stays intact.
    /// </summary>
    [Theory, MemberData(nameof(Starts))]
    public void Run_Frames_ExitCodeSaysWhetherTheGameStarted(string kind, int code, string line)
    {
        ScriptPackage.Write(Package);
        var scripts = ScriptPackage.ScriptsBundle(Package);
        switch (kind)
        {
            case "no start scene": File.Delete(Path.Combine(Package, "Resources", "StartScene.json")); break;
            case "a damaged entry in the scripts bundle":
                var bytes = File.ReadAllBytes(scripts);
                // Flips one bit in the fourth byte of the entry's stored data. The headers are
                // untouched, so the entry is still found and the error can name it.
                bytes[LocalData(bytes, "text/GameCore_Main.bytes") + 3] ^= 0x20;
                File.WriteAllBytes(scripts, bytes);
                break;
            case "a scripts bundle that is not a bundle": File.WriteAllText(scripts, "-- not a bundle\n"); break;
        }

        var result = DesktopProcess.Run(["--headless", "--frames", "3", "--fps", "200", "--package", Package, "--data", Data], Bound);

        var log = File.ReadAllText(Path.Combine(Data, Program.LogFileName));
        Assert.True(result.ExitCode == code, $"{kind}: exit {result.ExitCode}\n{log}");
        Assert.Contains(line, log);
        // Expected in the failing cases too: a game that did not start still runs its three frames
        // and closes its log.
        Assert.Contains("Stopped after 3 frames (frames)", log);
        if (code == 0) Assert.DoesNotContain("did not start", log);
        else Assert.Single(log.Split('\n'), l => l.Contains("E The game did not start: "));
    }

    [Fact]
    public void Run_LogFileIsAFolder_GameRunsAndTheConsoleSaysSoOnce()
    {
        ScriptPackage.Write(Package);
        // A folder with the log's name makes it impossible to open the log as a file, while the
        // data folder around it stays usable.
        Directory.CreateDirectory(Path.Combine(Data, Program.LogFileName));

        var result = DesktopProcess.Run(["--headless", "--frames", "3", "--fps", "200", "--package", Package, "--data", Data], Bound);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        // The warning must appear once, not for each line that could not be written; the log text
        // itself is then looked for on the console.
        Assert.Single(result.Stdout.Split('\n'), l => l.Contains("W Log file") && l.Contains("cannot be written"));
        Assert.Contains("scripts started", result.Stdout);
        Assert.Contains("Stopped after 3 frames (frames)", result.Stdout);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Data, Program.LogFileName)));
    }

    /// <summary>
    /// Returns the offset of an entry's data by scanning for zip local headers. A header has 30
    /// fixed bytes, with the name length at 26 and the extra field's length at 28, then the name,
    /// the extra field and the data. For "text/GameCore_Main.bytes" (24 bytes) in a header at 0
    /// without extra field, the result is 30 + 24 + 0 = 54.
    /// </summary>
    private static int LocalData(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        // The bound keeps the fixed header fields inside the array.
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 3 || zip[i + 3] != 4) continue;
            int n = BitConverter.ToUInt16(zip, i + 26), x = BitConverter.ToUInt16(zip, i + 28);
            // The name must match as well, since other entries carry the same signature.
            if (zip.AsSpan(i + 30, n).SequenceEqual(name)) return i + 30 + n + x;
        }
        throw new InvalidOperationException("entry not found: " + entry);
    }
}
