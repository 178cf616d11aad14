/*
 * Sets up on disk and in static switches what the Lua start-up needs, so that a test can run real
 * scripts without a built game. The constructor creates the folders and the player, resets and
 * then sets the switches, copies and optionally edits the scripts, and in bundle mode codes them
 * into a bundle. A test may then add scripts, calls Start to load the start scene, and reads
 * Printed, Log and Errors. Dispose closes the Lua manager and puts the static hooks back. Because
 * that state is shared by the whole process, two worlds must not be alive at once.
 */
using System.Text;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;
using ZrRes;

namespace Sunacre.Framework.Tests.Lua;

/// <summary>
/// A fresh headless world whose package holds the fixture scripts of GameCore, either as coded assets of the
/// bundle "gamecore/lua.ab" (bundle mode) or as plain files below a content folder with its pack configuration
/// (file mode). What the scripts print is collected; the switches and hooks the start-up reads are reset.
/// </summary>
internal sealed class LuaWorld : IDisposable
{
    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Lua", "Fixtures");

    public readonly string Root = Path.Combine(Path.GetTempPath(), "sunacre-lua-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessPlayer Player;
    public readonly MemoryLogSink Log = new();
    public readonly List<string> Printed = [];
    public readonly bool BundleMode;

    public LuaWorld(bool bundleMode, string platformLuas = "PlatformLuas.txt", Action<string>? editScripts = null)
    {
        BundleMode = bundleMode;
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
        // Every packed package carries its built-in version list; start-up reads it before the scripts.
        Directory.CreateDirectory(Path.Combine(Root, "package", "Resources"));
        File.WriteAllText(Path.Combine(Root, "package", "Resources", "version.txt"), """{"target":[{"id":0,"game":"GameCore","version":1}]}""");
        Player = new HeadlessPlayer(1f / 30f, Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        // Must come before the assignments below, which it would undo, and before the packing at
        // the end, which takes its key from the appKey set here.
        ResetStatics();
        ZrAppConst.bundleMode = bundleMode;
        ZrAppConst.luaBundleMode = bundleMode;
        ZrAppConst.PersistentDataPath = DataRoot;
        ZrAppConst.StreamPath = PackageRoot;
        ZrResConfig.PersistentDataPath = DataRoot;
        ZrResConfig.StreamPath = PackageRoot;
        ZrLuaManager.Print = Printed.Add;
        // Written with the full namespace because the field Log of this class hides the engine's
        // class of that name.
        Sunacre.Engine.Log.AddSink(Log);

        var scripts = Path.Combine(ContentFolder, "lua");
        CopyFolder(Path.Combine(Fixtures, "GameCore"), Path.Combine(scripts, "GameCore"));
        // Whichever list the test picked is stored under the one name that the loader and the pack
        // configuration expect.
        File.Copy(Path.Combine(Fixtures, platformLuas), Path.Combine(scripts, "PlatformLuas.txt"));
        // Runs after the copy and before the packing, so edits take effect in both modes.
        editScripts?.Invoke(scripts);
        File.WriteAllText(Path.Combine(Root, "game", "pack.json"), """
            { "game": "GameCore", "version": 1, "content": "gamecore",
              "bundles": [ { "name": "lua", "assets": [ { "file": "lua/PlatformLuas.txt", "name": "PlatformLuas", "type": "text" } ] } ] }
            """);
        ZrDevResLoader.ContentRoot = Path.Combine(Root, "game");
        // The {1} is left in place as a format argument to be filled in when a script is searched;
        // only the root is fixed here.
        ZrGameHelper.LuaSearchPathFormat = Path.Combine(Root, "game", "{1}", "lua");
        if (bundleMode) PackScripts(scripts, ZrUtil.md5(ZrAppConst.appKey));
    }

    /// <summary>
    /// Ends in a slash because file names are appended to it by plain concatenation, as in
    /// PackScripts.
    /// </summary>
    public string PackageRoot => Path.Combine(Root, "package", "Android") + "/";
    public string DataRoot => Path.Combine(Root, "data", "Android") + "/";
    public string ContentFolder => Path.Combine(Root, "game", "gamecore");
    public string ScriptFolder => Path.Combine(ContentFolder, "lua");

    /// <summary>Codes every script below the folder into "gamecore/lua.ab" with its path configuration.</summary>
    public void PackScripts(string scripts, string keyText)
    {
        var writer = new BundleWriter("gamecore/lua.ab");
        var infos = new Dictionary<string, ResPathInfo>();
        // Enters each asset in the bundle and in the path configuration under the same name; an
        // asset missing from either could not be found by the loader.
        void Add(string name, byte[] bytes)
        {
            writer.Add(name, AssetKinds.Text, bytes, ".bytes");
            infos[name] = new ResPathInfo(name, ".bytes", 0, 0);
        }
        // The list of scripts goes in as plain bytes; only the scripts themselves are coded.
        Add(ZrLuaLoader.ConfigsName, File.ReadAllBytes(Path.Combine(scripts, "PlatformLuas.txt")));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(scripts, "GameCore"), "*.lua", SearchOption.AllDirectories))
        {
            // [..^4] cuts ".lua", and '/' becomes '%' in the asset name: GameCore/ui/Main.lua is
            // stored as "GameCore%ui%Main".
            var module = "GameCore/" + Path.GetRelativePath(Path.Combine(scripts, "GameCore"), file)[..^4];
            Add(module.Replace('/', '%'), ZrLuaCoder.LuaEncrypt(File.ReadAllBytes(file), keyText));
        }
        writer.Write(PackageRoot + "gamecore/lua.ab");
        var config = new ZrResourcePathConfig();
        // Maps the folder "GameCore/lua" to the bundle "gamecore/lua"; this configuration then
        // goes into a bundle of its own beside the scripts.
        config.Initialize(["GameCore/lua"], ["gamecore/lua"], infos, []);
        new BundleWriter("gamecore/zrresconfigs.ab").AddRecord(config, "ResourcePathConfig").Write(PackageRoot + "gamecore/zrresconfigs.ab");
    }

