using System.Net;
using System.Net.Http.Headers;
using System.Text;
using ZrCore;

namespace ZrUpdate;

/// <summary>
/// Fetches one file off the main thread: a new file straight to its place, or a resumable file through
/// destination + ".tmp" with a range request, moved into place only when its size, CRC-32 and SHA-256 match.
/// The scheduler polls <see cref="downLoadState"/> on the main thread and relays the callbacks there.
/// </summary>
/// <remarks>
/// Beyond resuming as asked, a transfer restarts from byte 0 when the server answers a range with the whole file
/// (200), answers 416, when the ".tmp" is longer than the file, or when the ".tmp" was started for another size
/// or hash (the note beside it, <see cref="ZrResumeMark"/>): a ".tmp" is only ever joined to bytes of the same file.
/// </remarks>
public class ZrThreadDownloader
{
    public const int DEFAULT_BUFFER_SIZE = 65536;
    public const uint MAX_WAIT_TIME = 3000;
    /// <summary>Bound on waiting for the response headers; its expiry reports "response timeout".</summary>
    public const int RESPONSE_WAIT_TIME = 15000;

    /// <summary>Set whenever a download finishes, so a waiting test or benchmark wakes at once.</summary>
    public static readonly AutoResetEvent Changed = new(false);

    // The read time-out as used; tests shorten it so a stall costs them little wall time.
    internal static int readTimeoutMs = (int)MAX_WAIT_TIME;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        MaxConnectionsPerServer = 8,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private byte[]? readBuffer;
    // Checksums of the ".tmp" kept as its bytes are written, so a finished file is not read back to verify it.
    private readonly System.IO.Hashing.Crc32 runningCrc = new();
    private System.Security.Cryptography.IncrementalHash? runningSha;
    private long hashedBytes = -1;
    private long totalBytes;
    private long localBytes;
    private long bytes;
    private string postContent = "";
    private Action<string, bool>? finishAction;
    private Action<string, ZrDownLoadProgress>? progressAction;
    private DateTime startTime;
    private HttpResponseMessage? response;
    private Stream? body;
    private FileStream? destination;
    private volatile ZrDownloadState state;

    public ZrDownLoadProgress progress { get; private set; } = null!;
    public float speed { get; set; }
    public string url { get; set; } = "";
    public string savePath { get; set; } = "";
    public string fileLocalCache { get; set; } = "";
    public long fileSize { get; set; }
    public string fileCRC { get; set; } = "";
    /// <summary>Expected SHA-256 (lower-case hex) of a resumable file; empty: not verified.</summary>
    public string fileSha256 { get; set; } = "";
    public string fileName { get; set; } = "";
    public bool isSuccess { get; set; }
    public long bytesSize { get => Interlocked.Read(ref bytes); set => Interlocked.Exchange(ref bytes, value); }
    public long totalByteSize => Interlocked.Read(ref totalBytes) + Interlocked.Read(ref localBytes);
    public long localByteSize => bytesSize + Interlocked.Read(ref localBytes);
    public ZrDownloadState downLoadState { get => state; set => state = value; }
    public ZrDownLoadType downLoadType { get; set; }
    public string errorMsg { get; set; } = "";

    /// <summary>Configures a resumable download verified against size and CRC (and SHA-256 when given).</summary>
    public void Init(string fileName, string url, string savePath, long size, string crc,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Configure(fileName, url, savePath, progressAction, finishAction, posContent);
        downLoadType = ZrDownLoadType.CacheResumeFile;
        fileSize = size;
        fileCRC = crc ?? "";
    }

    public void Init(string fileName, string url, string savePath, long size, string crc, string sha256,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Init(fileName, url, savePath, size, crc, progressAction, finishAction, posContent);
        fileSha256 = sha256 ?? "";
    }

    /// <summary>Configures a new-file download without verification.</summary>
    public void Init(string fileName, string url, string savePath,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Configure(fileName, url, savePath, progressAction, finishAction, posContent);
        downLoadType = ZrDownLoadType.NewFile;
    }

    /// <summary>Pool hook on taking: the progress record and the read buffer, made once.</summary>
    public void Init()
    {
        progress ??= new ZrDownLoadProgress();
        readBuffer ??= new byte[DEFAULT_BUFFER_SIZE];
    }

