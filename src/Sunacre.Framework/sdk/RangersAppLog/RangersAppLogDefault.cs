/*
 * Answers the analytics contract with log lines alone, so callers run unchanged where the Java
 * classes are missing. It keeps no state, needs no order of calls and never touches the Java
 * bridge. The texts follow those of RangersAppLogAndroidImpl after the class name, so a change to
 * a line there belongs here too.
 */
using ZrCore;

namespace RangersAppLog;

/// <summary>For builds without the Java SDK: the log line of each call, nothing sent.</summary>
public sealed class RangersAppLogDefault : IRangersAppLog
{
    /// <summary>
    /// Differs from the Android prefix, so the log shows which implementation was running.
    /// </summary>
    private const string Name = "RangersAppLogDefault.";

    /// <summary>
    /// Labelled Init and not InitSDK, as in the Android class, so a search for either build uses
    /// the same word.
    /// </summary>
    public void InitSDK(string app_id, string channel) => ZrBaseLogger.LogFormat(Name + "Init:app_id={0},channel={1}", app_id, channel);
    public void OnEventRegister(string even_name, bool state) => ZrBaseLogger.LogFormat(Name + "OnEventRegister:even_name={0},state={1}", even_name, state);
    public void OnEventPurchase(string goodsType, string goodsName, string goodsId, int goodsNum, string channel, string moneyType, bool state, int moneyNum) =>
        ZrBaseLogger.LogFormat(Name + "OnEventPurchase:goodsType={0},goodsName={1},goodsId={2},goodsNum={3},channel={4},moneyType={5},state={6},moneyNum={7}",
            goodsType, goodsName, goodsId, goodsNum, channel, moneyType, state, moneyNum);
    public void SetUserUniqueID(string id) => ZrBaseLogger.LogFormat(Name + "setUserUniqueID:id={0}", id);
    /// <summary>
    /// otherParams is accepted but neither converted nor logged, so any value will do here, null
    /// included.
    /// </summary>
    public void AdButtonClick(string ad_type, string ad_position_type, string ad_position, object? otherParams) =>
        ZrBaseLogger.LogFormat(Name + "AdButtonClick:ad_type={0},ad_position_type={1},ad_position={2}", ad_type, ad_position_type, ad_position);
    public void AdShow(string ad_type, string ad_position_type, string ad_position, object? otherParams) =>
        ZrBaseLogger.LogFormat(Name + "AdShow:ad_type={0},ad_position_type={1},ad_position={2}", ad_type, ad_position_type, ad_position);
    public void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, object? otherParams) =>
        ZrBaseLogger.LogFormat(Name + "AdShowEnd:ad_type={0},ad_position_type={1},ad_position={2},result={3}", ad_type, ad_position_type, ad_position, result);
    public void GetCoins(string coin_type, string method, int coin_num, object? otherParams) =>
        ZrBaseLogger.LogFormat(Name + "GetCoins:coin_type={0},method={1},coin_num={2}", coin_type, method, coin_num);
    public void CostCoins(string coin_type, string method, int coin_num, object? otherParams) =>
        ZrBaseLogger.LogFormat(Name + "CostCoins:coin_type={0},method={1},coin_num={2}", coin_type, method, coin_num);
    /// <summary>
    /// The label discribe repeats the parameter's spelling and the Android line's; changing it in
    /// one place would make the two logs differ.
    /// </summary>
    public void OnEventQuest(string id, string type, string name, int index, bool state, string discribe) =>
        ZrBaseLogger.LogFormat(Name + "OnEventQuest:id={0},type={1},name={2},index={3},state={4},discribe={5}", id, type, name, index, state, discribe);
    public void OnResume() => ZrBaseLogger.Log(Name + "OnResume");
    public void OnPause() => ZrBaseLogger.Log(Name + "OnPause");
}
