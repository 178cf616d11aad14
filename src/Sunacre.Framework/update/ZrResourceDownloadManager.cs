using Sunacre.Engine;
using ZrCore;

namespace ZrUpdate;

/// <summary>
/// The single entry for update downloads: queues a downloader per file, runs at most three at once in the order
/// queued, and once per frame relays each running download's progress and, one frame after it ends, its outcome.
/// Losing the network cancels the waiting requests; running ones end by their own time-outs.
/// </summary>
public class ZrResourceDownloadManager : ZrComponentSingleton<ZrResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    private readonly ZrObjectPool<ZrThreadDownloader> downloadRequestPool = new(d => d.Init(), d => d.Reset());
    private readonly List<ZrThreadDownloader> downloadRequestList = [];
    private readonly Dictionary<string, bool> finishedRequest = new(StringComparer.Ordinal);
    private int curDownloadingCount;
    private NetworkReachability curNetworkStatus = NetworkReachability.LocalNetwork;
    private bool hasStatus;

    public bool allowDowloadFromWWAN { get; set; }

    public bool IsNetworkReachable =>
        curNetworkStatus == NetworkReachability.LocalNetwork || (curNetworkStatus == NetworkReachability.Carrier && allowDowloadFromWWAN);

    /// <summary>Requests running and waiting.</summary>
    public int Count => downloadRequestList.Count;

    /// <summary>Queues a resumable download of <paramref name="url"/> + <paramref name="file"/>, verified against size and CRC.</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string crc,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent) =>
        StartDownload(file, url, saveDirectory, size, crc, "", progressAction, finishAction, postContent);

    /// <summary>As the resumable form, verified against the SHA-256 as well.</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string crc, string sha256,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        if (!Admit(file)) return;
        var d = downloadRequestPool.Get();
        d.Init(file, url, SavePath(saveDirectory, file), size, crc, sha256, progressAction, finishAction, postContent);
        downloadRequestList.Add(d);
    }

    /// <summary>Queues a new-file download without verification.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent)
    {
        if (!Admit(file)) return;
        var d = downloadRequestPool.Get();
        d.Init(file, url, SavePath(saveDirectory, file), progressAction, finishAction, postContent);
        downloadRequestList.Add(d);
    }

    /// <summary>
    /// Saves below the writable root unless <paramref name="saveDirectory"/> is itself a full path (the update
    /// stages a new version in a folder of its own).
    /// </summary>
    private static string SavePath(string saveDirectory, string file) =>
        (Path.IsPathRooted(saveDirectory) ? saveDirectory : ZrUpdateConfigs.PersistentDataPath + saveDirectory) + file;

    private bool Admit(string file)
    {
        if (FindInDownLoadList(file) >= 0) return false;
        if (finishedRequest.Remove(file) && ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat("Re download file: {0}.", file);
        return true;
    }

    public void StopDownload() => ClearDownloadRequestList();

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out var ok) && ok;

    public int FindInDownLoadList(string file)
    {
        for (var i = 0; i < downloadRequestList.Count; i++)
            if (downloadRequestList[i].fileName == file) return i;
        return -1;
    }

    protected override void OnFrame()
    {
        if (downloadRequestList.Count == 0) return;
        var status = Application.Reachability;
        if (!hasStatus || status != curNetworkStatus)
        {
            curNetworkStatus = status;
            hasStatus = true;
            if (ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat("curNetworkStatus changed:{0}", status);
        }
        if (!IsNetworkReachable) ClearDownloadRequestList();

        StartWaiting();

        var index = 0;
        while (index < curDownloadingCount)
        {
            var d = downloadRequestList[index];
            if (d.downLoadState == ZrDownloadState.Finished)
            {
                finishedRequest[d.fileName] = d.isSuccess;
                downloadRequestList.RemoveAt(index);
                curDownloadingCount--;
                try
                {
                    d.UpdateCallBack();
                    d.FinishCallback();
                }
                finally
                {
                    if (ZrBaseLogger.isDebug) ZrBaseLogger.Log("========finish =========" + d.fileName);
                    downloadRequestPool.Release(d);
                }
                continue;
            }
            d.UpdateCallBack();
            index++;
        }
        // A slot freed in this frame is refilled at once rather than a frame later: at 30 frames a second a
        // frame's wait per file would cost a list of small files most of its throughput.
        StartWaiting();
    }

    private void StartWaiting()
    {
        var end = Math.Min(MAX_DOWNLOAD_THREADS_COUNT, downloadRequestList.Count);
        for (var i = curDownloadingCount; i < end; i++)
        {
            downloadRequestList[i].Start();
            curDownloadingCount++;
        }
    }

    private void ClearDownloadRequestList()
    {
        if (downloadRequestList.Count <= curDownloadingCount) return;
        var waiting = downloadRequestList.GetRange(curDownloadingCount, downloadRequestList.Count - curDownloadingCount);
        downloadRequestList.RemoveRange(curDownloadingCount, waiting.Count);
        foreach (var d in waiting)
        {
            try { d.FinishCallback(); }
            finally { downloadRequestPool.Release(d); }
        }
        if (ZrBaseLogger.isDebug) ZrBaseLogger.Log("Remove all waiting download file");
    }
}