    private void Configure(string fileName, string url, string savePath,
        Action<string, ZrDownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? posContent)
    {
        Init();
        this.fileName = fileName;
        this.url = url;
        this.savePath = savePath;
        this.progressAction = progressAction;
        this.finishAction = finishAction;
        postContent = posContent ?? "";
        state = ZrDownloadState.Init;
    }

    /// <summary>
    /// Begins the transfer on a pool thread and returns at once: making a thread of its own would cost the main
    /// thread a good part of a frame on a busy machine.
    /// </summary>
    public void Start() => ThreadPool.UnsafeQueueUserWorkItem(static d => _ = d.Transfer(), this, preferLocal: false);

    public void UpdateCallBack()
    {
        progress.UpdateProgress(bytesSize + Interlocked.Read(ref localBytes), fileSize, speed);
        progressAction?.Invoke(fileName, progress);
    }

    public void FinishCallback() => finishAction?.Invoke(fileName, isSuccess);

    /// <summary>Pool hook on release.</summary>
    public void Reset()
    {
        speed = 0;
        url = savePath = fileLocalCache = fileCRC = fileSha256 = fileName = errorMsg = postContent = "";
        fileSize = 0;
        isSuccess = false;
        bytesSize = 0;
        Interlocked.Exchange(ref totalBytes, 0);
        Interlocked.Exchange(ref localBytes, 0);
        finishAction = null;
        progressAction = null;
        response = null;
        body = null;
        destination = null;
        progress?.Reset();
        hashedBytes = -1;
        state = ZrDownloadState.None;
    }

    private bool Resumable => downLoadType == ZrDownLoadType.CacheResumeFile;

    private async Task Transfer()
    {
        state = ZrDownloadState.Loading;
        isSuccess = false;
        startTime = DateTime.Now;
        for (var restarts = 0; ; restarts++)
        {
            HttpResponseMessage? answer;
            try { answer = await Begin(); }
            catch (Exception e)
            {
                Fail(e, restarts);
                return;
            }
            if (answer is null) return;
            // A 416 means the ".tmp" does not fit the file on the server: start over once, from byte 0.
            if (answer.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && Resumable && restarts == 0)
            {
                answer.Dispose();
                DropTmp();
                continue;
            }
            response = answer;
            if (await Arrived()) await ReadBody();
            return;
        }
    }

    /// <summary>Builds and sends the request; null when it already finished (the response did not come in time).</summary>
    private async Task<HttpResponseMessage?> Begin()
    {
        var request = new HttpRequestMessage(postContent.Length > 0 ? HttpMethod.Post : HttpMethod.Get, url + fileName)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        if (postContent.Length > 0)
            request.Content = new StringContent(postContent, Encoding.UTF8, new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "UTF-8" });
        if (Resumable)
        {
            fileLocalCache = savePath + ZrUpdateConfigs.TMP_SUFFIX;
            var have = ZrFileUtil.GetFileBytesSize(fileLocalCache);
            var mark = ZrResumeMark.Matches(fileLocalCache, fileSize, fileCRC, fileSha256);
            if (!mark || (fileSize > 0 && have > fileSize))
            {
                DropTmp();
                have = 0;
            }
            else if (fileSize > 0 && have == fileSize)
            {
                // Complete already (an earlier run ended before the move): verify it; a bad one is fetched again.
                if (Verify())
                {
                    FinishDownload(true, verified: true);
                    return null;
                }
                errorMsg = "";
                DropTmp();
                have = 0;
            }
            Interlocked.Exchange(ref localBytes, have);
            StartHashes(have);
            request.Headers.Range = new RangeHeaderValue(have, null);
        }
        else ZrFileUtil.DeleteFile(savePath);

