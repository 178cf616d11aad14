using Sunacre.Engine;
using ZrCore;
using ZrLogic;
using ZrRes;

namespace Sunacre.DevServer.Tests.NetScript;

/// <summary>
/// A fresh headless world that starts a game's plain scripts (file mode) the way the game does: a start scene
/// with the settings record and <c>ZrGameStart</c>, so <c>ZrApp.StartUp</c> builds a new Lua environment. The
/// content folder holds the pack configuration and <c>gamecore/lua</c>. Collects what scripts print and log.
/// </summary>
internal sealed class ScriptWorld : IDisposable
{
    /// <summary>Bound of every wait on the network.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "NetScript", "Fixtures");

    /// <summary>The repository's sample game content (game/), found above the test binaries.</summary>
    public static string SampleGame
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Sunacre.slnx"))) return Path.Combine(dir.FullName, "game");
            throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
        }
    }

    private readonly List<string> printed = [];

    public readonly HeadlessPlayer Player;
    public readonly MemoryLogSink Log = new();
    public readonly string Root;
    public readonly string DataFolder;

    /// <param name="dataFolder">A writable folder kept by the caller (a second session of one device), or null for a new one.</param>
    public ScriptWorld(string contentRoot, string? dataFolder = null)
    {
        Root = Directory.CreateTempSubdirectory("sunacre-netscript-").FullName;
        DataFolder = dataFolder ?? Path.Combine(Root, "data");
        var package = Path.Combine(Root, "package");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(DataFolder);
        // Every packed package carries its built-in version list; start-up reads it before the scripts.
        Directory.CreateDirectory(Path.Combine(package, "Resources"));
        File.WriteAllText(Path.Combine(package, "Resources", "version.txt"), """{"target":[{"id":0,"game":"GameCore","version":1}]}""");
        Player = new HeadlessPlayer(1f / 30f, package, DataFolder);
        ResetStatics();
        ZrAppConst.PersistentDataPath = ZrResConfig.PersistentDataPath = Path.Combine(DataFolder, "Android") + "/";
        ZrAppConst.StreamPath = ZrResConfig.StreamPath = Path.Combine(package, "Android") + "/";
        ZrLuaManager.Print = Print;
        Sunacre.Engine.Log.AddSink(Log);
        ZrDevResLoader.ContentRoot = contentRoot;
        ZrGameHelper.LuaSearchPathFormat = Path.Combine(contentRoot, "{1}", "lua");
    }

    /// <summary>What the scripts printed so far (main thread only prints).</summary>
    public IReadOnlyList<string> Printed
    {
        get { lock (printed) return [.. printed]; }
    }

    public void ClearPrinted()
    {
        lock (printed) printed.Clear();
    }

    private void Print(string text)
    {
        lock (printed) printed.Add(text);
    }

    public IEnumerable<string> Lines => Log.Lines;
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Text);

    /// <summary>A start scene whose selected server entry holds <paramref name="serverUrls"/>; one frame starts the scripts.</summary>
    public void Start(params string[] serverUrls)
    {
        var urls = string.Join(", ", serverUrls.Select(u => "\"" + u + "\""));
        StartScene($$"""
            { "name": "StartScene", "components": [
              { "type": "ZrLogic.ZrGameSettings", "fields": { "settingInfo": {
                  "bundleMode": false, "luaBundleMode": false, "logLevel": "All",
                  "serverInfos": [ { "ServerName": "Test", "ServerUrls": [{{urls}}] } ], "currentServerIndex": 0 } } },
              { "type": "ZrGameStart" } ] }
            """);
    }

    /// <summary>Builds the scene, then (as the desktop's file mode does) switches the bundles off and runs one frame.</summary>
    public void StartScene(string json)
    {
        ZrStartScene.FromJson(json);
        ZrAppConst.bundleMode = false;
        ZrAppConst.luaBundleMode = false;
        Player.Step();
    }

    public void Call(string function, params object?[] args) => ZrLuaManager.Instance.CallFunction(function, args);

    /// <summary>Runs frames until the scripts have printed <paramref name="line"/>, within the bound.</summary>
    public void RunUntilPrinted(string line) =>
        Assert.True(Player.RunUntilIo(() => Printed.Contains(line), Wait),
            $"no \"{line}\" within {Wait.TotalSeconds} s; printed:\n{string.Join("\n", Printed)}");

    /// <summary>Runs frames until a log line contains <paramref name="text"/>, within the bound.</summary>
    public void RunUntilLogged(string text) =>
        Assert.True(Player.RunUntilIo(() => Lines.Any(l => l.Contains(text, StringComparison.Ordinal)), Wait),
            $"no line with \"{text}\" within {Wait.TotalSeconds} s; log:\n{string.Join("\n", Lines)}");

    private static void ResetStatics()
    {
        ZrAppConst.bundleMode = false;
        ZrAppConst.luaBundleMode = false;
        ZrAppConst.GameConfig_Url = null;
        ZrAppConst.GameConfig_Urls = null;
        ZrAppConst.appKey = ZrAppConst.DefaultAppKey;
        ZrServerConfig.serverConfig = null;
        ZrBaseLogger.level = LogLevel.All;
        ZrBaseLogger.isDebug = false;
    }

    public void Dispose()
    {
        // Quitting runs the game's own shutdown: Game.OnAppQuit, then the network and Lua are cleared.
        if (!Player.IsStopped) Player.Stop();
        Sunacre.Engine.Log.RemoveSink(Log);
        ZrLuaManager.Print = text => Sunacre.Engine.Log.Info(text);
        ZrGameHelper.LuaSearchPathFormat = null;
        ZrDevResLoader.ContentRoot = "game";
        ResetStatics();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
