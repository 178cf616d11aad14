using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using ZrCore;

namespace ZrLogic;

/// <summary>The signed body the update flows post to the configuration host.</summary>
public static class ZrGameConfigTools
{
    /// <summary>
    /// The 32-character key the configuration host shares to check "sign". A setting (the start scene's
    /// record or GameConfig.txt), never a value of the code.
    /// </summary>
    public static string? ReqSignKey;

    /// <summary>The request parameters as JSON text, signed; <paramref name="isAll"/> is not used.</summary>
    public static string CreateReqParams(bool isAll)
    {
        var key = ReqSignKey;
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("No request-signing key: set reqSignKey in the start scene's settings or ReqSignKey in GameConfig.txt");
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["deviceId"] = ZrWebManager.EscapeString(ZrSDKManager.GetDeviceID()),
            ["appVersion"] = ZrWebManager.EscapeString(ZrSDKManager.GetAppVersion()),
            ["deviceType"] = ZrWebManager.EscapeString(ZrSDKManager.GetPlatform()),
            ["deviceModel"] = ZrWebManager.EscapeString(ZrSDKManager.GetDeviceSystemInfo()),
            ["packageName"] = ZrWebManager.EscapeString(ZrSDKManager.GetPackageName()),
            ["code"] = "default",
        };
        var timestamp = ZrUtil.GetTime();
        var keys = values.Keys.Append("timestamp").Order(StringComparer.CurrentCulture);
        var text = new StringBuilder();
        foreach (var k in keys)
            text.Append(k).Append('=').Append(k == "timestamp" ? timestamp.ToString(CultureInfo.InvariantCulture) : values[k]).Append('&');
        var signingText = text.ToString();
        var sign = ZrUtil.md5(signingText + key);
        ZrBaseLogger.LogColor("CreateReqParams: " + signingText, ZrColorCode.Red, true);

        var json = new JsonObject();
        foreach (var (k, v) in values) json[k] = v;
        json["timestamp"] = timestamp;
        json["sign"] = sign;
        return json.ToJsonString();
    }
}