    /// <summary>The start scene with the settings record of this world's mode, then one frame to start it.</summary>
    public SceneObject Start(string extraSettings = "")
    {
        // Spelled out because JSON needs lower-case literals, while a C# bool formats as "True" or
        // "False".
        var mode = BundleMode ? "true" : "false";
        // extraSettings is inserted right after the logLevel value, so a non-empty text must begin
        // with a comma. The record repeats the mode because applying the settings sets the
        // switches again.
        var scene = ZrStartScene.FromJson($$"""
            { "name": "StartScene", "components": [
              { "type": "ZrLogic.ZrGameSettings", "fields": { "settingInfo": {
                  "bundleMode": {{mode}}, "luaBundleMode": {{mode}}, "logLevel": "All" {{extraSettings}} } } },
              { "type": "ZrGameStart" } ] }
            """);
        Player.Step();
        return scene;
    }

    /// <summary>
    /// Writes or overwrites a plain file; modulePath comes without ".lua" and may contain folders.
    /// The bundle made by the constructor does not change, so in bundle mode the script appears
    /// only after PackScripts is called again. Returns the world so that calls can be chained.
    /// </summary>
    public LuaWorld WriteScript(string modulePath, string source)
    {
        var file = Path.Combine(ScriptFolder, modulePath + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
        return this;
    }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Fails if the target already exists, which cannot happen in a freshly made root
            // folder.
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Sets the process-wide switches to known values, both before a world sets its own and when it
    /// ends, so no test inherits another's mode, addresses or log level.
    /// </summary>
    public static void ResetStatics()
    {
        ZrAppConst.bundleMode = false;
        ZrAppConst.luaBundleMode = false;
        ZrAppConst.isUpdate = false;
        ZrAppConst.GameConfig_Url = null;
        ZrAppConst.GameConfig_Urls = null;
        ZrAppConst.appKey = ZrAppConst.DefaultAppKey;
        ZrServerConfig.serverConfig = null;
        ZrBaseLogger.level = LogLevel.All;
        ZrBaseLogger.isDebug = false;
        ZrBundleBackend.Current = null!;
    }

    public void Dispose()
    {
        // HasInstance is asked first so that reading Instance does not create a manager merely to
        // close it. Closing comes before the sink and Print are detached, so output during the
        // shutdown is still collected.
        if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.Close();
        Sunacre.Engine.Log.RemoveSink(Log);
        ZrLuaManager.Print = text => Sunacre.Engine.Log.Info(text);
        ZrGameHelper.LuaSearchPathFormat = null;
        ZrDevResLoader.ContentRoot = "game";
        ResetStatics();
        // A file still in use leaves the temporary folder behind instead of failing a test that
        // has already passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
