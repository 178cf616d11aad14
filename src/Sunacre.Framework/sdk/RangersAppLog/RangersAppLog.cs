/*
 * Offers the scripts static methods that pass their arguments unchanged to the implementation held
 * in appLog. InitSDK must run first: it creates the lifecycle object, sets the field, starts the
 * SDK and reports the first resume. The lifecycle component later calls OnPause and OnResume here
 * when the app goes to the background or comes back, so those two are called by the app's own code
 * as well as by scripts.
 */
using Sunacre.Engine;

namespace RangersAppLog;

/// <summary>
/// The AppLog analytics SDK for the scripts: one log line per call, then the call; nothing is queued or retried.
/// Every operation before <see cref="InitSDK"/> is a null-reference error. otherParams is a dictionary or a table.
/// </summary>
public static class RangersAppLog
{
    public static IRangersAppLog? appLog;

    public static void InitSDK(string app_id, string channel)
    {
        // The component works through the static methods of this class and keeps no reference to
        // the implementation, so it can be created before appLog is set.
        new SceneObject("RangersAppLog").AddComponent<RangersAppLogAndroidLifeCycleCallBack>();
        // Set before the calls below, since OnResume reads this field and would fail on null.
        appLog = new RangersAppLogAndroidImpl();
        appLog.InitSDK(app_id, channel);
        // Start-up is reported as a resume, after init has given the SDK its app id and channel;
        // later resumes come from the lifecycle component.
        OnResume();
    }

    public static void OnEventRegister(string even_name, bool state) => appLog!.OnEventRegister(even_name, state);
    public static void OnEventPurchase(string goodsType, string goodsName, string goodsId, int goodsNum, string channel, string moneyType, bool state, int moneyNum) =>
        appLog!.OnEventPurchase(goodsType, goodsName, goodsId, goodsNum, channel, moneyType, state, moneyNum);
    public static void SetUserUniqueID(string id) => appLog!.SetUserUniqueID(id);
    public static void AdButtonClick(string ad_type, string ad_position_type, string ad_position, object? otherParams) =>
        appLog!.AdButtonClick(ad_type, ad_position_type, ad_position, otherParams);
    public static void AdShow(string ad_type, string ad_position_type, string ad_position, object? otherParams) =>
        appLog!.AdShow(ad_type, ad_position_type, ad_position, otherParams);
    public static void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, object? otherParams) =>
        appLog!.AdShowEnd(ad_type, ad_position_type, ad_position, result, otherParams);
    public static void GetCoins(string coin_type, string method, int coin_num, object? otherParams) => appLog!.GetCoins(coin_type, method, coin_num, otherParams);
    public static void CostCoins(string coin_type, string method, int coin_num, object? otherParams) => appLog!.CostCoins(coin_type, method, coin_num, otherParams);
    public static void OnEventQuest(string id, string type, string name, int index, bool state, string discribe) =>
        appLog!.OnEventQuest(id, type, name, index, state, discribe);
    public static void OnResume() => appLog!.OnResume();
    public static void OnPause() => appLog!.OnPause();
}
