using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sunacre.DevServer.Tests;

/// <summary>
/// `sunacre serve` in a child process whose open-file limit is lowered with prlimit (the test host keeps its
/// own), flooded with more connections than it may hold: it stays up, says so in one line, and serves again.
/// </summary>
public sealed partial class DescriptorLimitTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-fd-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The serve command under a descriptor limit; its output lines are collected as they come.</summary>
    private sealed class ServeProcess : IDisposable
    {
        private readonly Process process;
        public readonly BlockingCollection<string> Lines = new();
        public readonly List<string> Seen = [];

        public ServeProcess(int openFiles, string db, params string[] args)
        {
            var info = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[$"--nofile={openFiles}:{openFiles}", "--",
                         Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                         Path.Combine(AppContext.BaseDirectory, "sunacre.dll"), "serve", "--port", "0", "--db", db, "--config-port", "0", .. args])
                info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) Lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Lines.Add("stderr: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool Alive => !process.HasExited;

        /// <summary>The next line that contains <paramref name="text"/>, within the bound.</summary>
        public string WaitFor(string text)
        {
            var deadline = DateTime.UtcNow + RawClient.Wait;
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                string? line = null;
                Assert.True(left > TimeSpan.Zero && Lines.TryTake(out line, left),
                    $"no line with \"{text}\"; the server wrote:\n{string.Join("\n", Seen)}");
                Seen.Add(line!);
                if (line!.Contains(text, StringComparison.Ordinal)) return line;
            }
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"connection cap of (\d+) reached")]
    private static partial Regex CapReached();

    // open files allowed, --max-connections, connections opened, whether the cap is lowered to fit the limit
    [Theory]
    [InlineData(256, 1000, 300, true)]
    [InlineData(256, 20, 60, false)]
    public void ConnectionFlood_UnderADescriptorLimit_ServesUpToTheCap_RefusesTheRest_StaysUp(int openFiles, int maxConnections, int flood, bool lowered)
    {
        using var server = new ServeProcess(openFiles, Path.Combine(folder, "game.db"), "--max-connections", maxConnections.ToString(CultureInfo.InvariantCulture));
        var port = int.Parse(Listening().Match(server.WaitFor("game server listening on")).Groups[1].Value, CultureInfo.InvariantCulture);

        var clients = Enumerable.Range(0, flood).Select(_ => new RawClient(port)).ToList();
        var answered = 0;
        try
        {
            foreach (var c in clients)
            {
                try { c.Send(GameMsg.ServerTime, []); }
                catch (System.Net.Sockets.SocketException) { }
                if (c.Receive() is { id: GameMsg.ServerTimeResult }) answered++;
            }
            var capLine = server.WaitFor("connection cap of");
            var cap = int.Parse(CapReached().Match(capLine).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Equal(cap, answered);
            if (lowered)
            {
                Assert.Contains("to fit the limit of " + openFiles, capLine);
                Assert.InRange(cap, 1, openFiles - GameServer.DescriptorReserve);
            }
            else Assert.Equal(maxConnections, cap);
            Assert.True(server.Alive);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        // Every slot is free again: a new player is served (each try is one round trip; refused ones end at once).
        var deadline = DateTime.UtcNow + RawClient.Wait;
        var servedAgain = false;
        while (!servedAgain && DateTime.UtcNow < deadline)
        {
            using var c = new RawClient(port);
            try
            {
                c.Send(GameMsg.ServerTime, []);
                servedAgain = c.Receive() is { id: GameMsg.ServerTimeResult };
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        Assert.True(servedAgain);
        Assert.True(server.Alive);
        // Nothing else was written: no line per refused connection, no failed accepts; the lines of the
        // connections that ended are bounded by their rate, not by the flood.
        while (server.Lines.TryTake(out var more)) server.Seen.Add(more);
        bool Counted(string l) => !l.Contains(" connection 127.0.0.1:", StringComparison.Ordinal) && !l.Contains("configuration host", StringComparison.Ordinal);
        var counted = server.Seen.Where(Counted).ToList();
        Assert.True(counted.Count == 2, "expected two lines besides the connections', got:\n" + string.Join("\n", counted));
        Assert.InRange(server.Seen.Count(l => l.Contains(" connection 127.0.0.1:", StringComparison.Ordinal)), 1, 60);
    }
}
