using Sunacre.Engine;
using ZrLogic;
using ZrRes;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

/// <summary>
/// The start-up update end to end on the headless player: a package with the real update screen template and
/// a version of "GameCore", a configuration host and a resource host on one fault host.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    public readonly UpdateWorld World = new();
    public readonly FaultHost Host = new();
    public readonly UpdateServer Server;
    public readonly Dictionary<string, byte[]> V1;
    public bool Started;
    public readonly List<string> TipLines = [];

    public ScreenWorld(string appVersion = "1.0.0")
    {
        Server = new UpdateServer(Host);
        var panel = File.ReadAllBytes(RepoFile("game/gamecore/update/UpdatePanel.template.json"));
        // zrupdate.ab has to be a real bundle, as the update screen itself is loaded from it;
        // lua.ab is only compared byte for byte, so random content will do.
        V1 = new Dictionary<string, byte[]>
        {
            ["zrupdate.ab"] = new BundleWriter("gamecore/zrupdate.ab").Add("UpdatePanel", AssetKinds.Template, panel, ".json").ToBytes(),
            ["lua.ab"] = Bytes(1, 50_000),
        };
        Server.Package(World, 1, V1);
        Server.Publish(1, V1);
        ZrLuaExports.RegisterComponentTypes();
        ZrAppConst.bundleMode = true;
        ZrAppConst.isUpdate = true;
        ZrAppConst.UpdateUrl = Host.BaseUrl + "version/check";
        ZrResConfig.PersistentDataPath = World.DataRoot;
        ZrResConfig.StreamPath = World.PackageRoot;
        ZrResourcesUpdateManager.FreeSpace = _ => long.MaxValue;
        // Records the hand-over instead of starting the app, so a test can wait on Started as the
        // end of the update.
        ZrUpdatePanel.StartApp = () => Started = true;
        Application.Version = appVersion;
        Answer("1.0.0", "1.0.0", 1);
    }

    public static byte[] Bytes(int seed, int n)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>What the configuration host answers.</summary>
    public void Answer(string appVersion, string minVersion, int resVersion, string apkUrl = "", long apkSize = 0)
    {
        var app = new System.Text.Json.Nodes.JsonObject
        {
            ["androidversion"] = appVersion, ["androidminiallowversion"] = minVersion, ["resURL"] = Host.BaseUrl.TrimEnd('/'),
            ["androidURL"] = apkUrl, ["apkSize"] = apkSize, ["apkCrc"] = "",
        };
        var answer = new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = "ok", ["message"] = "",
            ["data"] = new System.Text.Json.Nodes.JsonObject { ["appInfo"] = app, ["Android_updateInfo"] = new System.Text.Json.Nodes.JsonObject { ["name"] = "GameCore", ["version"] = resVersion } },
        };
        Host.Put("version/check", System.Text.Encoding.UTF8.GetBytes(answer.ToJsonString()));
    }

    /// <summary>
    /// Settings, answers and faults should be in place before this, as the update starts here and
    /// goes on with each frame.
    /// </summary>
    public void Boot()
    {
        ZrApp.Instance.Initialize();
        ZrApp.Instance.BeginUpdate();
    }

    public ZrUpdatePanel? Panel => SceneObject.FindFirst<ZrUpdatePanel>();
    /// <summary>
    /// Throws unless exactly one message box exists, so check Panel first, as UntilBox does. Tips
    /// and Bar give an empty line and -1 instead when their object is absent.
    /// </summary>
    public ZrUpdateMsgBox Box => SceneObject.FindAll<ZrUpdateMsgBox>().Single();
    public string Tips => SceneObject.FindFirst<ZrUpdateTips>()?.Line ?? "";
    public float Bar => SceneObject.FindFirst<ZrUpdateBar>()?.value ?? -1;

    /// <summary>Frames until the condition holds, recording each new tips line on the way.</summary>
    public void RunUntil(Func<bool> condition, string what) => World.RunUntil(() =>
    {
        var line = Tips;
        if (line.Length > 0 && (TipLines.Count == 0 || TipLines[^1] != line)) TipLines.Add(line);
        return condition();
    }, what);

    /// <summary>
    /// Line breaks in the box are removed before comparing, so the expected message must be given
    /// without them.
    /// </summary>
    public void UntilBox(string message) => RunUntil(() => Panel is not null && Box.Message.Replace("\n", "") == message, "box: " + message);

    public static string RepoFile(string rel)
    {
        // Climbs from the test's output folder to the first parent that contains the relative
        // path, so it works at whatever depth the build places it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }

    public void Dispose()
    {
        ZrUpdatePanel.StartApp = () => ZrApp.Instance.StartUp();
        ZrAppConst.bundleMode = ZrAppConst.isUpdate = false;
        ZrAppConst.UpdateUrl = null;
        ZrUpdateConfigs.ListPublicKey = null;
        ZrResourcesUpdateManager.FreeSpace = path => new DriveInfo(path).AvailableFreeSpace;
        Application.Version = "1.0.0";
        ZrAppConfigs.AppConfigs = new ZrAppConfigs();
        ZrUpdateConfigs.CommonTipsConfig = new CommonTipsConfig();
        // Bundles opened from this world's folders are closed before the world itself is disposed.
        Bundle.UnloadAll(true);
        Host.Dispose();
        World.Dispose();
    }
}
