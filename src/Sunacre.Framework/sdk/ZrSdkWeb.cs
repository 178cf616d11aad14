using ZrCore;

namespace ZrLogic;

/// <summary>
/// The requests of the public-address and region lookups. NOTE: a stand-in until the HTTP request manager is in
/// this build; it keeps that manager's contract (completion on the main thread, failure kinds "TimeOut" and
/// "wwwError"), so the lookups move to it unchanged. Retest GetPublicIpAsyn and GetRegionName when it does.
/// </summary>
internal static class ZrSdkWeb
{
    private static readonly HttpClient client = new();

    /// <summary>GET of <paramref name="url"/>; <paramref name="timeout"/> in seconds, 0 or less for the default.</summary>
    public static void Get(string url, float timeout, Action<byte[]> success, Action<string> failure)
    {
        var threads = ZrThreadManager.Instance;
        var seconds = timeout > 0 ? timeout : ZrAppConst.HttpTimeout;
        _ = Task.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                using var response = await client.GetAsync(url, cancel.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) threads.QueueOnMainThread(() => success(body));
                else threads.QueueOnMainThread(() => failure("wwwError"));
            }
            catch (OperationCanceledException) { threads.QueueOnMainThread(() => failure("TimeOut")); }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException)
            {
                threads.QueueOnMainThread(() => failure("wwwError"));
            }
        });
    }
}
