/*
 * Logs each analytics operation and then makes the matching Java static call. The work is split
 * over three Java classes: AppLog takes start-up, the user id, resume and pause; GameReportHelper
 * takes registration, purchase and quest events; WhalerGameHelper takes the ad and coin events.
 * Those last ones also convert otherParams into a Java map that lives for one call. The class
 * handles are static fields shared by the instances, and InitSDK must come before the events.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace RangersAppLog;

/// <summary>AppLog through the Java bridge: the line first, then the static call of the SDK's class.</summary>
public sealed class RangersAppLogAndroidImpl : IRangersAppLog
{
    private static JavaClass? appLog, gameReportHelper, whalerGameHelper;

    /// <summary>
    /// The ref lets ZrJava.Class fill or replace the cached handle, so code here goes through the
    /// property and not the field.
    /// </summary>
    public static JavaClass AppLog => ZrJava.Class(ref appLog, "com.bytedance.applog.AppLog");
    public static JavaClass GameReportHelper => ZrJava.Class(ref gameReportHelper, "com.bytedance.applog.GameReportHelper");
    public static JavaClass WhalerGameHelper => ZrJava.Class(ref whalerGameHelper, "com.bytedance.applog.WhalerGameHelper");
    public static JavaObject Context => ZrSDKManager.MainActivity;

    public static class UriConstants
    {
        /// <summary>
        /// Passed to setUriConfig at start-up. REGION_DEFAULT has the same value, 0, so the two
        /// select the same setting.
        /// </summary>
        public const int DEFAULT = 0;
        public const int REGION_DEFAULT = 0;
    }

    /// <summary>
    /// Becomes part of the format strings below, so it must stay free of braces.
    /// </summary>
    private const string Name = "RangersAppLogAndroidImpl.";

    public void InitSDK(string app_id, string channel)
    {
        ZrBaseLogger.LogFormat(Name + "Init:app_id={0},channel={1}", app_id, channel);
        // The settings have to be on the config before it is passed to init. The using releases
        // this side's handle when the method ends, which is after init has returned.
        using var config = new JavaObject("com.bytedance.applog.InitConfig", app_id, channel);
        config.Call("setUriConfig", UriConstants.DEFAULT);
        config.Call("setEnablePlay", true);
        config.Call("setAutoStart", true);
        AppLog.CallStatic("init", Context, config);
    }

    public void OnEventRegister(string even_name, bool state)
    {
        ZrBaseLogger.LogFormat(Name + "OnEventRegister:even_name={0},state={1}", even_name, state);
        GameReportHelper.CallStatic("onEventRegister", even_name, state);
    }

    public void OnEventPurchase(string goodsType, string goodsName, string goodsId, int goodsNum, string channel, string moneyType, bool state, int moneyNum)
    {
        // The log and the Java call list the eight values in the same order. Java matches
        // arguments by position, so swapping two of the same type, such as goodsName and goodsId,
        // would compile and report wrong data.
        ZrBaseLogger.LogFormat(Name + "OnEventPurchase:goodsType={0},goodsName={1},goodsId={2},goodsNum={3},channel={4},moneyType={5},state={6},moneyNum={7}",
            goodsType, goodsName, goodsId, goodsNum, channel, moneyType, state, moneyNum);
        GameReportHelper.CallStatic("onEventPurchase", goodsType, goodsName, goodsId, goodsNum, channel, moneyType, state, moneyNum);
    }

    public void SetUserUniqueID(string id)
    {
        // The label starts with a small letter, like the Java method and unlike the other labels
        // here.
        ZrBaseLogger.LogFormat(Name + "setUserUniqueID:id={0}", id);
        AppLog.CallStatic("setUserUniqueID", id);
    }

    public void AdButtonClick(string ad_type, string ad_position_type, string ad_position, object? otherParams)
    {
        ZrBaseLogger.LogFormat(Name + "AdButtonClick:ad_type={0},ad_position_type={1},ad_position={2}", ad_type, ad_position_type, ad_position);
        // The map is made for this call and released when the method ends, even if the Java call
        // throws. A using also accepts null, so a null map would need no check here. The log line
        // above leaves otherParams out.
        using var map = ZrJava.Map(otherParams);
        WhalerGameHelper.CallStatic("adButtonClick", ad_type, ad_position_type, ad_position, map);
    }

    public void AdShow(string ad_type, string ad_position_type, string ad_position, object? otherParams)
    {
        ZrBaseLogger.LogFormat(Name + "AdShow:ad_type={0},ad_position_type={1},ad_position={2}", ad_type, ad_position_type, ad_position);
        using var map = ZrJava.Map(otherParams);
        WhalerGameHelper.CallStatic("adShow", ad_type, ad_position_type, ad_position, map);
    }

    public void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, object? otherParams)
    {
        // The result text stands between the position and the map, both in this log line and in
        // the Java call, so the argument order differs from AdShow by that one place.
        ZrBaseLogger.LogFormat(Name + "AdShowEnd:ad_type={0},ad_position_type={1},ad_position={2},result={3}", ad_type, ad_position_type, ad_position, result);
        using var map = ZrJava.Map(otherParams);
        WhalerGameHelper.CallStatic("adShowEnd", ad_type, ad_position_type, ad_position, result, map);
    }

    public void GetCoins(string coin_type, string method, int coin_num, object? otherParams)
    {
        ZrBaseLogger.LogFormat(Name + "GetCoins:coin_type={0},method={1},coin_num={2}", coin_type, method, coin_num);
        using var map = ZrJava.Map(otherParams);
        WhalerGameHelper.CallStatic("getCoins", coin_type, method, coin_num, map);
    }

    /// <summary>
    /// Takes the same arguments as GetCoins, and the Java method name alone tells spending from
    /// earning; coin_num is passed on as given, with no sign change.
    /// </summary>
    public void CostCoins(string coin_type, string method, int coin_num, object? otherParams)
    {
        ZrBaseLogger.LogFormat(Name + "CostCoins:coin_type={0},method={1},coin_num={2}", coin_type, method, coin_num);
        using var map = ZrJava.Map(otherParams);
        WhalerGameHelper.CallStatic("costCoins", coin_type, method, coin_num, map);
    }

    public void OnEventQuest(string id, string type, string name, int index, bool state, string discribe)
    {
        ZrBaseLogger.LogFormat(Name + "OnEventQuest:id={0},type={1},name={2},index={3},state={4},discribe={5}", id, type, name, index, state, discribe);
        GameReportHelper.CallStatic("onEventQuest", id, type, name, index, state, discribe);
    }

    /// <summary>
    /// Reached from the end of the static InitSDK and from the lifecycle component. The activity is
    /// read again at each call and not stored here.
    /// </summary>
    public void OnResume()
    {
        ZrBaseLogger.Log(Name + "OnResume");
        AppLog.CallStatic("onResume", Context);
    }

    public void OnPause()
    {
        ZrBaseLogger.Log(Name + "OnPause");
        AppLog.CallStatic("onPause", Context);
    }
}
