/*
 * Drives packing, publishing and updating on a private copy of the sample game in a temporary
 * folder. Each test calls CopyGame, then Serve, which takes its key path from that copy, then a
 * first `sunacre run` that leaves a package, the published files and a client data folder. It then
 * edits Main.lua, publishes, and starts a client from the existing package. The evidence is the
 * client's output and the server's log, which an output handler collects in serveLines under a
 * lock; Mark before a start and Served after it cut the log down to that start.
 */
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
    /// <summary>
    /// Filled by the output handler on another thread, so reads and writes take a lock on the list
    /// itself.
    /// </summary>
    private readonly List<string> serveLines = [];
    private Process? serve;

    public void Dispose()
    {
        // The server goes first, and is waited for, because its database and served files lie in
        // the folder deleted below. It is null when a test failed before Serve.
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

    /// <summary>
    /// The dotnet command line sets this variable to its own path, so children run on the same host
    /// as the tests; otherwise dotnet is looked up on the PATH.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static ProcessStartInfo Tool(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sunacre.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static (int Code, string Out) RunTool(params string[] args) => Run(Tool(args), Bound);

    /// <summary>Runs a process to its end within <paramref name="bound"/>; its exit code and all it wrote.</summary>
    private static (int Code, string Out) Run(ProcessStartInfo info, TimeSpan bound)
    {
        using var p = Process.Start(info)!;
        // Both reads run during the wait, as a child blocked on a full pipe would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(info.FileName)} {string.Join(' ', info.ArgumentList.Take(2))} did not exit in time:\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        // Standard output comes first and errors after it, so the order of lines between the two
        // streams is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static (int Code, string Out) Run(string file, TimeSpan bound, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Run(info, bound);
    }

    /// <summary>
    /// Starts the hosts on ports the system picks and learns the addresses from the log. It returns
    /// once the game server's line is there; a host without a line by then yields an empty address,
    /// so the hosts have to log before the game server does.
    /// </summary>
    private (string GameServer, string Config, string Resources) Serve(params string[] extra)
    {
        var key = Path.Combine(Game, "dev-request.key");
        serve = Process.Start(Tool(["serve", "--port", "0", "--db", Path.Combine(dir, "game.db"), "--config-port", "0", "--config-dir", Path.Combine(Out, "config"),
            "--sign-key-file", key, "--res-dir", Path.Combine(Out, "server"), "--res-port", "0", .. extra]))!;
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
            // Serves as the pause between looks at the log, and ends early if the server dies,
            // which the check above then reports.
            serve.WaitForExit(50);
        }
    }

    /// <summary>The resource files the host served since the mark, by name.</summary>
    private List<string> Served(int from)
    {
        // A line with "resource GET /Android/GameCore/GameCore12/gamecore/lua.ab " gives lua.ab;
        // lines of another shape drop out.
        lock (serveLines)
            return serveLines.Skip(from).Select(l => Regex.Match(l, @"resource GET /Android/GameCore/GameCore\d+/gamecore/(\S+) ")).Where(m => m.Success)
                .Select(m => m.Groups[1].Value).ToList();
    }

    /// <summary>
    /// The number of lines so far, which Served skips; take it just before the start to be
    /// observed.
    /// </summary>
    private int Mark() { lock (serveLines) return serveLines.Count; }

    [Fact]
    public void FirstStart_ThenAChangedScriptPublished_OnlyItsBundleIsFetched_AndTheNewCodeRuns()
    {
        CopyGame();
        var (gameServer, config, resources) = Serve();
        Assert.NotEqual("", resources);
        var data = Path.Combine(dir, "data");
        // The starts share one data folder, so what one start fetched is there for the next.
        string[] window = ["--headless", "--frames", "90", "--data", data];

        var (code, first) = RunTool(["run", Game, "--out", Out, "--key", Path.Combine(Game, "dev-signing.key"), "--game-server", gameServer,
            "--config-host", config, "--resource-host", resources, .. window]);
        Assert.True(code == 0, first);
        Assert.Contains("Game.Initialize", first);
        var version = File.ReadAllText(Path.Combine(data, "Android", "version.txt"));
        Assert.Matches("\"version\":[0-9]+", version);

        // A script changes and is published; the package stays as installed.
        var main = Path.Combine(Game, "gamecore", "lua", "GameCore", "Main.lua");
        // Replace leaves the text as it is when the call is not found; the check for the new
        // message in the second start would then fail.
        File.WriteAllText(main, File.ReadAllText(main).Replace("Log.Info(\"Main\")", "Log.Info(\"Main, updated by the hot update\")"));
        // Publishing writes to the folders the running server was given, so the server needs no
        // restart.
        var (published, publishOut) = RunTool("publish", "--dev", "--config", Path.Combine(Game, "pack.json"), "--key", Path.Combine(Game, "dev-signing.key"),
            "--server", Path.Combine(Out, "server"), "--published", Path.Combine(Out, "config", "published.json"), "--res-url", resources);
        Assert.True(published == 0, publishOut);

        var mark = Mark();
        // Starting from the package skips packing, so the changed script can reach this client
        // only through the hosts.
        var (code2, second) = RunTool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, .. window]);
        Assert.True(code2 == 0, second);
        // The list and its signature tell the client what changed, and lua.ab is the one bundle
        // that did. Sorting makes the check independent of the order of requests.
        Assert.Equal(["filelist.ab", "filelist.ab.sig", "lua.ab"], Served(mark).Order());
        Assert.Contains("Main, updated by the hot update", second);

        mark = Mark();
        var (code3, third) = RunTool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, .. window]);
        Assert.True(code3 == 0, third);
        // Nothing is fetched, yet the new message appears, so the update was kept in the data
        // folder.
        Assert.Empty(Served(mark));
        Assert.Contains("Main, updated by the hot update", third);
    }

    /// <summary>
    /// The desktop build as players get it (its Player publish profile, with the runtime trimmed) takes a published
    /// update and plays: what trimming could break, reflection over the runtime's own types, is on this path (the
    /// update's JSON, the records, the signature check, the scripts' cipher, the game server's messages).
    /// </summary>
    [Fact]
    public void ShippedDesktopBuild_TakesAnUpdateAndPlays()
    {
        CopyGame();
        var (gameServer, config, resources) = Serve();
        var data = Path.Combine(dir, "data");
        // One frame is enough, as this start only has to leave the package, the published files
        // and the data folder.
        var (code, first) = RunTool(["run", Game, "--out", Out, "--key", Path.Combine(Game, "dev-signing.key"), "--game-server", gameServer,
            "--config-host", config, "--resource-host", resources, "--headless", "--frames", "1", "--data", data]);
        Assert.True(code == 0, first);
        var main = Path.Combine(Game, "gamecore", "lua", "GameCore", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("Log.Info(\"Main\")", "Log.Info(\"Main, updated for the shipped build\")"));
        var (published, publishOut) = RunTool("publish", "--dev", "--config", Path.Combine(Game, "pack.json"), "--key", Path.Combine(Game, "dev-signing.key"),
            "--server", Path.Combine(Out, "server"), "--published", Path.Combine(Out, "config", "published.json"), "--res-url", resources);
        Assert.True(published == 0, publishOut);

        var player = Path.Combine(dir, "player");
        // The build is run right after, so its target has to match this machine's processor.
        var rid = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // A full publish with trimming takes far longer than a tool run, hence a limit of its own
        // in place of Bound.
        var (built, buildOut) = Run(Dotnet, TimeSpan.FromMinutes(10),
            "publish", FindRepoFile("src/Sunacre.Desktop/Sunacre.Desktop.csproj"), "-r", rid, "-p:PublishProfile=Player", "-o", player, "--nologo", "-v", "quiet");
        Assert.True(built == 0, buildOut);
        Assert.True(File.Exists(Path.Combine(player, "System.Private.CoreLib.dll")), "the shipped build carries its runtime");

        var mark = Mark();
        // The executable is started directly, without the dotnet host, on the data folder the
        // first run filled.
        var (played, session) = Run(Path.Combine(player, "Sunacre.Desktop"), Bound,
            "--package", Path.Combine(Out, "package"), "--headless", "--frames", "300", "--data", data);
        Assert.True(played == 0, session);
        Assert.Contains("lua.ab", Served(mark));
        Assert.Contains("Main, updated for the shipped build", session);
        Assert.Matches(@"Game server 127\.0\.0\.1:\d+: connected", session);
        // Every session logs these two; anything else logged as an error is a fault of this build.
        var errors = session.Split('\n').Where(l => Regex.IsMatch(l, @"^\d\d:\d\d:\d\d\.\d+ E ")).ToList();
        // Passes with no error lines at all; a line such as "12:34:56.789 E ..." has to hold one
        // of the two known texts.
        Assert.All(errors, l => Assert.True(l.Contains("HideSplash Init SDKManager") || l.Contains("SetUpdateState is null"), session));
    }

    [Fact]
    public void KilledDuringADownload_TheGameStillStarts_AndTheNextStartResumesWithARange()
    {
        CopyGame();
        // A slow network: 10 KB a second, so the client can be killed half-way through the changed bundle.
        var (gameServer, config, resources) = Serve("--res-rate", "10000");
        var data = Path.Combine(dir, "data");
        var (code, first) = RunTool(["run", Game, "--out", Out, "--key", Path.Combine(Game, "dev-signing.key"), "--game-server", gameServer,
            "--config-host", config, "--resource-host", resources, "--headless", "--frames", "90", "--data", data]);
        Assert.True(code == 0, first);
        var versions = Path.Combine(data, "Android", "version.txt");
        // Kept to show later that the killed download left the version alone and the resumed one
        // moved it on.
        var before = File.ReadAllText(versions);

        var main = Path.Combine(Game, "gamecore", "lua", "GameCore", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("Log.Info(\"Main\")", "Log.Info(\"Main, resumed\")"));
        var (published, publishOut) = RunTool("publish", "--dev", "--config", Path.Combine(Game, "pack.json"), "--key", Path.Combine(Game, "dev-signing.key"),
            "--server", Path.Combine(Out, "server"), "--published", Path.Combine(Out, "config", "published.json"), "--res-url", resources);
        Assert.True(published == 0, publishOut);

        // kill -9 once part of the bundle is in its .tmp.
        using (var client = Process.Start(Tool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, "--headless", "--frames", "100000", "--data", data]))!)
        {
            // The results are not needed; reading only keeps the client from stalling on a full
            // pipe.
            client.StandardOutput.ReadToEndAsync();
            client.StandardError.ReadToEndAsync();
            try
            {
                var deadline = DateTime.UtcNow + Bound;
                string? tmp = null;
                // At 10000 bytes a second, 4096 bytes take about 0.4 s. Waiting for them gives the
                // next start an offset above zero to resume from.
                while (tmp is null || new FileInfo(tmp).Length < 4096)
                {
                    Assert.True(DateTime.UtcNow < deadline && !client.HasExited, "no partial download seen");
                    // Looked up afresh each round, since the staging folder and the file may not
                    // exist until the download begins.
                    tmp = Directory.Exists(Path.Combine(data, "Android", ".staging"))
                        ? Directory.EnumerateFiles(Path.Combine(data, "Android", ".staging"), "lua.ab.tmp", SearchOption.AllDirectories).FirstOrDefault()
                        : null;
                    client.WaitForExit(20);
                }
            }
            finally
            {
                // On Unix this sends SIGKILL, so the client gets no chance to tidy up. It stands
                // in finally so that a failed check does not leave a client running for 100000
                // frames.
                client.Kill();
                client.WaitForExit();
            }
        }
        // Nothing of the new version went live: the last complete version is the one the next start has.
        Assert.Equal(before, File.ReadAllText(versions));
        // The part fetched so far is in the staging folder only.
        Assert.False(File.Exists(Path.Combine(data, "Android", "gamecore", "lua.ab")));

        var mark = Mark();
        var (code2, second) = RunTool(["run", "--package", Path.Combine(Out, "package"), "--game-server", gameServer, "--headless", "--frames", "300", "--data", data]);
        Assert.True(code2 == 0, second);
        Assert.Contains("Main, resumed", second);
        Assert.NotEqual(before, File.ReadAllText(versions));
        // Status 206 with an offset whose first digit is not zero proves a resume: bytes=4096-
        // matches, while bytes=0-, a download from the start, does not.
        lock (serveLines)
            Assert.Contains(serveLines.Skip(mark), l => Regex.IsMatch(l, @"resource GET /Android/GameCore/GameCore\d+/gamecore/lua\.ab range=bytes=[1-9][0-9]*- -> 206"));
    }

    /// <summary>
    /// The tests edit and publish scripts, so they work on a copy and leave the checkout's game as
    /// it is. File.Copy throws on an existing target, so this runs once per test.
    /// </summary>
    private void CopyGame()
    {
        var source = Path.GetDirectoryName(FindRepoFile("game/pack.json"))!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            // Compares only the start of the path from the game's root: out/package/x is skipped,
            // and so would be a file named outline.txt there.
            if (rel.StartsWith("out", StringComparison.Ordinal) || rel.StartsWith(".data", StringComparison.Ordinal)) continue;
            var target = Path.Combine(Game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Walks up from the test binaries and returns the full path in the nearest folder that has the
    /// file; throws at the root if none does.
    /// </summary>
    private static string FindRepoFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }
}
