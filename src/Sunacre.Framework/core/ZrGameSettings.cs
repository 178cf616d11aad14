/*
 * Carries start-up configuration from two sources into static fields that other classes read. On
 * creation, Apply copies the scene's record into the constants, the logger and the limits of the
 * socket, web, log and script layers. LoadGameSettings runs a coroutine that reads a JSON text,
 * and ReadSettingsText writes its platform name, server list, SDK ids and keys. Both paths share
 * settingInfo, and a key present in the text replaces the one the record gave. The coroutine does
 * not run Apply again, so servers read from the text land in the record only.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The start scene's settings: applies its record to the constants and the logger when created, before any
/// start-up step runs. <see cref="LoadGameSettings"/> reads the package's settings text "GameConfig.txt".
/// </summary>
public class ZrGameSettings : Behaviour
{
    public const string SettingsFile = "GameConfig.txt";

    public SettingInfo? settingInfo;

    protected override void OnCreated() => Apply(settingInfo);

    internal static void Apply(SettingInfo? info)
    {
        // Without a record the constants keep their defaults and only the frame rate below is set.
        if (info is not null)
        {
            ZrBaseLogger.isDebug = info.isDebug;
            ZrBaseLogger.level = info.logLevel;
            // These switches are copied unconditionally, so a false, 0 or null in the record
            // overwrites the current value.
            ZrAppConst.bundleMode = info.bundleMode;
            ZrAppConst.isUpdate = info.isUpdate;
            ZrAppConst.isGuide = info.isGuide;
            ZrAppConst.isAD = info.isAD;
            ZrAppConst.serverFlag = info.serverFlag;
            ZrAppConst.luaBundleMode = info.luaBundleMode;
            ZrAppConst.UpdateUrl = info.UpdateUrl;
            if (!string.IsNullOrEmpty(info.appKey)) ZrAppConst.appKey = info.appKey;
            if (!string.IsNullOrEmpty(info.reqSignKey)) ZrGameConfigTools.ReqSignKey = info.reqSignKey;
            // For the numeric limits, zero or less means "not set": a maxFrameLength of 0 keeps
            // the present setting, 4096 replaces it.
            if (info.maxFrameLength > 0) SocketClient.FrameLengthSetting = info.maxFrameLength;
            if (info.maxLogBytes > 0) ZrLogOutput.MaxFileBytes = info.maxLogBytes;
            if (info.maxReceiveQueueBytes > 0) SocketClient.ReceiveQueueSetting = info.maxReceiveQueueBytes;
            if (info.frameTimeoutSeconds > 0) SocketClient.FrameTimeoutSetting = info.frameTimeoutSeconds;
            if (info.maxWebBodyBytes > 0) WebRequests.MaxBodyBytes = info.maxWebBodyBytes;
            if (info.luaDeadlineSeconds > 0) ZrLuaManager.DeadlineSetting = info.luaDeadlineSeconds;
            if (info.luaMemoryCapBytes > 0) ZrLuaManager.MemoryCapSetting = info.luaMemoryCapBytes;
            Application.SleepTimeout = -1;
            var servers = info.serverInfos;
            // An index outside the list leaves both URL fields untouched; with two servers, only 0
            // and 1 pass.
            if (servers is { Length: > 0 } && info.currentServerIndex >= 0 && info.currentServerIndex < servers.Length)
            {
                // A null entry or an empty URL list still replaces GameConfig_Urls, while
                // GameConfig_Url keeps its earlier value.
                var urls = servers[info.currentServerIndex]?.ServerUrls;
                ZrAppConst.GameConfig_Urls = urls;
                if (urls is { Length: > 0 }) ZrAppConst.GameConfig_Url = urls[0];
            }
        }
        Application.TargetFrameRate = ZrAppConst.GameFrameRate;
    }

    /// <summary>Reads the settings text as a stepwise task; <paramref name="done"/> follows, unless the text is bad.</summary>
    public void LoadGameSettings(Action? done) => StartCoroutine(Loading(done));

    private IEnumerator Loading(Action? done)
    {
        var file = Application.PackageFolder + "/" + SettingsFile;
        // Used only in the log line; the read below takes the plain path.
        var location = Device.IsAndroid ? file : "file://" + file;
        ZrBaseLogger.LogColor("LoadGameConfig path=" + location, ZrColorCode.Green, true);
        // The read is a request that completes on a later frame, as a download of the text would.
        yield return null;
        string? text = null;
        var error = "";
        // A missing file raises an IOException subclass, so it is logged and done still runs with
        // the settings unchanged.
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        ZrBaseLogger.LogColor("www.error =" + error, ZrColorCode.Green, true);
        if (error.Length == 0)
        {
            ZrBaseLogger.LogColor("text " + text, ZrColorCode.Green, true);
            // An existing record is reused, so fields the text does not mention keep their values.
            settingInfo ??= new SettingInfo();
            ReadSettingsText(settingInfo, text!);
        }
        done?.Invoke();
    }

    /// <summary>Fills the record and the environment constants from the settings text; every key is required.</summary>
    internal static void ReadSettingsText(SettingInfo info, string text)
    {
        // Malformed JSON throws from Parse itself; valid JSON of another kind, such as an array,
        // becomes null in the cast and throws here. Values are stored as they are read, so a key
        // missing further down leaves the earlier ones already changed.
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException(SettingsFile + " is not a JSON object");
        var name = Text(root, "Name");
        info.clientPlatform = name;
        ZrAppConst.ClientPlatform = name;
        var servers = Required(root, "Servers") as JsonArray ?? throw new FormatException(SettingsFile + ": \"Servers\" is not an array");
        info.serverInfos = new ServerInfo[servers.Count];
        for (var i = 0; i < servers.Count; i++)
        {
            var s = servers[i] as JsonObject ?? throw new FormatException(SettingsFile + ": a server entry is not an object");
            var urls = Required(s, "ServerUrls") as JsonArray ?? throw new FormatException(SettingsFile + ": \"ServerUrls\" is not an array");
            info.serverInfos[i] = new ServerInfo
            {
                ServerName = Text(s, "ServerName"),
                ServerUrls = urls.Select(u => u?.ToString() ?? "").ToArray(),
            };
        }
        ZrAppEnvironmentDef.APP_PACKAGE_NAME = Text(root, "PackageName");
        ZrAppEnvironmentDef.WECHAT_APPID = Text(root, "WechatAppId");
        ZrAppEnvironmentDef.WECHAT_APPSECRET = Text(root, "WechatSecret");
        ZrAppEnvironmentDef.BUGLY_IOS_APPID = Text(root, "BuglyIOSAppId");
        ZrAppEnvironmentDef.BUGLY_ANDROID_APPID = Text(root, "BuglyAndroidAppId");
        ZrAppEnvironmentDef.OPENINSTALL_APPKEY = Text(root, "OpenInstall");
        // The shared key is a setting too; without one the built-in default stays.
        if (root["AppKey"] is { } appKey) ZrAppConst.appKey = appKey.ToString();
        if (root["ReqSignKey"] is { } signKey) ZrGameConfigTools.ReqSignKey = signKey.ToString();
    }

    /// <summary>
    /// The indexer returns null both for an absent key and for a JSON null, so either throws; an
    /// empty string passes.
    /// </summary>
    private static JsonNode Required(JsonObject o, string key) =>
        o[key] ?? throw new KeyNotFoundException(SettingsFile + ": the key \"" + key + "\" is missing");

    /// <summary>
    /// ToString gives a JSON string without its quotes, and a number as its digits: 5 becomes "5".
    /// </summary>
    private static string Text(JsonObject o, string key) => Required(o, key).ToString();
}
