/*
 * Turns listener callbacks into calls of same-named script functions. Each interface method hands
 * its name and arguments to Call, which moves to the main thread if needed, stops quietly once the
 * script host or the table is gone, fetches the function through Field and runs it with the table
 * as first argument. From is the way in for code that accepts either a finished listener or a
 * script table. Listeners on one script host share a cached lookup function, held in a static
 * table.
 */
using Sunacre.Engine;
using Sunacre.Engine.Ads;
using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// A script table standing in for one of the listener interfaces of the SDKs: each callback calls the table's
/// function of the same name as a method (tbl:OnMessage(json)). A callback that arrives on another thread runs
/// on the main thread, through the thread manager's queue, as the binding wants of every script call. A
/// callback the table lacks is skipped with a warning.
/// </summary>
public sealed class ZrScriptListener :
    OnSDKMessageListener, GuardianSDK.InitCallback, GuardianSDK.GetTokenCallback,
    IAdSdkInitListener, IRewardedVideoListener, IBannerListener, IInterstitialListener, IDownloadListener
{
    /// <summary>
    /// Held for the listener's whole life but not disposed here, so Call checks before each use
    /// that it still exists.
    /// </summary>
    private readonly ScriptTable table;
    /// <summary>
    /// Fixed at construction. With no current player the constructing thread counts as the main
    /// one, so the listener must then be created on the thread that runs the scripts.
    /// </summary>
    private readonly int mainThread = Player.Current?.MainThreadId ?? Environment.CurrentManagedThreadId;

    /// <summary>Wraps a script table (scripts: CS.ZrLogic.ZrScriptListener(tbl)).</summary>
    public ZrScriptListener(object table) =>
        this.table = table as ScriptTable ?? throw new ArgumentException("a script table is needed, not " + (table?.GetType().Name ?? "nil"));

    /// <summary>The value as <typeparamref name="T"/>: itself, or a script table wrapped; anything else is an argument error.</summary>
    internal static T? From<T>(object? value) where T : class => value switch
    {
        // Null passes through, so "no listener" stays possible. A value that already implements T
        // is used as it is; only a table gets wrapped, and that cast succeeds only for an
        // interface this class implements.
        null => null,
        T t => t,
        ScriptTable t => (T)(object)new ZrScriptListener(t),
        _ => throw new ArgumentException($"a {typeof(T).Name} or a table of its functions is needed, not {value.GetType().Name}"),
    };

    /// <summary>
    /// Nothing goes back to the caller: script results are thrown away, and a call from another
    /// thread returns before the script has run.
    /// </summary>
    private void Call(string method, params object?[] args)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            // Queues the same call again rather than the script call itself, so the host, table
            // and function checks below run on the main thread, at the moment the callback is
            // really delivered.
            ZrThreadManager.Instance.QueueOnMainThread(() => Call(method, args));
            return;
        }
        // Must come before Field, which already runs script code in the host. A late callback
        // after shutdown is expected to end here, without a warning.
        if (!table.Host.IsOpen || table.IsDisposed) return;
        // A missing field and a field holding something other than a function both take this
        // branch.
        if (Field(method) is not ScriptFunction f)
        {
            ZrBaseLogger.LogWarning($"The script listener has no function {method}; the callback is skipped");
            return;
        }
        // The table goes first as self: onAdLoad("p1") reaches the script as f(tbl, "p1"). The
        // function reference was fetched for this one call and is released after it, even if the
        // call throws; DisposeAll gives up whatever the script returned.
        using (f) LuaHost.DisposeAll(f.Host.Call(f, [table, .. args]));
    }

    // Read through the table's metatable, so an object of a script class (its functions on __index) serves.
    private object? Field(string name)
    {
        // The script chunk is run only when this host has no getter yet; its first result is the
        // function that is cached. Indexing inside the script is what makes __index apply.
        var get = getters.GetValue(table.Host, host => (ScriptFunction)host.Run("return function(t, k) return t[k] end", "=listener field")[0]!);
        var found = table.Host.Call(get, table, name);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>
    /// Keyed by host because a script function belongs to the environment that made it. Keys are
    /// held weakly, so an entry does not keep a discarded host alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaHost, ScriptFunction> getters = new();

    /// <summary>
    /// nameof ties the script-side name to the C# name: renaming one of these methods also changes
    /// the function scripts have to supply.
    /// </summary>
    public void OnMessage(string json) => Call(nameof(OnMessage), json);
    /// <summary>
    /// Both OnResult callbacks are explicit implementations and look up the same script name. A
    /// table used for both gets (self, code, msg) here and one more argument, the token, from the
    /// other.
    /// </summary>
    void GuardianSDK.InitCallback.OnResult(int code, string msg) => Call("OnResult", code, msg);
    void GuardianSDK.GetTokenCallback.OnResult(int code, string msg, string token) => Call("OnResult", code, msg, token);

    /// <summary>
    /// Script table keys are case-sensitive, so the lower-case first letter is part of the name the
    /// table must use.
    /// </summary>
    public void initSuccess() => Call(nameof(initSuccess));
    public void initFail(string message) => Call(nameof(initFail), message);

    public void onRewardedVideoAdLoaded(string placementId) => Call(nameof(onRewardedVideoAdLoaded), placementId);
    /// <summary>
    /// The code is a string here, while OnResult passes an int; a script comparing it with a number
    /// gets no match.
    /// </summary>
    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => Call(nameof(onRewardedVideoAdLoadFail), placementId, code, message);
    public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onRewardedVideoAdPlayStart), placementId, callbackInfo);
    public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onRewardedVideoAdPlayEnd), placementId, callbackInfo);
    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => Call(nameof(onRewardedVideoAdPlayFail), placementId, code, message);
    /// <summary>
    /// isReward comes before callbackInfo, so the script sees (self, placementId, isReward,
    /// callbackInfo), unlike the other play callbacks.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) => Call(nameof(onRewardedVideoAdPlayClosed), placementId, isReward, callbackInfo);
    public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onRewardedVideoAdPlayClicked), placementId, callbackInfo);
    public void onReward(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onReward), placementId, callbackInfo);

    /// <summary>
    /// These names carry no ad kind, but they differ from the rewarded and interstitial ones, so
    /// one table can serve several listener kinds without a clash.
    /// </summary>
    public void onAdLoad(string placementId) => Call(nameof(onAdLoad), placementId);
    public void onAdLoadFail(string placementId, string code, string message) => Call(nameof(onAdLoadFail), placementId, code, message);
    public void onAdImpress(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onAdImpress), placementId, callbackInfo);
    public void onAdClick(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onAdClick), placementId, callbackInfo);
    public void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onAdAutoRefresh), placementId, callbackInfo);
    public void onAdAutoRefreshFail(string placementId, string code, string message) => Call(nameof(onAdAutoRefreshFail), placementId, code, message);
    /// <summary>
    /// Only the placement id arrives here; the close-button callback below also brings the callback
    /// info.
    /// </summary>
    public void onAdClose(string placementId) => Call(nameof(onAdClose), placementId);
    public void onAdCloseButtonTapped(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onAdCloseButtonTapped), placementId, callbackInfo);

    public void onInterstitialAdLoad(string placementId) => Call(nameof(onInterstitialAdLoad), placementId);
    public void onInterstitialAdLoadFail(string placementId, string code, string message) => Call(nameof(onInterstitialAdLoadFail), placementId, code, message);
    public void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onInterstitialAdShow), placementId, callbackInfo);
    /// <summary>
    /// Carries no code or message, unlike the load and video failures, so the script learns only
    /// which placement failed.
    /// </summary>
    public void onInterstitialAdFailedToShow(string placementId) => Call(nameof(onInterstitialAdFailedToShow), placementId);
    public void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onInterstitialAdClose), placementId, callbackInfo);
    public void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onInterstitialAdClick), placementId, callbackInfo);
    public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onInterstitialAdStartPlayingVideo), placementId, callbackInfo);
    public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => Call(nameof(onInterstitialAdEndPlayingVideo), placementId, callbackInfo);
    public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) => Call(nameof(onInterstitialAdFailedToPlayVideo), placementId, code, message);

    /// <summary>
    /// Byte counts are passed as long, total before current, followed by the file and app names.
    /// </summary>
    public void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) => Call(nameof(onDownloadStart), placementId, callbackInfo, totalBytes, currBytes, fileName, appName);
    public void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) => Call(nameof(onDownloadUpdate), placementId, callbackInfo, totalBytes, currBytes, fileName, appName);
    public void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) => Call(nameof(onDownloadPause), placementId, callbackInfo, totalBytes, currBytes, fileName, appName);
    /// <summary>
    /// There is no current byte count here, so fileName is the fourth argument after self, not the
    /// fifth as in the other progress callbacks.
    /// </summary>
    public void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName) => Call(nameof(onDownloadFinish), placementId, callbackInfo, totalBytes, fileName, appName);
    public void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) => Call(nameof(onDownloadFail), placementId, callbackInfo, totalBytes, currBytes, fileName, appName);
    /// <summary>
    /// Neither byte count is passed, which moves fileName up to third after self.
    /// </summary>
    public void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName) => Call(nameof(onInstalled), placementId, callbackInfo, fileName, appName);
}
