/*
 * Runs WeChat login and sharing through the host activity. Each request passes the host the names
 * of the methods to call back and keeps the script's callbacks in fields; the host later calls one
 * of those methods, which runs the kept callback. Login has one callback, used once and then
 * released. All shares use a single success and cancel pair, which stays until the next share
 * replaces it. A screenshot share first captures, waits and compresses, then continues as a local
 * picture share.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public partial class ZrSDKManager
{
    /// <summary>
    /// Sent to the host as text, so they must equal the names of the two reply methods below letter
    /// for letter, "Cancle" included.
    /// </summary>
    private const string LocalImgSuccess = "Wechat_ShareLocalImgToWX_Success", LocalImgCancel = "Wechat_ShareLocalImgToWX_Cancle";

    /// <summary>Starts a WeChat login; <paramref name="callback"/> gets the reply's status, or -1 and a text on cancel.</summary>
    public void Wechat_Authorize(object? callback)
    {
        CallHost("onClickWXLogin", "onAuthorize_Success", "onAuthorize_Cancle");
        // A reply carries nothing that tells which login it answers, so after a second call the
        // next reply goes to the second callback.
        ZrScriptCallback.Replace(ref wechatAuthCallback, callback);
    }

    /// <summary>
    /// An empty or null imagePath falls back to a default picture; the music and video shares pass
    /// theirs on as given. This share has its own pair of reply methods, which log before they run
    /// the same kept callbacks.
    /// </summary>
    public void Wechat_ShareWebUrlToWX(string title, string description, string url, string imagePath, int type, object? wechatShareSuccessP, object? wechatShareCancleP)
    {
        if (string.IsNullOrEmpty(imagePath)) imagePath = ZrAppConst.PersistentDataPath + "Resources/share_img.png";
        CallHost("ShareWebUrlToWX", title, description, url, imagePath, type, "Wechat_ShareWebUrlToWX_Success", "Wechat_ShareWebUrlToWX_Cancle");
        KeepShare(wechatShareSuccessP, wechatShareCancleP);
    }

    /// <summary>The host shares its own picture: the path stays here.</summary>
    public void Wechat_ShareLocalImageToWX(string imagePath, int type, object? success, object? cancel)
    {
        CallHost("ShareToWechat", type, LocalImgSuccess, LocalImgCancel);
        KeepShare(success, cancel);
    }

    /// <summary>
    /// Replies come through the local picture's methods, as they do for music and video, so those
    /// methods cannot tell which kind of share was answered.
    /// </summary>
    public void Wechat_ShareTextToWX(string text, int type, object? success, object? cancel)
    {
        CallHost("ShareTextToWX", text, type, LocalImgSuccess, LocalImgCancel);
        KeepShare(success, cancel);
    }

    public void Wechat_ShareMusicUrlToWX(string title, string description, string musicUrl, string imagePath, int type, object? success, object? cancel)
    {
        CallHost("ShareMusicUrl", title, description, musicUrl, imagePath, type, LocalImgSuccess, LocalImgCancel);
        KeepShare(success, cancel);
    }

    public void Wechat_ShareVideoUrlToWX(string title, string description, string videoUrl, string imagePath, int type, object? success, object? cancel)
    {
        CallHost("ShareVideoUrl", title, description, videoUrl, imagePath, type, LocalImgSuccess, LocalImgCancel);
        KeepShare(success, cancel);
    }

    /// <summary>
    /// One pair serves all shares: starting a share while another is unanswered sends the first
    /// one's reply to the new callbacks.
    /// </summary>
    private void KeepShare(object? success, object? cancel)
    {
        ZrScriptCallback.Replace(ref wechatShareSuccess, success);
        ZrScriptCallback.Replace(ref wechatShareCancle, cancel);
    }

    /// <summary>
    /// Captures the screen into screen_0.jpg ... screen_4.jpg in turn, compresses it to 128 KB after half a
    /// second and shares it as a local picture; a capture or compression that fails ends it without a callback.
    /// </summary>
    public void ShareScreenShot(object? success, object? cancel, int type)
    {
        // The pair is stored again when the share itself starts, so a different share begun during
        // the wait does not keep its callbacks in place.
        KeepShare(success, cancel);
        ShareScreenType = type;
        picName = "screen_" + screenShotIndex.ToString(CultureInfo.InvariantCulture) + ".jpg";
        var path = ZrAppConst.PersistentDataPath + "/" + picName;
        // The names cycle: an older capture of this name must not be shared if this one fails.
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ZrBaseLogger.LogWarning($"{path} could not be replaced: {e.Message}"); }
        ZrUtil.CaptureFull(path);
        StartCoroutine(ShareAfterCapture(path, success, cancel));
        // Index 3 writes screen_3.jpg and moves to 4; after 4, (4 + 1) % 5 returns to 0, so at
        // most five captures lie on disk.
        screenShotIndex = (screenShotIndex + 1) % 5;
    }

    /// <summary>
    /// Takes the path and callbacks as arguments because picName and the kept pair may have changed
    /// by the time it resumes.
    /// </summary>
    private IEnumerator ShareAfterCapture(string path, object? success, object? cancel)
    {
        yield return new WaitSeconds(0.5f);
        ZrCompressManager.Instance.CompressPicture(128, path, path, ok =>
        {
            if (ok) Wechat_ShareLocalImageToWX(path, ShareScreenType, success, cancel);
        });
    }

    /// <summary>
    /// Null, non-JSON and empty-object replies end early and leave the login callback in place for
    /// a later reply. The log line omits the data, which holds the access token.
    /// </summary>
    public void onAuthorize_Success(string? data)
    {
        ZrBaseLogger.LogWarning("onAuthorize_Success: WeChat authorization data arrived");
        if (data is null) return;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(data);
            // Clone detaches the element from the document, which is disposed at the end of this
            // block; reading the uncloned root afterwards would throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            ZrBaseLogger.LogWarning("onAuthorize_Success: the reply is not JSON, ignored: " + e.Message);
            return;
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidCastException("the WeChat reply is not a JSON object");
        if (!root.EnumerateObject().Any()) return;
        // A key missing from the reply stores null over the earlier value. A value of the wrong
        // kind throws, with the fields before it already updated and the callback still kept.
        ZrAppConst.WeChat_AccessToken = Text(root, "access_token")!;
        ZrAppConst.WeChat_OpenID = Text(root, "openid")!;
        ZrAppConst.WeChat_Language = Text(root, "language")!;
        ZrAppConst.WeChat_Country = Text(root, "country")!;
        ZrAppConst.WeChat_City = Text(root, "city")!;
        ZrAppConst.WeChat_Province = Text(root, "province")!;
        // The account fields above are updated even when no login callback is waiting.
        if (wechatAuthCallback is null) return;
        var status = Status(root);
        var callback = wechatAuthCallback;
        // Cleared before the call, so a callback that starts a new login can store its own without
        // losing it here, and a repeated reply finds nothing to call. The finally releases the old
        // one even if it throws.
        wechatAuthCallback = null;
        try { ZrScriptCallback.Call(callback, status); }
        finally { ZrScriptCallback.Release(callback); }
    }

    /// <summary>
    /// Does nothing without a waiting callback. Otherwise it uses the callback up as the success
    /// path does, so one login is answered by success or cancel, not both.
    /// </summary>
    public void onAuthorize_Cancle(string? msg)
    {
        if (wechatAuthCallback is null) return;
        var callback = wechatAuthCallback;
        wechatAuthCallback = null;
        try { ZrScriptCallback.Call(callback, -1, msg); }
        finally { ZrScriptCallback.Release(callback); }
    }

    /// <summary>
    /// The callback is not cleared, so a second reply would run it again; msg is not passed on.
    /// </summary>
    public void Wechat_ShareWebUrlToWX_Success(string? msg)
    {
        Log.Error("玩家分享成功");
        ZrScriptCallback.Call(wechatShareSuccess);
    }

    public void Wechat_ShareWebUrlToWX_Cancle(string? msg)
    {
        Log.Error("玩家分享取消");
        ZrScriptCallback.Call(wechatShareCancle);
    }

    public void Wechat_ShareLocalImgToWX_Success(string? msg) => ZrScriptCallback.Call(wechatShareSuccess);

    public void Wechat_ShareLocalImgToWX_Cancle(string? msg) => ZrScriptCallback.Call(wechatShareCancle);

    /// <summary>A string value, null when missing or null; another kind is an invalid cast, as the reader's cast is.</summary>
    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new InvalidCastException($"the WeChat reply's \"{key}\" is not a string");
    }

    /// <summary>"status" as a 32-bit integer; missing counts as 0; a text that is not a number is a format error.</summary>
    private static int Status(JsonElement root)
    {
        // Examples: 7 and "7" give 7, and true gives 1. 2.5 is no 32-bit integer, so it goes
        // through double and rounds to the even neighbour, 2, while 3.5 gives 4. A number beyond
        // the 32-bit range throws an overflow error.
        if (!root.TryGetProperty("status", out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out var n) ? n : Convert.ToInt32(v.GetDouble(), CultureInfo.InvariantCulture),
            JsonValueKind.String => Convert.ToInt32(v.GetString(), CultureInfo.InvariantCulture),
            JsonValueKind.True => 1,
            JsonValueKind.False => 0,
            _ => throw new InvalidCastException("the WeChat reply's \"status\" is not a number"),
        };
    }
}
