using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Sunacre.Tools.Tests;

/// <summary>
/// The hot update across real processes, as ./run.sh wires it: `sunacre serve` (game server, configuration host,
/// resource host), `sunacre run` packing and publishing the sample game, `sunacre publish` of a changed script,
/// and starts of the headless client that update from the hosts and run what they fetched.
/// </summary>
public sealed class UpdateEndToEndTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-e2e-").FullName;
    private readonly List<string> serveLines = [];
    private Process? serve;

    public void Dispose()
    {
        if (serve is { HasExited: false })
        {
            serve.Kill(entireProcessTree: true);
            serve.WaitForExit();
        }
        serve?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string Game => Path.Combine(dir, "game");
    private string Out => Path.Combine(dir, "out");

    private static ProcessStartInfo Tool(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sunacre.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static (int Code, string Out) RunTool(params string[] args)
    {
        using var p = Process.Start(Tool(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Bound))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("sunacre did not exit in time:\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private (string GameServer, string Config, string Resources) Serve()
    {
        var key = Path.Combine(Game, "dev-request.key");
        serve = Process.Start(Tool(["serve", "--port", "0", "--db", Path.Combine(dir, "game.db"), "--config-port", "0", "--config-dir", Path.Combine(Out, "config"),
            "--sign-key-file", key, "--res-dir", Path.Combine(Out, "server"), "--res-port", "0"]))!;
        serve.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (serveLines) serveLines.Add(e.Data); };
        serve.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + Bound;
        while (true)
        {
            lock (serveLines)
                if (serveLines.FirstOrDefault(l => l.Contains("game server listening on ")) is { } ready)
                {
                    string Url(string what) => Regex.Match(string.Join("\n", serveLines), what + @" listening on (http://127\.0\.0\.1:\d+)").Groups[1].Value;
                    var port = Regex.Match(ready, @"127\.0\.0\.1:(\d+)").Groups[1].Value;
                    return ("tcp://127.0.0.1:" + port, Url("configuration host"), Url("resource host"));
                }
            Assert.True(DateTime.UtcNow < deadline && !serve.HasExited, "serve did not start:\n" + string.Join("\n", serveLines));
            serve.WaitForExit(50);
        }
    }

    /// <summary>The resource files the host served since the mark, by name.</summary>
    private List<string> Served(int from)
    {
        lock (serveLines)
            return serveLines.Skip(from).Select(l => Regex.Match(l, @"resource GET /Android/GameCore/GameCore\d+/gamecore/(\S+) ")).Where(m => m.Success)
                .Select(m => m.Groups[1].Value).ToList();
    }

    private int Mark() { lock (serveLines) return serveLines.Count; }

    [Fact]
    public void FirstStart_ThenAChangedScriptPublished_OnlyItsBundleIsFetched_AndTheNewCodeRuns()
    {
        CopyGame();
        var (gameServer, config, resources) = Serve();
        Assert.NotEqual("", resources);
        var data = Path.Combine(dir, "data");
        string[] window = ["--headless", "--frames", "90", "--data", data];

        var (code, first) = RunTool(["run", Game, "--out", Out, "--key", Path.Combine(Game, "dev-signing.key"), "--game-server", gameServer,
            "--config-host", config, "--resource-host", resources, .. window]);
        Assert.True(code == 0, first);
        Assert.Contains("Game.Initialize", first);
        var version = File.ReadAllText(Path.Combine(data, "Android", "version.txt"));
        Assert.Matches("\"version\":[0-9]+", version);

        // A script changes and is published; the package stays as installed.
        var main = Path.Combine(Game, "gamecore", "lua", "GameCore", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("Log.Info(\"Main\")", "Log.Info(\"Main, updated by the hot update\")"));
        var (published, publishOut) = RunTool("publish", "--dev", "--config", Path.Combine(Game, "pack.json"), "--key", Path.Combine(Game, "dev-signing.key"),
            "--server", Path.Combine(Out, "server"), "--published", Path.Combine(Out, "config", "published.json"), "--res-url", resources);
        Assert.True(published == 0, publishOut);

        var mark = Mark();
        var (code2, second) = RunTool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, .. window]);
        Assert.True(code2 == 0, second);
        Assert.Equal(["filelist.ab", "filelist.ab.sig", "lua.ab"], Served(mark).Order());
        Assert.Contains("Main, updated by the hot update", second);

        mark = Mark();
        var (code3, third) = RunTool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, .. window]);
        Assert.True(code3 == 0, third);
        Assert.Empty(Served(mark));
        Assert.Contains("Main, updated by the hot update", third);
    }

    private void CopyGame()
    {
        var source = Path.GetDirectoryName(FindRepoFile("game/pack.json"))!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            if (rel.StartsWith("out", StringComparison.Ordinal) || rel.StartsWith(".data", StringComparison.Ordinal)) continue;
            var target = Path.Combine(Game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRepoFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }
}
