using System.Collections;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The HTTP requests of the scripts and the SDK bridge. Every request runs as a stepwise task on this manager,
/// bounded by a time-out in seconds, and ends in exactly one call of its success or its failure handler, on the
/// main thread; a stopped task calls neither. Handlers receive one array: the result first, the caller's
/// <c>data</c> last (failures: the kind "TimeOut" or "wwwError", the error text, data).
/// </summary>
public partial class ZrWebManager : ZrComponentSingleton<ZrWebManager>
{
    /// <summary>The task last started for each URL; entries leave only through the stop operations.</summary>
    public static Dictionary<string, Coroutine> wwwRequestDic = new(StringComparer.Ordinal);

    // The request each running task has in flight, so that stopping the task also stops its transfer.
    private readonly Dictionary<Coroutine, TaskSlot> slots = [];

    internal sealed class TaskSlot
    {
        public Coroutine? Task;
        public WebRequest? Request;
    }

    public static void RequestText(string url, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data);

    /// <summary>Sends <paramref name="postBytes"/> as the raw body of a PUT.</summary>
    public static void RequestTextByPostBytes(string url, byte[] postBytes, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data, postBytes: postBytes);

    public static void RequestTextByPostJson(string url, string jsonData, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data, jsonData: jsonData);

    public static void RequestTextByPostForm(string url, WebForm form, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data, form: form);

    /// <summary>Posts the fields written as key:value;key:value; pieces that are not one pair are skipped. An empty text makes a GET.</summary>
    public static void RequestTextByPostStrForm(string url, string postDatas, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data)
    {
        ZrBaseLogger.LogColor("=====url3==::" + url, ZrColorCode.Red, true);
        WebForm? form = null;
        if (!string.IsNullOrEmpty(postDatas))
        {
            form = new WebForm();
            foreach (var piece in postDatas.Split(';'))
            {
                var parts = piece.Split(':');
                if (parts.Length == 2) form.AddField(parts[0], parts[1]);
            }
        }
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data, form: form);
    }

    /// <summary>Posts a form with one file part: the picture as PNG, under the field name and with it as the file name.</summary>
    public static void RequestTextByPostFormWithBytes(string url, Texture texture2D, string field, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data)
    {
        var form = new WebForm();
        form.AddBinaryData(field, texture2D.EncodeToPNG(), field);
        Start(url, ZrWebResultType.Text, secuessHandle, failHandle, timeOut, data, form: form);
    }

    public static void RequestBytes(string url, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Bytes, secuessHandle, failHandle, timeOut, data);

    public static void RequestTexture(string url, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Texture, secuessHandle, failHandle, timeOut, data);

    public static void RequestAudio(string url, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.Audio, secuessHandle, failHandle, timeOut, data);

    public static void RequestAssetBundle(string url, ZrGameEventHandler? secuessHandle, ZrGameEventHandler? failHandle, int timeOut, params object?[]? data) =>
        Start(url, ZrWebResultType.AssetBundle, secuessHandle, failHandle, timeOut, data);

    private static void Start(string url, ZrWebResultType type, ZrGameEventHandler? ok, ZrGameEventHandler? fail, int timeOut, object?[]? data,
        WebForm? form = null, string? jsonData = null, byte[]? postBytes = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            fail?.Invoke([null, data]);
            return;
        }
        var manager = Instance;
        var slot = new TaskSlot();
        manager.Track(url, slot, manager.StartCoroutine(manager.RequestTask(url, type, ok, fail, timeOut, data, form, jsonData, postBytes, slot)));
    }

    private void Track(string url, TaskSlot slot, Coroutine task)
    {
        wwwRequestDic[url] = task;
        if (task.IsDone) return;
        slot.Task = task;
        slots[task] = slot;
    }

    /// <summary>A task that has ended gives up its slot.</summary>
    private void Release(TaskSlot slot)
    {
        slot.Request = null;
        if (slot.Task is { } t) slots.Remove(t);
    }

    /// <summary>Stops the task stored for <paramref name="url"/> and removes the entry.</summary>
    public static void StopRequest(string url)
    {
        if (wwwRequestDic.Remove(url, out var task)) Stop(task);
    }

    /// <summary>Removes the entry for <paramref name="url"/> and stops <paramref name="task"/>.</summary>
    public static void StopRequest(string url, Coroutine task)
    {
        wwwRequestDic.Remove(url);
        Stop(task);
    }

    /// <summary>Stops every task of the manager and empties the map.</summary>
    public static void StopAllRequests()
    {
        wwwRequestDic.Clear();
        if (!HasInstance) return;
        var manager = Instance;
        foreach (var slot in manager.slots.Values) slot.Request?.Abort();
        manager.slots.Clear();
        manager.StopAllCoroutines();
    }

    private static void Stop(Coroutine? task)
    {
        if (task is null || task.IsDone) return;
        if (HasInstance && Instance.slots.Remove(task, out var slot)) slot.Request?.Abort();
        task.Stop();
    }
}