        using var headers = new CancellationTokenSource(RESPONSE_WAIT_TIME);
        try { return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token); }
        catch (OperationCanceledException) when (headers.IsCancellationRequested)
        {
            errorMsg = "response timeout";
            FinishDownload(false);
            return null;
        }
    }

    private void Fail(Exception e, int restarts)
    {
        if (e is HttpRequestException web)
        {
            errorMsg = "web exception";
            if (ZrBaseLogger.isDebug)
                ZrBaseLogger.LogErrorFormat("BeginGetResponse web exception. message: {0}, status: {1}.StackTrace:{2}", e.Message, web.HttpRequestError, e.StackTrace);
        }
        else
        {
            errorMsg = "download exception";
            if (ZrBaseLogger.isDebug)
                ZrBaseLogger.LogErrorFormat("BeginGetResponse exception. source: {0}, message: {1}.StackTrace:{2}", e.Source, e.Message, e.StackTrace);
        }
        _ = restarts;
        FinishDownload(false);
    }

    /// <summary>The response's checks; true when the body may be read.</summary>
    private async Task<bool> Arrived()
    {
        try
        {
            speed = 0;
            var r = response!;
            if (!r.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)r.StatusCode} {r.ReasonPhrase}", null, r.StatusCode);
            var local = Interlocked.Read(ref localBytes);
            if (Resumable && local > 0)
            {
                var range = r.Content.Headers.ContentRange;
                if (r.StatusCode != HttpStatusCode.PartialContent)
                {
                    // The whole file came instead of the rest: take it from byte 0, never after the partial bytes.
                    DropTmp();
                    Interlocked.Exchange(ref localBytes, local = 0);
                    StartHashes(0);
                }
                else if (range?.From is { } from && from != local)
                {
                    DropTmp();
                    return SizeFailed(r.Content.Headers.ContentLength ?? -1);
                }
            }
            var length = r.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref totalBytes, length);
            if (fileSize != 0 && length >= 0 && fileSize != length + local) return SizeFailed(length);
            destination = ZrFileUtil.ForceOpenFileStream(Resumable ? fileLocalCache : savePath);
            if (destination is null)
            {
                errorMsg = "open file error";
                FinishDownload(false);
                return false;
            }
            if (Resumable) destination.Seek(0, SeekOrigin.End);
            else destination.SetLength(0);
            body = await r.Content.ReadAsStreamAsync();
            return true;
        }
        catch (Exception e)
        {
            errorMsg = "response callback exception";
            if (ZrBaseLogger.isDebug) ZrBaseLogger.LogErrorFormat("ResCallback exception. message: {0}.", e.Message);
            FinishDownload(false);
            return false;
        }
    }

    private bool SizeFailed(long length)
    {
        errorMsg = "size verify failed";
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogWarningFormat("Http file invalid File {0} size {1}, expected {2}!", fileName, length, fileSize);
        FinishDownload(false);
        return false;
    }

    private async Task ReadBody()
    {
        var buffer = readBuffer!;
        var wait = new CancellationTokenSource();
        try { await ReadLoop(buffer, wait); }
        finally { wait.Dispose(); }
    }

    private async Task ReadLoop(byte[] buffer, CancellationTokenSource first)
    {
        var wait = first;
        try
        {
            await ReadSteps(buffer, first, w => wait = w);
        }
        finally { if (wait != first) wait.Dispose(); }
    }

    private async Task ReadSteps(byte[] buffer, CancellationTokenSource first, Action<CancellationTokenSource> replaced)
    {
        var wait = first;
        while (true)
        {
            int n;
            if (!wait.TryReset())
            {
                if (wait != first) wait.Dispose();
                wait = new CancellationTokenSource();
                replaced(wait);
            }
            wait.CancelAfter(readTimeoutMs);
            try { n = await body!.ReadAsync(buffer.AsMemory(0, buffer.Length), wait.Token); }
            catch (OperationCanceledException) when (wait.IsCancellationRequested)
            {
                errorMsg = "read timeout";
                if (ZrBaseLogger.isDebug) ZrBaseLogger.LogWarningFormat("Failed to download file {0}, BeginRead timeout!", fileName);
                FinishDownload(false);
                return;
            }
            catch (Exception e)
            {
                ReadFailed(e);
                return;
            }
            try
            {
                if (n <= 0)
                {
                    destination!.Flush();
                    var length = Interlocked.Read(ref totalBytes);
                    FinishDownload(length < 0 || bytesSize == length);
                    return;
                }
                destination!.Write(buffer, 0, n);
                if (hashedBytes >= 0)
                {
                    runningCrc.Append(buffer.AsSpan(0, n));
                    runningSha!.AppendData(buffer, 0, n);
                    hashedBytes += n;
                }
                var got = Interlocked.Add(ref bytes, n);
                var elapsed = (DateTime.Now - startTime).TotalSeconds;
                if (elapsed > 0.0001) speed = (float)(got / 1024 / elapsed);
            }
            catch (Exception e)
            {
                ReadFailed(e);
                return;
            }
        }
    }

    private void ReadFailed(Exception e)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogWarningFormat("ReadCallBack EndRead exception. message: {0}. StackTrace:{1}", e.Message, e.StackTrace);
        errorMsg = "read bytes exception";
        FinishDownload(false);
    }

    /// <summary>Empties the ".tmp" and marks it as started for this file.</summary>
    private void DropTmp()
    {
        destination?.Dispose();
        destination = null;
        ZrFileUtil.DeleteFile(fileLocalCache);
        Directory.CreateDirectory(Path.GetDirectoryName(fileLocalCache)!);
        ZrResumeMark.Write(fileLocalCache, fileSize, fileCRC, fileSha256);
    }

    /// <summary>Ends the download once; later reports (a late read after a time-out) change nothing.</summary>
    private void FinishDownload(bool tmpSuccess, bool verified = false)
    {
        lock (this)
        {
            if (state != ZrDownloadState.Loading) return;
            try { response?.Dispose(); } catch { }
            try { body?.Dispose(); } catch { }
            try { destination?.Dispose(); } catch { }
            var outcome = tmpSuccess && (verified || !Resumable || Verify());
            if (!tmpSuccess)
            {
                if (ZrBaseLogger.isDebug) ZrBaseLogger.LogErrorFormat("Finish download failed to download file:: {0},errorReason::{1}", fileName, errorMsg);
                ZrBaseLogger.LogError("=====load fail=======" + url + fileName);
            }
            isSuccess = outcome;
            state = ZrDownloadState.Finished;
        }
        Changed.Set();
    }

    /// <summary>Size, CRC-32 and SHA-256 of the whole ".tmp" in one pass; moves it into place only when all match.</summary>
    /// <summary>Starts the running checksums over the first <paramref name="prefix"/> bytes of the ".tmp".</summary>
    private void StartHashes(long prefix)
    {
        runningCrc.Reset();
        runningSha ??= System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        runningSha.GetHashAndReset();
        hashedBytes = -1;
        if (prefix == 0)
        {
            hashedBytes = 0;
            return;
        }
        try
        {
            using var f = new FileStream(fileLocalCache, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = readBuffer!;
            long done = 0;
            int n;
            while (done < prefix && (n = f.Read(buffer, 0, (int)Math.Min(buffer.Length, prefix - done))) > 0)
            {
                runningCrc.Append(buffer.AsSpan(0, n));
                runningSha.AppendData(buffer, 0, n);
                done += n;
            }
            if (done == prefix) hashedBytes = done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* verified from the file at the end */ }
    }

    private (long Length, uint Crc, string Sha256)? Sums()
    {
        // The running sums hold when they covered exactly the bytes the ".tmp" has now.
        if (hashedBytes >= 0 && hashedBytes == ZrFileUtil.GetFileBytesSize(fileLocalCache))
        {
            var sums = (hashedBytes, runningCrc.GetCurrentHashAsUInt32(), Convert.ToHexStringLower(runningSha!.GetHashAndReset()));
            hashedBytes = -1;
            return sums;
        }
        return ZrFileChecksum.CrcAndSha256Of(fileLocalCache);
    }

    private bool Verify()
    {
        var sum = Sums();
        string? why = sum is not { } s ? "open file error"
            : fileSize > 0 && s.Length != fileSize ? "size verify failed"
            : fileCRC.Length > 0 && ZrFileToCRC32.Text(s.Crc) != fileCRC ? "crc verify failed"
            : fileSha256.Length > 0 && !string.Equals(s.Sha256, fileSha256, StringComparison.OrdinalIgnoreCase) ? "sha256 verify failed"
            : null;
        if (why is not null)
        {
            errorMsg = why;
            ZrFileUtil.DeleteFile(fileLocalCache);
            ZrResumeMark.Delete(fileLocalCache);
            if (ZrBaseLogger.isDebug) ZrBaseLogger.LogWarningFormat("Finish download crc check failed {0}", fileName);
            return false;
        }
        try
        {
            ZrFileUtil.MoveFile(fileLocalCache, savePath);
            ZrResumeMark.Delete(fileLocalCache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errorMsg = "open file error";
            return false;
        }
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat("Finish download success file {0}", fileName);
        return true;
    }
}
