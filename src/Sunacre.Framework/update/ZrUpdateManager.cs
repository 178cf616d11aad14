/*
 * Brings up the update screen and serves as the starting point for resource updates. StartUp fills
 * the path, address and key statics of ZrUpdateConfigs first, because CreateUpdatePanel and later
 * steps read them, then opens a bundle and instantiates the panel template from it. That bundle
 * stays open in a field while the screen lives; the panel calls UnLoadUpdateAsset once it has
 * destroyed itself. The UpdateResources overloads pass the request, with the local version, to
 * ZrResourcesUpdateManager. PostServerInfo stands apart and shares no state with the screen.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace ZrUpdate;

/// <summary>
/// The entry of the hot update: at start-up it prepares the update's configuration and puts the update screen
/// from the update bundle on display; scripts start resource updates of further games through it and build the
/// signed device record.
/// </summary>
public class ZrUpdateManager : ZrSingleton<ZrUpdateManager>
{
    /// <summary>
    /// Appended to a root path without a separator, so the root has to end in a slash.
    /// </summary>
    public const string UpdateBundle = "gamecore/zrupdate.ab";
    public const string UpdateBundleCopy = "gamecore/zrupdate_tmp.ab";
    public const string PanelTemplate = "UpdatePanel";

    /// <summary>
    /// Non-null only between a successful open in CreateUpdatePanel and the call of
    /// UnLoadUpdateAsset.
    /// </summary>
    private Bundle? bundle;

    /// <summary>The screen made by the last start-up, or none.</summary>
    public SceneObject? Panel { get; private set; }

    /// <summary>Whether this package runs through the update screen: bundle mode with an update bundle to show.</summary>
    public static bool HasUpdateBundle() =>
        ZrAppConst.bundleMode && (File.Exists(ZrAppConst.PersistentDataPath + UpdateBundle) || File.Exists(ZrAppConst.StreamPath + UpdateBundle));

    public void StartUp()
    {
        var watch = Stopwatch.StartNew();
        ZrUpdateConfigs.StreamPath = ZrAppConst.StreamPath;
        ZrUpdateConfigs.PersistentDataPath = ZrAppConst.PersistentDataPath;
        ZrUpdateConfigs.DownLoadURLFormat = "{0}/Android/{1}/{2}{3}/";
        // Reads the package key only when none is set, so a key assigned before start-up is kept.
        ZrUpdateConfigs.ListPublicKey ??= ZrFileListReader.PackagePublicKey();
        CreateUpdatePanel();
        ZrBaseLogger.LogColor("use time-=--=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture), "FF0000FF", true);
    }

    /// <summary>
    /// Does nothing outside bundle mode. A downloaded bundle wins over the packaged one, and a
    /// missing bundle or template is logged and leaves Panel unchanged.
    /// </summary>
    private void CreateUpdatePanel()
    {
        if (!ZrAppConst.bundleMode) return;
        var downloaded = ZrUpdateConfigs.PersistentDataPath + UpdateBundle;
        string path;
        if (File.Exists(downloaded))
        {
            // The resource update may replace the downloaded file while the screen shows it: open a copy.
            path = ZrUpdateConfigs.PersistentDataPath + UpdateBundleCopy;
            // File.Copy without the overwrite flag throws when the target exists, so a copy left
            // by an earlier start has to go first.
            ZrFileUtil.DeleteFile(path);
            File.Copy(downloaded, path);
        }
        else path = ZrUpdateConfigs.StreamPath + UpdateBundle;
        bundle = File.Exists(path) ? Bundle.Open(path, out _) : null;
        if (bundle is null)
        {
            ZrBaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 不存在，请检查", path));
            return;
        }
        var template = bundle.LoadAsset<Template>(PanelTemplate);
        if (template is null)
        {
            ZrBaseLogger.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 不存在，请检查", path + ":" + PanelTemplate));
            return;
        }
        Panel = template.Instantiate();
        Panel.Transform.LocalPosition = Vector3.Zero;
        Panel.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Init comes before BeginUpdateRes, and the local version is read at the moment of the call,
    /// so a retry starts from the version saved by then. Progress and results reach the caller
    /// through the action.
    /// </summary>
    public void UpdateResources(string game, Action<bool, ResourcesUpdateState, object?>? action)
    {
        var versions = ZrVersionManager.Instance;
        var res = ZrResourcesUpdateManager.Instance;
        res.Init();
        res.BeginUpdateRes(game, versions.InternalGames, versions.GetLocalVersion(game), action);
    }

    /// <summary>
    /// Same path as the shorter overload, but hands on a configuration text the caller already
    /// holds; the update screen passes null here when it retries.
    /// </summary>
    public void UpdateResources(string game, Action<bool, ResourcesUpdateState, object?>? action, string? gameConfigText)
    {
        var versions = ZrVersionManager.Instance;
        ZrBaseLogger.LogColor("==========>>>>>>>>LocalVersion::::::::::::>>>>>>>>" + versions.GetLocalVersion(game), "FF0000FF", false);
        var res = ZrResourcesUpdateManager.Instance;
        res.Init();
        res.BeginUpdateRes(game, versions.InternalGames, versions.GetLocalVersion(game), action, gameConfigText);
    }

    /// <summary>
    /// Clears the field before unloading, so a second call, or one without an open bundle, does
    /// nothing.
    /// </summary>
    public void UnLoadUpdateAsset()
    {
        var b = bundle;
        bundle = null;
        b?.Unload(true);
    }

    /// <summary>The device record signed with the application key, as JSON text.</summary>
    public string PostServerInfo()
    {
        // The comparer fixes the order of the keys, and the signature depends on that order:
        // adding, renaming or reordering an entry changes the signed text.
        var entries = new SortedDictionary<string, object>(new SortStringDesc())
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["deviceId"] = ZrWebManager.EscapeString(Device.UniqueId),
            ["appVersion"] = ZrWebManager.EscapeString(Application.Version),
            ["platVersion"] = ZrVersionManager.Instance.GetLocalVersion("GameCore"),
            ["deviceType"] = ZrWebManager.EscapeString(ZrSDKManager.GetPlatform()),
            ["deviceModel"] = ZrWebManager.EscapeString(Device.Model),
            ["bundleName"] = ZrWebManager.EscapeString(Application.Identifier),
            ["runtimePlatform"] = ZrSDKManager.GetPlatform(),
            ["client_pkg_name"] = ZrAppConst.ClientPlatform,
            ["channel_tag"] = ZrAppConst.ChannelTag,
            ["runtimeTarget"] = "Android",
        };
        // Builds "key=value&" for each entry and ends with the application key, so entries a=1 and
        // b=2 give "a=1&b=2&" followed by the key. The invariant culture keeps numbers the same on
        // every device.
        var signing = new System.Text.StringBuilder();
        foreach (var (k, v) in entries)
            signing.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append('&');
        signing.Append(ZrAppConst.appKey);
        var sign = ZrFileToCRC32.GetStrCRC32(signing.ToString());
        ZrBaseLogger.Log("sign===" + sign);
        var json = new JsonObject();
        // Strings stay JSON strings and other values become 64-bit integers, so a new entry must
        // be a string or convertible to a long. The signature is added afterwards and does not
        // cover itself.
        foreach (var (k, v) in entries) json[k] = v is string s ? JsonValue.Create(s) : JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
        json["sign"] = sign;
        var text = json.ToJsonString();
        ZrBaseLogger.Log("url===" + text);
        return text;
    }
}
