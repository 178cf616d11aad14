using ZrCore;
using ZrLogic;

namespace ZrUpdate;

/// <summary>
/// How the update flows reach the configuration host: the signed request parameters and a JSON POST through the
/// HTTP request manager, whose answer or failure arrives on the main thread. Tests may replace either.
/// </summary>
public static class ZrUpdateRequests
{
    /// <summary>The signed request parameters as JSON text.</summary>
    public static Func<string> RequestParams = () => ZrGameConfigTools.CreateReqParams(false);

    /// <summary>(url, JSON body, time-out seconds, on answer text, on failure with its kind text).</summary>
    public static Action<string, string, int, Action<string>, Action<string>> PostJson = (url, body, timeout, onText, onFail) =>
        ZrWebManager.RequestTextByPostJson(url, body, args => onText(args.Length > 0 ? args[0] as string ?? "" : ""),
            args => onFail(args.Length > 0 ? args[0] as string ?? "wwwError" : "wwwError"), timeout);

    /// <summary>Sends the check; a request that cannot be made (no signing key, no URL) is a failure with its reason logged.</summary>
    internal static void Check(int timeout, Action<string> onText, Action<string> onFail)
    {
        string body;
        try { body = RequestParams(); }
        catch (Exception e)
        {
            ZrBaseLogger.LogError("version check not sent: " + e.Message);
            onFail("wwwError");
            return;
        }
        ZrBaseLogger.LogColor(ZrUpdateConfigs.GameVersionUrl + "  " + body, "FF0000FF", false);
        PostJson(ZrUpdateConfigs.GameVersionUrl ?? "", body, timeout, onText, onFail);
    }
}
