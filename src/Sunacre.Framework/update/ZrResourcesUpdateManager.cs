/*
 * Updates games one after another, as a chain of callbacks. BeginUpdateRes resets the per-game
 * state, finds the announced version and hands over to DecideVersion, which either ends the game
 * at once or fetches the file list and then its signature. BeginDownLoadRes queues the rows of
 * downLoadFiles, and the last finish callback leads to GameFinished, which runs the pending commit
 * and then starts the next game or reports Success. loadedGames and gameConfigs outlive a single
 * game, so Init has to come before a fresh round.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace ZrUpdate;

/// <summary>
/// Brings the resources of the internal games in the writable folder to the version the configuration host
/// announces, reporting every step as a <see cref="ResourcesUpdateState"/> on the main thread.
/// </summary>
/// <remarks>
/// Beyond comparing and downloading as asked: the downloaded list is used only when its signature verifies and
/// its names are valid; the new version's files are downloaded into a staging folder and made live together by
/// <see cref="ZrUpdateCommit"/> when the last one is verified (the deletions of the clean-up happen then too);
/// before downloading, the writable folder's free space is checked (<see cref="ResourcesUpdateState.NoDiskSpace"/>).
/// </remarks>
public partial class ZrResourcesUpdateManager : ZrComponentSingleton<ZrResourcesUpdateManager>
{
    public string game = "";
    public List<string> internalGames = [];
    public Dictionary<string, ZrGameConfigs>? gameConfigs;
    public Action<bool, ResourcesUpdateState, object?>? resourcsUpdateAction;
    /// <summary>
    /// Rows still to fetch, keyed by the row's fileName, because the finish callback removes by
    /// that name. A failed file keeps its row, so the map is also the list for a retry.
    /// </summary>
    public readonly Dictionary<string, ResourceFile> downLoadFiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, long> progressInfo = new(StringComparer.Ordinal);
    public readonly ZrUpdateProgress progress = new();
    public string downLoadURL = "";
    public int version;
    public int localVersion;
    public DateTime startTime;
    /// <summary>
    /// Games finished in this round. BeginUpdateRes leaves it alone, since GameFinished uses it to
    /// pick the next game.
    /// </summary>
    public readonly List<string> loadedGames = [];

    /// <summary>Free bytes of the folder holding a path; tests replace it.</summary>
    internal static Func<string, long> FreeSpace = path => new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;

    private ZrUpdateCommit? commit;
    private string Lower => game.ToLowerInvariant();
    /// <summary>
    /// Computed from the current game and version, so it is right only after DecideVersion has set
    /// version.
    /// </summary>
    private string Staging => ZrUpdateCommit.StagingOf(game, version);

    public void Init()
    {
        loadedGames.Clear();
        gameConfigs = null;
    }

    public void BeginUpdateRes(string game, IEnumerable<string> internalGames, int localVersion,
        Action<bool, ResourcesUpdateState, object?>? resourcsUpdateAction, string? ext = null)
    {
        this.localVersion = localVersion;
        this.game = game;
        this.internalGames = [.. internalGames];
        this.resourcsUpdateAction = resourcsUpdateAction;
        downLoadFiles.Clear();
        progressInfo.Clear();
        progress.Size = progress.TotalSize = 0;
        progress.SuccessNum = progress.FailedNum = progress.TotalNum = 0;
        commit = null;
        // A map already read wins over ext, and ext wins over asking the host. When
        // ReadGameConfigs returns false it has already sent the failed state, so nothing more is
        // done here.
        if (gameConfigs is not null) DecideVersion();
        else if (string.IsNullOrEmpty(ext)) StartCoroutine(FetchVersion());
        else if (ReadGameConfigs(ext)) DecideVersion();
    }

    public bool IsNetWorkReachable(bool allowDownLoadFromNoWifi) =>
        allowDownLoadFromNoWifi || Application.Reachability != NetworkReachability.Carrier;

    private IEnumerator FetchVersion()
    {
        Send(ResourcesUpdateState.GetGameConfigs);
        // With updating off no request is made, yet the game still passes through GameFinished, so
        // the walk over the games goes on to Success.
        if (!ZrAppConst.isUpdate)
        {
            GameFinished();
            yield break;
        }
        ZrUpdateRequests.Check(ZrUpdateConfigs.TimeConfig.timeOut_Default, OnVersionAnswer, _ => Send(ResourcesUpdateState.GetGameConfigsFailed));
    }

    private void OnVersionAnswer(string text)
    {
        ZrBaseLogger.LogColor(text, "FF0000FF", false);
        try
        {
            var root = JsonNode.Parse(text) as JsonObject;
            if (root?["status"] is not JsonValue status)
            {
                Send(ResourcesUpdateState.GetGameConfigsFailed);
                return;
            }
            if (status.ToString() == "error")
            {
                ZrBaseLogger.LogError(root["message"]?.ToString());
                Send(ResourcesUpdateState.GetGameConfigsFailed);
                return;
            }
            // Expects the shape
            // {"status":"ok","data":{"Android_updateInfo":{"name":"x","version":7}}}. The inner
            // object is turned back into text so that ReadGameConfigs serves both this answer and
            // the ext argument.
            if (root["data"] is JsonObject data && data["Android_updateInfo"] is JsonObject info)
            {
                if (ReadGameConfigs(info.ToJsonString())) DecideVersion();
                // Returns even when reading failed, because ReadGameConfigs has then sent the
                // failed state and falling through would send it twice.
                return;
            }
        }
        catch (JsonException) { }
        Send(ResourcesUpdateState.GetGameConfigsFailed);
    }

    /// <summary>Reads a game configuration text into a new map; false (and the failed state sent) when unusable.</summary>
    private bool ReadGameConfigs(string text)
    {
        try
        {
            if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonObject o)
            {
                Send(ResourcesUpdateState.GetGameConfigsFailed);
                return false;
            }
            var name = o["name"]!.GetValue<string>();
            // Going through ToString accepts both 12 and "12". A missing or non-numeric value
            // throws and ends in the catch below, before gameConfigs is assigned, so an earlier
            // map survives.
            var v = int.Parse(o["version"]!.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            gameConfigs = new Dictionary<string, ZrGameConfigs>(StringComparer.Ordinal) { [name] = new ZrGameConfigs { name = name, version = v } };
            return true;
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message + "  StackTrace:" + e.StackTrace);
            Send(ResourcesUpdateState.GetGameConfigsFailed);
            return false;
        }
    }

    private void DecideVersion()
    {
        // The lookup is case-sensitive: the configured name must equal game exactly.
        if (gameConfigs is null || !gameConfigs.TryGetValue(game, out var config))
        {
            Send(ResourcesUpdateState.GetGameConfigsFailed);
            return;
        }
        version = config.version;
        ZrBaseLogger.LogColor("==========>>>>>>>>UpdateVersion::::::::::::>>>>>>>>" + version, "FF0000FF", false);
        downLoadURL = string.Format(CultureInfo.InvariantCulture, ZrUpdateConfigs.DownLoadURLFormat, ZrAppConfigs.AppConfigs.resURL, config.name, config.name, version);
        Debug("ResUpdate=====>InitDownLoadURL,Version:{0}, DownLoadURL:{1},loadVersion:{2}", version, downLoadURL, localVersion);
        // Equal versions are not enough; the list file must also exist in the writable folder.
        // Versions are tested for equality, not order, so host 5 against local 7 starts a download
        // just as 8 would.
        if (version == localVersion && File.Exists(ZrUpdateConfigs.PersistentDataPath + config.name.ToLowerInvariant() + "/" + ZrUpdateConfigs.FILES))
        {
            Debug("Game:{0},version:{1},版本号一致，更新完成", game, version);
            GameFinished();
            return;
        }
        // Position and total for display: with two of five games finished this sends 3 and 5.
        Send(ResourcesUpdateState.UpdateGameProcess, new object[] { loadedGames.Count + 1, internalGames.Count });
        DownloadList();
    }

    private void DownloadList()
    {
        if (loadedGames.Count == 0) Send(ResourcesUpdateState.DownLoadVersionFiles);
        ZrBaseLogger.LogColor("down load-=------------" + ZrUpdateConfigs.FILES + "   downloadURL:: " + downLoadURL + game + "/", "FF0000FF", false);
        // Staging of other versions of this game can never be completed: the server moved on.
        ZrUpdateCommit.DeleteStaging(game, keep: version);
        var folder = Staging + Lower + "/";
        var scheduler = ZrResourceDownloadManager.Instance;
        // The signature is requested only after the list has arrived, and CalculateDownLoadFiles
        // runs only once both have. Failure of either sends a final state, which detaches the
        // receiver.
        scheduler.StartDownload(ZrUpdateConfigs.FILES, downLoadURL + Lower + "/", folder, null, (file, ok) =>
        {
            Debug("ResUpdate=====>DownLoadVersionFilesFinishCallBack,FileName:{0},IsSuccess:{1}", downLoadURL + game + "/" + file, ok);
            if (!ok)
            {
                Send(ResourcesUpdateState.DownLoadVersionFilesFailed);
                return;
            }
            scheduler.StartDownload(ZrResourceFiles.SignatureFile, downLoadURL + Lower + "/", folder, null, (_, signed) =>
            {
                if (signed) CalculateDownLoadFiles();
                else Send(ResourcesUpdateState.DownLoadVersionFilesFailed);
            }, "");
        }, "");
    }

    public void BeginDownLoadRes(bool allowDownLoadFromNoWifi)
    {
        // Nothing to fetch still goes through GameFinished, because a pending commit may have
        // other work, such as deletions.
        if (downLoadFiles.Count == 0)
        {
            GameFinished();
            return;
        }
        // Nothing has started yet and the state is not final, so the receiver can ask the user and
        // call again with true.
        if (!allowDownLoadFromNoWifi && Application.Reachability == NetworkReachability.Carrier)
        {
            Send(ResourcesUpdateState.DownLoadFromNoWifi, new object[] { progress.TotalSize, loadedGames.Count });
            return;
        }
        if (!EnoughSpace()) return;
        startTime = DateTime.Now;
        // SuccessNum is kept on a retry. With 10 files, 8 done and 2 failed, the retry starts at 8
        // + 0 and ends when the 2 remaining files bring the sum back to 10.
        progress.FailedNum = 0;
        var scheduler = ZrResourceDownloadManager.Instance;
        // Loops over a snapshot, since OnDownLoadFileFinish removes rows from the map.
        foreach (var row in downLoadFiles.Values.ToList())
            scheduler.StartDownload(row.fileName, downLoadURL, Staging, row.size, row.crc, row.sha256 ?? "", OnDownLoadProgress, OnDownLoadFileFinish, "");
    }

    /// <summary>The bytes still to fetch (what the ".tmp" files hold already excepted) plus the margin must be free.</summary>
    private bool EnoughSpace()
    {
        long need = ZrUpdateConfigs.DiskSpaceMargin;
        // A 1000-byte row with 400 bytes in its ".tmp" adds 600. A ".tmp" of 1200 bytes adds 0, so
        // it cannot lower the need of the other rows.
        foreach (var row in downLoadFiles.Values)
            need += Math.Max(0, row.size - ZrFileUtil.GetFileBytesSize(Staging + row.fileName + ZrUpdateConfigs.TMP_SUFFIX));
        long free;
        // Free space that cannot be read does not block the update; the downloads are tried
        // anyway.
        try { free = FreeSpace(ZrUpdateConfigs.PersistentDataPath); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return true; }
        if (free >= need) return true;
        ZrBaseLogger.LogError($"not enough space in {ZrUpdateConfigs.PersistentDataPath}: {need} bytes needed, {free} free");
        Send(ResourcesUpdateState.NoDiskSpace, new object[] { need, free });
        return false;
    }

    private void OnDownLoadProgress(string file, ZrDownLoadProgress p)
    {
        // Overwrites the file's last figure instead of adding to it: reports of 300 and then 500
        // for one file and 200 for another sum to 700.
        progressInfo[file] = p.Size;
        long sum = 0;
        foreach (var v in progressInfo.Values) sum += v;
        progress.Size = sum;
        var elapsed = (DateTime.Now - startTime).TotalSeconds;
        // Average KiB per second since startTime: 5242880 bytes after 2 seconds give 2560. The
        // guard avoids dividing by almost zero on the first report.
        if (elapsed > 0.0001) progress.LoadSpeed = (float)(progress.Size / 1024 / elapsed);
        Send(ResourcesUpdateState.UpdateResourcesProgress, progress);
    }

    private void OnDownLoadFileFinish(string file, bool ok)
    {
        if (ok)
        {
            downLoadFiles.Remove(file);
            progress.SuccessNum++;
        }
        else progress.FailedNum++;
        ZrBaseLogger.Log($"OnDownLoadFileFinish===>Success:{progress.SuccessNum},Failed:{progress.FailedNum}");
        // Waits until every file has reported, so one failure does not cut the others short, and
        // GameFinished runs only when none failed.
        if (progress.SuccessNum + progress.FailedNum != progress.TotalNum) return;
        if (progress.FailedNum > 0) Send(ResourcesUpdateState.UpdateResourcesFailed);
        else GameFinished();
    }

    private void GameFinished()
    {
        if (commit is not null)
        {
            var c = commit;
            // Cleared before Run, so the same commit cannot be run a second time.
            commit = null;
            try { c.Run(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The journal stays: the next start carries it out.
                ZrBaseLogger.LogError("update commit stopped: " + e.Message);
                Send(ResourcesUpdateState.UpdateResourcesFailed);
                // Leaves before the game enters loadedGames, so neither the next game nor Success
                // follows a failed commit.
                return;
            }
        }
        loadedGames.Add(game);
        // Takes the first unfinished game in list order: starting with B of A, B, C continues with
        // A and then C.
        var next = internalGames.FirstOrDefault(g => !loadedGames.Contains(g));
        if (next is null)
        {
            Send(ResourcesUpdateState.Success, version);
            return;
        }
        BeginUpdateRes(next, internalGames, ZrVersionManager.Instance.GetLocalVersion(next), resourcsUpdateAction);
    }

    /// <summary>
    /// Other failures, such as NoDiskSpace or UpdateResourcesFailed, are not final: the receiver
    /// stays attached and BeginDownLoadRes can be called again.
    /// </summary>
    private static bool IsFinish(ResourcesUpdateState s) =>
        s is ResourcesUpdateState.GetGameConfigsFailed or ResourcesUpdateState.DownLoadVersionFilesFailed or ResourcesUpdateState.Success;

    /// <summary>Delivers the state on the main thread one queue pass later; a final state detaches the receiver first.</summary>
    private void Send(ResourcesUpdateState state, object? param = null)
    {
        ZrThreadManager.Instance.QueueOnMainThread(() =>
        {
            // Read at delivery, not when Send is called, so states queued behind a final one find
            // null and are dropped.
            var action = resourcsUpdateAction;
            if (action is null) return;
            var finish = IsFinish(state);
            // Cleared before the call, so a receiver that starts a new update from inside its
            // callback does not lose the action it has just set.
            if (finish) resourcsUpdateAction = null;
            action(finish, state, param);
        });
    }

    private static void Debug(string format, params object?[] args)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat(format, args);
    }
}
