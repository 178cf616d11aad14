/*
 * Starts run.sh as a real process group, waits until its output shows the game running, signals
 * it, and checks through /proc that the processes found below it are gone. Output handlers push
 * lines into a blocking collection that the test thread takes from under one deadline. The process
 * list has to be taken before the signal, and the same list serves the final check and the
 * clean-up. Kill, Alive, Command and Descendants rest on the kill tool and the Linux /proc layout.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Tools.Tests.Run;

/// <summary>
/// ./run.sh stopped by a signal stops everything it started: the game, the virtual display and the game
/// server. Ctrl+C reaches a terminal's whole foreground group; TERM reaches the script alone.
/// </summary>
public sealed class RunScriptSignalTests : IDisposable
{
    /// <summary>
    /// Start bounds the wait for the game's first log line, Stop the wait for the script to end
    /// after the signal.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(240), Stop = TimeSpan.FromSeconds(60);
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-runsh-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Checkout
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "run.sh"))) return dir.FullName;
            throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The exit codes follow the shell rule of 128 plus the signal number: TERM is 15, giving 143,
    /// and INT is 2, giving 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", false, 143)]
    [InlineData("INT", true, 130)]
    public void Signal_StopsTheGameTheDisplayAndTheServer(string signal, bool wholeGroup, int exitCode)
    {
        // setsid: the script leads a process group of its own, as a terminal's foreground job does.
        var info = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(Checkout, "run.sh"), "--frames", "1000000", "--data", Path.Combine(folder, "data") }) info.ArgumentList.Add(a);
        // With no display inherited, the script has to bring up its own Xvfb, which the test looks
        // for below.
        info.Environment.Remove("DISPLAY");
        info.Environment["SUNACRE_GAME_PORT"] = "0";
        info.Environment["SUNACRE_CONFIG_PORT"] = "0";
        info.Environment["SUNACRE_RES_PORT"] = "0";
        info.Environment["NO_COLOR"] = "1";
        using var script = Process.Start(info)!;
        var lines = new BlockingCollection<string>();
        script.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        script.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        script.BeginOutputReadLine();
        script.BeginErrorReadLine();
        var seen = new List<string>();
        List<int> started = [];
        try
        {
            // One deadline covers the whole start: each line taken shortens the wait for the next,
            // so steady output cannot extend it.
            var deadline = DateTime.UtcNow + Start;
            while (!seen.Any(l => l.Contains("[print]", StringComparison.Ordinal) || l.Contains(" Main", StringComparison.Ordinal)))
            {
                var wait = deadline - DateTime.UtcNow;
                string? line = null;
                Assert.True(wait > TimeSpan.Zero && lines.TryTake(out line, wait), "run.sh did not start the game:\n" + string.Join('\n', seen));
                seen.Add(line!);
            }
            // Taken while the script lives: once it ends, its children get another parent and a
            // walk from its id would miss them.
            started = Descendants(script.Id);
            var names = started.Select(Command).ToList();
            Assert.Contains(names, n => n.Contains("Xvfb", StringComparison.Ordinal));
            Assert.Contains(names, n => n.Contains("sunacre.dll serve", StringComparison.Ordinal));
            Assert.Contains(names, n => n.Contains("sunacre.dll run", StringComparison.Ordinal));

            // The script leads its group, so its id also names the group; a negative id makes kill
            // address the whole group.
            Kill(signal, wholeGroup ? -script.Id : script.Id);

            Assert.True(script.WaitForExit(Stop), "run.sh did not stop:\n" + string.Join('\n', seen));
            script.WaitForExit();
            Assert.Equal(exitCode, script.ExitCode);
            var left = started.Where(Alive).Select(p => $"{p} {Command(p)}").ToList();
            Assert.True(left.Count == 0, "still running: " + string.Join(", ", left));
        }
        finally
        {
            // On a failed check the group is killed first, then whatever in the list still lives,
            // which also covers processes that left the group.
            if (!script.HasExited) Kill("KILL", -script.Id);
            foreach (var p in started.Where(Alive)) Kill("KILL", p);
        }
    }

    private static void Kill(string signal, int pid)
    {
        // The -- ends the options, so a target such as -4321 is read as a group and not as another
        // option.
        using var k = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, "--", pid.ToString(CultureInfo.InvariantCulture) } })!;
        k.WaitForExit();
    }

    private static bool Alive(int pid)
    {
        // A zombie has ended; only its parent has not collected it yet.
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1].StartsWith('Z'); }
        catch (IOException) { return false; }
    }

    private static string Command(int pid)
    {
        // Arguments are separated by NUL in cmdline; turning these into spaces lets "sunacre.dll
        // serve" match across two arguments.
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim(); }
        catch (IOException) { return ""; }
    }

    /// <summary>Every process below <paramref name="root"/>, from the parents /proc names.</summary>
    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or brackets, so the cut is after
                // the last one: "812 (bash) S 790 ..." leaves S as field 0 and the parent, 790, as
                // field 1.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        // Breadth first from the root, which is not itself in the result.
        var found = new List<int>();
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var (pid, parent) in parents)
                if (parent == at) { found.Add(pid); queue.Enqueue(pid); }
        }
        return found;
    }
}
