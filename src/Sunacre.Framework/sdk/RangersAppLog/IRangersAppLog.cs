/*
 * Sets the analytics contract that the Java-backed and log-only classes both implement and that
 * the static RangersAppLog forwards to.
 */
namespace RangersAppLog;

public interface IRangersAppLog
{
    void InitSDK(string app_id, string channel);
    void OnEventRegister(string even_name, bool state);
    void OnEventPurchase(string goodsType, string goodsName, string goodsId, int goodsNum, string channel, string moneyType, bool state, int moneyNum);
    void SetUserUniqueID(string id);
    /// <summary>
    /// The last argument of the ad and coin events may be null. The Java-backed class turns it into
    /// a Java map, and neither implementation writes it to the log.
    /// </summary>
    void AdButtonClick(string ad_type, string ad_position_type, string ad_position, object? otherParams);
    void AdShow(string ad_type, string ad_position_type, string ad_position, object? otherParams);
    void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, object? otherParams);
    void GetCoins(string coin_type, string method, int coin_num, object? otherParams);
    void CostCoins(string coin_type, string method, int coin_num, object? otherParams);
    void OnEventQuest(string id, string type, string name, int index, bool state, string discribe);
    void OnResume();
    void OnPause();
}
