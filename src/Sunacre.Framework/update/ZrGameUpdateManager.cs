/*
 * Runs the application version check and, when the caller asks, the package download, reporting
 * each stage to one callback. BeginUpdateGame comes first: it stores the callback and starts
 * Check, whose answer reaches OnAnswer and fills ZrAppConfigs.AppConfigs. UpdateAndroid and
 * UpdateIOS read that record, so they belong after a NeedUpdateApp report. Reports pass through
 * Send, which queues them for the main thread and drops the callback once a finishing state is
 * delivered.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.Engine;
using ZrCore;

namespace ZrUpdate;

/// <summary>
/// The first step of every start with updating on: asks the configuration host for the version-check answer,
/// installs its application record, and compares the installed version with the offered one; on consent it
/// downloads the new package (resumable, verified) for the installer. Every step is a <see cref="GameUpdateState"/>.
/// </summary>
public class ZrGameUpdateManager : ZrComponentSingleton<ZrGameUpdateManager>
{
    public Action<bool, GameUpdateState, object?>? gameUpdateCallBack;

    /// <summary>The network kind as the device facts give it: 1 carrier, 2 Wi-Fi or local, 3 none.</summary>
    private static int NetType() => ZrLogic.ZrSDKManager.Instance.GetNetType();

    /// <summary>
    /// One instance is passed with every progress report, so a handler sees the latest figures and
    /// must copy any it wants to keep.
    /// </summary>
    private readonly ZrDownLoadProgress apkProgress = new();
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions recordOptions = new() { IncludeFields = true };

    public void BeginUpdateGame(Action<bool, GameUpdateState, object?>? gameUpdateCallBack)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.Log("==========================ResUpdate.ZrGameUpdateManager=====>BeginUpdate");
        this.gameUpdateCallBack = gameUpdateCallBack;
        StartCoroutine(Check());
    }

    /// <summary>
    /// Never waits across frames: the request's outcome arrives later through OnAnswer or the
    /// failure callback.
    /// </summary>
    private IEnumerator Check()
    {
        var net = NetType();
        if (net == 3)
        {
            Send(GameUpdateState.DownNetWorkError);
            yield break;
        }
        var times = ZrUpdateConfigs.TimeConfig;
        var timeout = net == 2 ? times.timeOut_Wifi : net == 1 ? times.timeOut_4G : times.timeOut_Default;
        Send(GameUpdateState.DownLoadGameConfigs);
        ZrUpdateRequests.Check(timeout, OnAnswer, _ => Send(GameUpdateState.DownLoadGameConfigsFailed));
    }

    private void OnAnswer(string text)
    {
        ZrBaseLogger.LogColor("GameVersion: " + text, "FF0000FF", false);
        if (string.IsNullOrEmpty(text))
        {
            Send(GameUpdateState.DownLoadGameConfigsError);
            return;
        }
        try
        {
            // A JSON null or an array also fails the cast; the throw lands in the catch below and
            // is reported as DownLoadGameConfigsError.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the answer is not an object");
            if (root["status"]?.ToString() == "error")
            {
                ZrBaseLogger.LogError(root["message"]?.ToString());
                Send(GameUpdateState.DownLoadGameConfigsError);
                return;
            }
            if (root["data"] is not JsonObject data || !data.ContainsKey("appInfo"))
            {
                Send(GameUpdateState.DownLoadGameConfigsError);
                return;
            }
            var updateInfo = data["Android_updateInfo"] as JsonObject;
            if (data["appInfo"] is not JsonObject app)
            {
                Send(GameUpdateState.DownLoadGameConfigsError);
                return;
            }
            // The keys are rewritten on a copy, leaving the parsed answer untouched.
            app = (JsonObject)app.DeepClone();
            // Adding a key that is there already throws: an answer holding "version" itself is refused.
            app.Add("version", StringOf(app["androidversion"]));
            app.Add("minAllowVersion", StringOf(app["androidminiallowversion"]));
            app.Remove("androidversion");
            app.Remove("androidminiallowversion");
            var record = app.Deserialize<ZrAppConfigs>(recordOptions) ?? throw new FormatException("no application record");
            // Stored before the version comparison, because the update methods read the URLs, size
            // and CRC from it.
            ZrAppConfigs.AppConfigs = record;
            // Without an update object the callback gets the four-letter text "null", not a null
            // reference.
            var resText = updateInfo?.ToJsonString() ?? "null";
            var installed = Application.Version;
            if (record.CompareVersion(installed)) Send(GameUpdateState.Success, resText);
            else
            {
                ZrBaseLogger.LogColor("app version::" + installed + "  " + record.version, "FF0000FF", false);
                Send(GameUpdateState.NeedUpdateApp, resText);
            }
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message + "  StackTrace:" + e.StackTrace);
            Send(GameUpdateState.DownLoadGameConfigsError);
        }
    }

    /// <summary>The text of a JSON string; anything else (a number, none) is empty.</summary>
    private static string StringOf(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    public void UpdateGame(string? platformInfoStr)
    {
        // Passing false makes a carrier network report the package size instead of downloading;
        // UpdateAndroid(true) then goes ahead.
        if (Device.IsAndroid) UpdateAndroid(false);
        else if (Device.IsIPhone) UpdateIOS();
    }

    public void UpdateAndroid(bool allowDownLoadFromNoWifi)
    {
        var app = ZrAppConfigs.AppConfigs;
        if (!IsNetWorkReachable(allowDownLoadFromNoWifi))
        {
            // The first division is integral and drops a partial KB: 1,572,900 bytes give 1536 KB,
            // shown as "1.50".
            var mb = app.apkSize / 1024 / 1024.0;
            Send(GameUpdateState.DownLoadAPKNetError, mb.ToString("F2", CultureInfo.InvariantCulture));
            return;
        }
        var url = app.androidURL ?? "";
        string name, baseUrl;
        if (url.ToLowerInvariant().EndsWith(".apk", StringComparison.Ordinal))
        {
            // Splits after the last slash, so "host/a/Game.APK" gives "Game.APK" and "host/a/",
            // casing kept. With no slash the whole text is the name and the base is empty.
            name = url[(url.LastIndexOf('/') + 1)..];
            baseUrl = url[..^name.Length];
        }
        else
        {
            name = "game.apk";
            baseUrl = url;
        }
        // The manager ignores a file name it already has queued or running, so a repeated call
        // adds nothing and the first call's callbacks keep reporting.
        ZrResourceDownloadManager.Instance.StartDownload(name, baseUrl, "apks/", app.apkSize, app.apkCrc ?? "",
            (_, p) =>
            {
                // The download's own record is reset when it goes back to the pool, before the state arrives.
                apkProgress.UpdateProgress(p.Size, p.TotalSize, p.LoadSpeed);
                Send(GameUpdateState.DownLoadAPKProgress, apkProgress);
            },
            (file, ok) =>
            {
                ZrBaseLogger.LogError("down load=============::" + name + "  result::" + (ok ? "True" : "False"));
                // The path sent is relative; the file itself was saved below PersistentDataPath.
                if (ok) Send(GameUpdateState.DownLoadAPKScuess, "apks/" + name);
                else Send(GameUpdateState.DownLoadAPKFailed);
            }, "");
    }

    public void UpdateIOS()
    {
        Application.OpenUrl(ZrAppConfigs.AppConfigs.iosURL);
        Application.Quit();
    }

    /// <summary>
    /// False only on a carrier network without consent.
    /// </summary>
    public bool IsNetWorkReachable(bool allowDownLoadFromNoWifi) => allowDownLoadFromNoWifi || NetType() != 1;

    /// <summary>
    /// NeedUpdateApp, DownLoadAPKNetError and DownLoadAPKFailed are not finishing states, so the
    /// callback survives for the download or another attempt.
    /// </summary>
    private static bool IsFinish(GameUpdateState s) => s is GameUpdateState.DownLoadGameConfigsError or GameUpdateState.DownLoadGameConfigsFailed
        or GameUpdateState.DownLoadAPKScuess or GameUpdateState.Success;

    private void Send(GameUpdateState state, object? param = null)
    {
        ZrThreadManager.Instance.QueueOnMainThread(() =>
        {
            // Read when the queued action runs, not when Send is called: a state queued behind a
            // finishing one finds null and is only logged.
            var action = gameUpdateCallBack;
            if (action is null)
            {
                ZrBaseLogger.LogError("gameUpdateAction is null...........");
                return;
            }
            var finish = IsFinish(state);
            if (finish)
            {
                // Cleared before the call, so a handler that starts a new check from inside it
                // keeps its newly stored callback.
                gameUpdateCallBack = null;
                ZrBaseLogger.LogError("SetUpdateState is null...........isFinish::" + "True");
            }
            action(finish, state, param);
        });
    }
}
