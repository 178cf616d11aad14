/*
 * Runs web requests as coroutines and carries a screenshot through capture, upload and saving. The
 * inner RequestTask builds one request, waits on it, releases its slot and then calls a handler.
 * ScreenShotTask runs that same task as a nested step between capturing the PNG and writing it to
 * disk. A TaskSlot shared with the manager's stop operations holds the request in flight, so
 * stopping a tracked task also aborts its transfer.
 */
using System.Collections;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public partial class ZrWebManager
{
    /// <summary>
    /// The request task: builds the request (a form: POST; a JSON text: POST as application/json; raw bytes:
    /// PUT; otherwise a GET that receives the result type), waits on it for at most <paramref name="timeOut"/>
    /// seconds and calls one handler. Other code may run it inside its own stepwise task.
    /// </summary>
    public IEnumerator RequestTask(string url, ZrWebResultType resultType, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle,
        int timeOut, object?[]? data, WebForm? form = null, string? jsonData = null, byte[]? postBytes = null) =>
        RequestTask(url, resultType, secuessHandle, failHandle, timeOut, data, form, jsonData, postBytes, new TaskSlot());

    internal IEnumerator RequestTask(string url, ZrWebResultType resultType, ZrGameEventHandler? ok, ZrGameEventHandler? fail,
        int timeOut, object?[]? data, WebForm? form, string? jsonData, byte[]? postBytes, TaskSlot slot)
    {
        if (ZrSDKManager.GetDeviceSystemVersion().Contains("Android OS 4", StringComparison.Ordinal))
            url = url.Replace("https", "http", StringComparison.Ordinal);
        // The first body present wins: form, then JSON, then bytes. Empty JSON counts as absent,
        // while an empty byte array still makes a PUT.
        var request = form is not null ? WebRequest.Post(url, form)
            : !string.IsNullOrEmpty(jsonData) ? WebRequest.PostJson(url, jsonData)
            : postBytes is not null ? WebRequest.Put(url, postBytes)
            : WebRequest.Get(url, KindOf(resultType));
        request.ChunkedTransfer = false;
        if (timeOut > 0) request.Timeout = timeOut;
        request.Owner = this;
        // Stored before Send, so a stop during the wait finds a request to abort.
        slot.Request = request;
        request.Send();

        // Seconds become milliseconds here: a timeOut of 30 waits 30000.
        var wait = new TimeoutAsyncOperation(request, timeOut * 1000);
        yield return wait;
        // Released before any handler runs, so a handler that stops requests no longer finds this
        // finished one. It clears slot.Request, so the code below reads the local variable.
        Release(slot);

        // The wait ended before the request did: the transfer is aborted and the handler gets
        // "TimeOut" without an error text.
        if (!request.IsDone)
        {
            request.Abort();
            fail?.Invoke(["TimeOut", null, data]);
            yield break;
        }
        if (request.Result is WebResult.ConnectionError or WebResult.ProtocolError)
            Log.Error(url + "  timeOut:::  " + request.ResponseCode + "    Error::" + request.Error);
        // A time-out reported by the request itself shares the kind "TimeOut", but here the error
        // text is passed too.
        if (request.Error is { } error)
        {
            fail?.Invoke([error == WebRequest.TimeoutError ? "TimeOut" : "wwwError", error, data]);
            yield break;
        }
        // With data [7], a Text body "ok" arrives as ["ok", [7]], whereas Upload falls to the last
        // arm and passes [7] itself, or an empty array when data is null.
        ok?.Invoke(resultType switch
        {
            ZrWebResultType.Text => [request.Text ?? "", data],
            ZrWebResultType.Bytes => [request.Bytes ?? [], data],
            ZrWebResultType.Texture => [request.Texture, data],
            ZrWebResultType.Audio => [request.AudioClip, data],
            ZrWebResultType.AssetBundle => [request.Bundle, data],
            _ => data ?? [],
        });
    }

    /// <summary>
    /// Text and Upload take the default arm and are received as plain bytes.
    /// </summary>
    private static WebResultKind KindOf(ZrWebResultType type) => type switch
    {
        ZrWebResultType.Texture => WebResultKind.Texture,
        ZrWebResultType.Audio => WebResultKind.Audio,
        ZrWebResultType.AssetBundle => WebResultKind.Bundle,
        _ => WebResultKind.Bytes,
    };

    /// <summary>
    /// Captures the screen rectangle at the end of this frame, uploads it as a form ("info", "picName", the
    /// PNG as the file part "post"), then, whatever the upload's outcome, writes it to
    /// <paramref name="storagePath"/>/<paramref name="picName"/>.
    /// </summary>
    public static void UploadScreenShot(string picName, string storagePath, string uploadUrl, Rect rect, string? info,
        ZrGameEventHandler? secuessScreenShot, ZrGameEventHandler? failScreenShot, ZrGameEventHandler? secuessUpload, ZrGameEventHandler? failUpload,
        int timeOut, params object?[]? data)
    {
        // Without an upload address nothing is captured or saved, and only the screenshot failure
        // handler is called.
        if (string.IsNullOrEmpty(uploadUrl))
        {
            failScreenShot?.Invoke([null, data]);
            return;
        }
        var manager = Instance;
        // One slot goes to both Track and the task, which ties the upload's request to the
        // coroutine being tracked.
        var slot = new TaskSlot();
        manager.Track(uploadUrl, slot, manager.StartCoroutine(manager.ScreenShotTask(picName, storagePath, uploadUrl, rect, info,
            secuessScreenShot, failScreenShot, secuessUpload, failUpload, timeOut, data, slot)));
    }

    private IEnumerator ScreenShotTask(string picName, string storagePath, string uploadUrl, Rect rect, string? info,
        ZrGameEventHandler? okShot, ZrGameEventHandler? failShot, ZrGameEventHandler? okUpload, ZrGameEventHandler? failUpload,
        int timeOut, object?[]? data, TaskSlot slot)
    {
        yield return ScreenCapture.WaitForFrame();
        byte[] png;
        try
        {
            // The casts drop fractions: an X of 10.9 reads from 10.
            var picture = ScreenCapture.ReadRect(new Rect((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height));
            // The picture is destroyed even when encoding throws; only the PNG bytes are needed
            // from here on.
            try { png = picture.EncodeToPNG(alpha: false); }
            finally { EngineObject.DestroyImmediate(picture); }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            ZrBaseLogger.LogError("ScreenShot Capture Exception:" + e.Message);
            failShot?.Invoke(data ?? []);
            yield break;
        }
        var form = new WebForm();
        if (info is not null) form.AddField("info", info);
        form.AddField("picName", picName);
        form.AddBinaryData("post", png);
        // Passing the outer slot lets a stop of this task abort the upload. The outcome goes only
        // to the upload handlers, and the save below follows either way.
        yield return RequestTask(uploadUrl, ZrWebResultType.Upload, okUpload, failUpload, timeOut, data, form, null, null, slot);

        var path = storagePath + "/" + picName;
        try
        {
            // Thrown into the catch below, so a path outside the data folder is logged and
            // reported like a failed write.
            if (!Inside(Application.DataFolder, path))
                throw new UnauthorizedAccessException(path + " is outside the writable folder");
            AtomicFile.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ZrBaseLogger.LogError("ScreenShot Write Exception:" + e.Message);
            failShot?.Invoke(data ?? []);
            yield break;
        }
        okShot?.Invoke([path, data]);
    }

    /// <summary>
    /// Both paths are made absolute first, which resolves ".." parts. The closing slash keeps a
    /// sibling out: root "/data/app" does not match "/data/app2/a.png".
    /// </summary>
    private static bool Inside(string root, string path)
    {
        var full = Path.GetFullPath(path);
        var r = Path.GetFullPath(root).TrimEnd('/') + "/";
        return full.StartsWith(r, StringComparison.Ordinal);
    }
}
