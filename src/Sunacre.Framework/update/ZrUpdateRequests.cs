using System.Text;
using ZrCore;

namespace ZrUpdate;

/// <summary>
/// How the update flows reach the configuration host: the signed request parameters and a JSON POST whose
/// answer or failure arrives on the main thread. Start-up points them at the request parameters and the HTTP
/// request manager; until then a plain POST serves.
/// </summary>
public static class ZrUpdateRequests
{
    /// <summary>The signed request parameters as JSON text.</summary>
    public static Func<string> RequestParams = () => "{}";

    /// <summary>(url, JSON body, time-out seconds, on answer text, on failure with a kind text).</summary>
    public static Action<string, string, int, Action<string>, Action<string>> PostJson = DefaultPost;

    private static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private static void DefaultPost(string url, string body, int timeoutSeconds, Action<string> onText, Action<string> onFail)
    {
        var main = ZrThreadManager.Instance;
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
            try
            {
                using var r = await client.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"), cts.Token);
                var text = await r.Content.ReadAsStringAsync(cts.Token);
                if (!r.IsSuccessStatusCode) main.QueueOnMainThread(() => onFail("wwwError"));
                else main.QueueOnMainThread(() => onText(text));
            }
            catch (OperationCanceledException) { main.QueueOnMainThread(() => onFail("TimeOut")); }
            catch (Exception) { main.QueueOnMainThread(() => onFail("wwwError")); }
        });
    }
}
